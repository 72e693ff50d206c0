using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.UI;
using Color = Platform.Color;

namespace Refurb.Sandbox;

/// <summary>
/// A small lit room built in code to show the engine in a window: tiled floor, plaster walls with a glass window
/// pane, textured shapes, a sun and a lamp, a camera that flies with WASD (hold the right button to look), a
/// caption, and a button that repaints the ball through a named operation.
/// </summary>
public static class SandboxRoom
{
    /// <summary>The --scene name of this code-built room (the street is the game's start).</summary>
    public const string SceneName = "SandboxRoom";
    public const string ButtonCaption = "Paint the ball";
    public const string Caption = "Refurb sandbox";

    /// <summary>The button's rectangle: pinned to the bottom right, 20 pixels in.</summary>
    public static readonly Vector2 ButtonSize = new(240, 52);
    public static readonly Vector2 ButtonInset = new(20, 20);

    public static SceneObject Build()
    {
        var root = new SceneObject("Sandbox");

        var sun = Child(root, "Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.kind = LightKind.Directional;
        sunLight.intensity = 0.85f;
        sunLight.color = new Color(1f, 0.96f, 0.88f);

        var camObj = Child(root, "Main Camera", new Vector3(0, 1.6f, -2.4f));
        camObj.Tag = "MainCamera";
        camObj.Transform.EulerAngles = new Vector3(10, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 65;
        cam.background = new Color(0.62f, 0.76f, 0.9f);
        camObj.AddComponent<FlyCamera>();
        camObj.AddComponent<SoundListener>();

        var tiles = Mat("Tiles", Color.White, "tiles", new Vector2(4, 4));
        // The walls are pieces around the window: mapped by world position, their plaster runs on without seams.
        var plaster = Mat("Plaster", new Color(0.93f, 0.9f, 0.84f), "plaster", new Vector2(0.5f, 0.5f));
        plaster.WorldUv = true;
        var wood = Mat("Wood", new Color(0.85f, 0.7f, 0.55f), "wood");
        var carpet = Mat("Carpet", Color.White, "carpet", new Vector2(2, 2));
        var glass = new Material("Glass") { Color = new Color(0.7f, 0.85f, 1f, 1f), Texture = ProceduralTextures.Get("glass"), Mode = RenderMode.Transparent };

        var room = Child(root, "Room");
        Shape(room, "Floor", PrimitiveShape.Plane, tiles, new Vector3(0, 0, 0), new Vector3(0.6f, 1, 0.6f));
        Shape(room, "Wall South", PrimitiveShape.Cube, plaster, new Vector3(0, 1.5f, -3), new Vector3(6, 3, 0.1f));
        Shape(room, "Wall East", PrimitiveShape.Cube, plaster, new Vector3(3, 1.5f, 0), new Vector3(0.1f, 3, 6));
        Shape(room, "Wall West", PrimitiveShape.Cube, plaster, new Vector3(-3, 1.5f, 0), new Vector3(0.1f, 3, 6));
        Shape(room, "Wall North Left", PrimitiveShape.Cube, plaster, new Vector3(-1.9f, 1.5f, 3), new Vector3(2.2f, 3, 0.1f));
        Shape(room, "Wall North Right", PrimitiveShape.Cube, plaster, new Vector3(1.9f, 1.5f, 3), new Vector3(2.2f, 3, 0.1f));
        Shape(room, "Wall North Top", PrimitiveShape.Cube, plaster, new Vector3(0, 2.6f, 3), new Vector3(1.6f, 0.8f, 0.1f));
        Shape(room, "Wall North Bottom", PrimitiveShape.Cube, plaster, new Vector3(0, 0.45f, 3), new Vector3(1.6f, 0.9f, 0.1f));
        Shape(room, "Window Pane", PrimitiveShape.Cube, glass, new Vector3(0, 1.55f, 3), new Vector3(1.6f, 1.3f, 0.02f));

        Shape(room, "Table", PrimitiveShape.Cube, wood, new Vector3(1.2f, 0.4f, 1.2f), new Vector3(1.2f, 0.8f, 0.7f));
        var ball = Shape(room, "Ball", PrimitiveShape.Sphere, Mat("Ball", new Color(0.85f, 0.2f, 0.2f), "plaster"), new Vector3(1.2f, 1.0f, 1.2f), new Vector3(0.4f));
        ball.AddComponent<BallPainter>();
        Shape(room, "Pillar", PrimitiveShape.Cylinder, plaster, new Vector3(-2.4f, 1.5f, 2.4f), new Vector3(0.4f, 1.5f, 0.4f));
        Shape(room, "Pouf", PrimitiveShape.Capsule, carpet, new Vector3(-1.2f, 0.35f, 0.5f), new Vector3(0.6f, 0.35f, 0.6f));
        Shape(room, "Crate", PrimitiveShape.Cube, wood, new Vector3(-2.1f, 0.25f, 1.5f), new Vector3(0.5f), new Vector3(0, 30, 0));

        var lamp = Child(room, "Lamp", new Vector3(2.3f, 1.4f, 2.3f));
        var lampLight = lamp.AddComponent<Light>();
        lampLight.kind = LightKind.Point;
        lampLight.color = new Color(1f, 0.8f, 0.55f);
        lampLight.intensity = 1.2f;
        lampLight.range = 4f;
        Shape(lamp, "Bulb", PrimitiveShape.Sphere, new Material("Bulb") { Color = new Color(1f, 0.95f, 0.8f), Emission = new Color(0.9f, 0.8f, 0.5f) }, Vector3.Zero, new Vector3(0.18f));

        var garden = Child(root, "Garden", new Vector3(-20, -0.03f, -20));
        var terrain = new TerrainData(17, new Vector3(40, 2, 40), "Garden");
        terrain.SetLayers([new TerrainLayer { Texture = ProceduralTextures.Get("grass") }, new TerrainLayer { Texture = ProceduralTextures.Get("dirt"), Tint = new Color(0.55f, 0.42f, 0.3f) }], 17);
        var heights = new float[17, 17];
        var weights = new float[17, 17, 2];
        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++)
            {
                float dx = x - 8, dz = z - 8;
                float r = MathF.Sqrt(dx * dx + dz * dz);
                heights[z, x] = r < 3 ? 0 : MathX.Clamp01((r - 3) * 0.05f + 0.04f * MathF.Sin(x * 1.3f) * MathF.Cos(z * 0.9f));
                float path = MathX.Clamp01(1f - MathF.Abs(dx) * 0.7f) * (dz > 0 ? 1 : 0);
                weights[z, x, 0] = 1 - path;
                weights[z, x, 1] = path;
            }
        terrain.SetHeights(0, 0, heights);
        terrain.SetAlphamaps(0, 0, weights);
        garden.AddComponent<Terrain>().terrainData = terrain;

        BuildUi(root, ball);
        root.AddComponent<SandboxHud>();
        var sfx = root.AddComponent<SoundSource>();
        sfx.playOnStart = false;
        return root;
    }

    private static void BuildUi(SceneObject root, SceneObject ball)
    {
        var canvasObj = Child(root, "Canvas");
        canvasObj.AddComponent<Canvas>();

        var caption = Child(canvasObj, "Caption");
        caption.AddComponent<UiRect>().Pin(new Vector2(0, 1), new Vector2(640, 40), new Vector2(20, -20));
        var bg = caption.AddComponent<UiPanel>();
        bg.color = new Color(0, 0, 0, 0.45f);
        bg.catchesPointer = false;
        var text = Child(caption, "Text");
        text.AddComponent<UiRect>().Stretch(12, 0, 12, 0);
        var t = text.AddComponent<UiText>();
        t.text = Caption + "  -  WASD to move, hold the right button to look";
        t.fontSize = 20;
        t.color = Color.White;
        t.alignment = TextAnchor.MiddleLeft;

        var button = Child(canvasObj, "Paint Button");
        button.AddComponent<UiRect>().Pin(new Vector2(1, 0), ButtonSize, new Vector2(-ButtonInset.X, ButtonInset.Y));
        var panel = button.AddComponent<UiPanel>();
        panel.color = new Color(0.2f, 0.45f, 0.85f, 0.95f);
        panel.roundness = 0.3f;
        var b = button.AddComponent<UiButton>();
        b.onClick.Add(new UiCall(ball, nameof(BallPainter), nameof(BallPainter.NextColour)));
        var label = Child(button, "Label");
        label.AddComponent<UiRect>().Stretch();
        var lt = label.AddComponent<UiText>();
        lt.text = ButtonCaption;
        lt.fontSize = 24;
        lt.color = Color.White;
    }

    /// <summary>The button's centre in window pixels from the top left, for input scripts.</summary>
    public static Vector2 ButtonCentreTopLeft(float screenW, float screenH) =>
        new(screenW - ButtonInset.X - ButtonSize.X / 2, screenH - ButtonInset.Y - ButtonSize.Y / 2);

    /// <summary>The scripted tour: a look at the room, a walk forward with a turn, a click on the button, with a
    /// screenshot after each step, then quit.</summary>
    public static InputScriptText Tour(string folder, float screenW, float screenH)
    {
        var sb = new StringBuilder();
        var c = ButtonCentreTopLeft(screenW, screenH);
        string P(string name) => Path.Combine(folder, name);
        sb.AppendLine("0 move 640 300");
        sb.AppendLine($"20 screenshot {P("tour-1-room.png")}");
        sb.AppendLine("30 key down w");
        sb.AppendLine("75 key up w");
        sb.AppendLine("80 mouse down 1");
        for (int f = 82; f < 112; f++) sb.AppendLine($"{f} look -4 0");
        for (int f = 112; f < 132; f++) sb.AppendLine($"{f} look 9 -1");
        sb.AppendLine("134 mouse up 1");
        sb.AppendLine($"140 screenshot {P("tour-2-walk.png")}");
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"150 move {c.X:0} {c.Y:0}"));
        sb.AppendLine("160 mouse click 0");
        sb.AppendLine($"175 screenshot {P("tour-3-painted.png")}");
        sb.AppendLine("185 key tap F2");
        sb.AppendLine("186 key tap F3");
        sb.AppendLine($"200 screenshot {P("tour-4-overlays.png")}");
        sb.AppendLine("201 quit");
        return new InputScriptText(sb.ToString());
    }

    private static Material Mat(string name, Color color, string texture, Vector2? scale = null) =>
        new(name) { Color = color, Texture = ProceduralTextures.Get(texture), TextureScale = scale ?? Vector2.One };

    private static SceneObject Child(SceneObject parent, string name, Vector3? localPosition = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (localPosition is { } p) o.Transform.LocalPosition = p;
        return o;
    }

    private static SceneObject Shape(SceneObject parent, string name, PrimitiveShape shape, Material mat, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var o = Child(parent, name, pos);
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshFilter>().mesh = Primitives.Shared(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return o;
    }
}

/// <summary>The text of an input script (kept apart from the window backend so the headless host can build it).</summary>
public sealed record InputScriptText(string Text);

/// <summary>Repaints its object's own material with the next colour of a palette and clicks.</summary>
public sealed class BallPainter : Component
{
    public Color[] palette = [new(0.2f, 0.7f, 0.3f), new(0.25f, 0.4f, 0.95f), new(0.95f, 0.8f, 0.15f), new(0.85f, 0.2f, 0.2f)];
    public int index = -1;

    public void NextColour()
    {
        var r = GetComponent<MeshRenderer>();
        if (r is null || palette.Length == 0) return;
        index = (index + 1) % palette.Length;
        r.Material!.Color = palette[index];
        Log.Info($"Ball painted {palette[index]}");
        FindAny<SoundSource>()?.PlayOnce(SoundSynth.Get("click"));
    }
}

/// <summary>A free camera: WASD (and arrows) move along the view, Q and E down and up, the right button held
/// turns it with the pointer; Shift runs.</summary>
public sealed class FlyCamera : Component
{
    public float speed = 2f;
    public float lookDegreesPerPixel = 0.15f;
    private float _yaw, _pitch;

    protected override void OnFirstRun()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = MathX.WrapAngle(e.X);
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        if (input.GetMouseButton(1) && !input.PointerClaimedByUi)
        {
            _yaw += input.PointerDelta.X * lookDegreesPerPixel;
            _pitch = Math.Clamp(_pitch - input.PointerDelta.Y * lookDegreesPerPixel, -85f, 85f);
            Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
        }
        var move = new Vector3(input.GetAxisRaw("Horizontal"), 0, input.GetAxisRaw("Vertical"));
        if (input.GetKey(Key.E)) move.Y += 1;
        if (input.GetKey(Key.Q)) move.Y -= 1;
        if (move == Vector3.Zero) return;
        float s = speed * (input.GetKey(Key.LeftShift) ? 2.5f : 1f) * Time.Delta;
        var flatForward = Vector3.Normalize(Transform.Forward with { Y = 0 } + new Vector3(0, 0, 1e-6f));
        Transform.Position += (Transform.Right * move.X + flatForward * move.Z + Vector3.UnitY * move.Y) * s;
    }
}

/// <summary>With debug shapes on (F3): a GUI label under the caption with the frame count, the bounds of every
/// renderer as wire boxes and the camera's aim as a line. Off, it draws nothing, so a frame of the room allocates
/// nothing (a label with a new number is a new string every frame).</summary>
public sealed class SandboxHud : Component
{
    private readonly GuiStyle _style = new() { fontSize = 16, textColor = Color.White, background = new Color(0, 0, 0, 0.35f) };

    protected override void OnFrame()
    {
        if (!DebugShapes.Enabled) return;
        foreach (var r in FindAll<MeshRenderer>())
            DebugShapes.WireBox(r.WorldBounds.Center, r.WorldBounds.Size, new Color(1f, 0.9f, 0.1f));
        if (Camera.Main is { } cam)
            DebugShapes.Ray(cam.Transform.Position + cam.Transform.Forward * 0.5f + Vector3.UnitY * -0.2f, cam.Transform.Forward * 4f, Color.Red);
    }

    protected override void OnGui()
    {
        if (!DebugShapes.Enabled) return;
        Gui.Label(new GuiRect(20, 68, 200, 22), $"frame {Time.FrameCount}", _style);
    }
}
