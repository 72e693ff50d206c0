/*
 * Checks how meshes are split for drawing, how text is wrapped, and what the renderer puts on
 * screen. The splitting and wrapping tests call plain functions on small inputs and need no
 * window. The renderer tests each build a TestWorld, open a DesktopWindow and attach it to the
 * world's runtime before ticking frames. They then judge the result by the renderer's counters, by
 * the log, or by a screenshot that Png reads back. A screenshot is requested first and written
 * during the following Tick, so that order must be kept.
 */
using System.Numerics;
using Platform;
using Platform.Desktop;
using Platform.Rendering;
using TestKit;

namespace Game.Tests;

public sealed class MeshChunkTests
{
    /// <summary>
    /// 80,002 vertices are more than one set of 16-bit indices can address (65,536), so a single
    /// piece cannot hold the strip and two are enough.
    /// </summary>
    [Fact]
    public void Sub_meshes_over_the_16_bit_limit_split_into_pieces_that_keep_every_triangle()
    {
        // A strip of 40,000 quads: 80,002 vertices, 80,000 triangles.
        const int quads = 40_000;
        var tris = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            int i = q * 2;
            // Neighbouring quads share two vertices, so the cut between pieces falls where
            // vertices are needed on both sides and must be repeated.
            tris.AddRange([i, i + 1, i + 2, i + 1, i + 3, i + 2]);
        }
        var pieces = MeshChunks.Split(tris.ToArray());
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Vertices.Length <= Mesh.MaxVerticesPerDraw));
        // Piece triangles index into the piece's own Vertices, which hold the source indices.
        // Mapping them back must give the input list in the same order, so a reordered triangle
        // fails as well as a lost one.
        var rebuilt = pieces.SelectMany(p => p.Triangles.Select(l => p.Vertices[l])).ToArray();
        Assert.Equal(tris, rebuilt);

        // Vertices are listed once each, in order of first use: the repeated 7 and 6 add nothing.
        // An empty input gives no pieces rather than one empty piece.
        var small = MeshChunks.Split([5, 6, 7, 7, 6, 8]);
        Assert.Equal([5, 6, 7, 8], Assert.Single(small).Vertices);
        Assert.Empty(MeshChunks.Split([]));
    }
}

/// <summary>
/// Expected lines are joined with "|", so an empty last line shows as a trailing bar.
/// </summary>
public sealed class TextLineTests
{
    [Theory]
    [InlineData("breaks between words", "one two three", 75f, "one two|three")]
    [InlineData("own lines kept, unwrapped", "a\nb c", float.PositiveInfinity, "a|b c")]
    [InlineData("a trailing newline ends in an empty line", "a\n", float.PositiveInfinity, "a|")]
    [InlineData("a word wider than the line keeps its own", "supercalifragilistic word", 50f, "supercalifragilistic|word")]
    [InlineData("a space that would start a line is dropped", "x  y", 15f, "x|y")]
    [InlineData("each own line wraps by itself", "ab cd\nef gh", 30f, "ab|cd|ef|gh")]
    [InlineData("fits whole", "short", 500f, "short")]
    public void Text_breaks_into_slices_that_fit_the_width(string why, string text, float width, string expected)
    {
        var lines = new List<(int Start, int Length)>();
        // Every character measures 10 units, which makes the widths easy to check: "one two" is 70
        // and fits in 75, while adding " three" makes 130 and forces a break. The slices are start
        // and length pairs into the original text.
        TextLines.Split(text, width, static (t, start, length) => 10f * length, lines);
        // The reason only labels the case in the test's name; the discard marks it as used.
        _ = why;
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
    }
}

/// <summary>Opens the window inside the test process (only under a display) to check what the renderer uploads and
/// what it does with bad input.</summary>
public sealed class RendererTests
{
    /// <summary>
    /// Three cubes share the view: one sound, one whose filter has no mesh, and one whose texture
    /// is destroyed before the first frame.
    /// </summary>
    [WindowFact]
    public void Meshes_upload_once_until_changed_and_missing_meshes_or_textures_draw_a_placeholder_logged_once()
    {
        using var world = new TestWorld();
        // Declared after the world, so it is disposed before the world whose runtime it is
        // attached to.
        using var window = DesktopWindow.Open(new WindowSettings { Width = 640, Height = 360, VSync = false });
        var runtime = world.Runtime;
        window.Attach(runtime);

        var camObj = world.Object("cam", new Vector3(0, 0, -4));
        camObj.AddComponent<Camera>().background = new Platform.Color(0, 0, 0);
        var mesh = Primitives.Cube();
        var box = world.Object("box");
        box.AddComponent<MeshFilter>().mesh = mesh;
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("m") { Color = Platform.Color.White };
        var ghost = world.Object("ghost", new Vector3(1.5f, 0, 0));
        ghost.AddComponent<MeshFilter>();
        ghost.AddComponent<MeshRenderer>().SharedMaterial = new Material("m2");
        var tex = new Texture(4, 4, "short-lived");
        var lost = world.Object("lost", new Vector3(-1.5f, 0, 0));
        lost.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        lost.AddComponent<MeshRenderer>().SharedMaterial = new Material("m3") { Texture = tex };
        // The material keeps its reference to the destroyed texture, which is the state the
        // renderer has to cope with.
        runtime.DestroyNow(tex);

        world.Tick(3);
        // The baseline is taken after the first frames have done their uploads. Three more frames
        // must add none, and touching one mesh must add exactly one.
        int uploads = window.Renderer.MeshUploads;
        world.Tick(3);
        Assert.Equal(uploads, window.Renderer.MeshUploads);
        mesh.Touch();
        world.Tick(2);
        Assert.Equal(uploads + 1, window.Renderer.MeshUploads);

        // Eight frames have been drawn by now, so a count of 1 shows that the message is not
        // repeated each frame.
        Assert.Equal(1, world.Log.Count("'ghost' has a mesh renderer but no mesh"));
        Assert.Equal(1, world.Log.Count("uses a texture that is gone"));

        var shot = Path.Combine(world.DataDir, "placeholder.png");
        window.Renderer.RequestScreenshot(shot);
        world.Tick();
        var img = Png.Read(shot);
        int magenta = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b) = img[x, y];
                // Bounds are loose so that shading does not matter; pixels are counted over the
                // whole picture, both placeholders together.
                if (r > 150 && b > 150 && g < 90) magenta++;
            }
        Assert.True(magenta > 500, $"no placeholder drawn ({magenta} magenta pixels)");
    }

    [WindowFact]
    public void Renderers_are_drawn_with_what_they_hold_now_alone_or_instanced()
    {
        using var world = new TestWorld();
        using var window = DesktopWindow.Open(new WindowSettings { Width = 320, Height = 180, VSync = false });
        window.Attach(world.Runtime);
        world.Object("cam", new Vector3(0, 0, -6)).AddComponent<Camera>().background = new Platform.Color(0, 0, 0);
        var red = new Material("red") { Color = new Platform.Color(1, 0, 0) };
        var blue = new Material("blue") { Color = new Platform.Color(0, 0, 1) };
        // A row of five boxes in one material (drawn instanced) and one box alone below them.
        var row = new MeshRenderer[5];
        for (int i = 0; i < row.Length; i++)
        {
            var o = world.Object($"row{i}", new Vector3(-2 + i, 0.8f, 0));
            o.Transform.LocalScale = new Vector3(0.7f);
            o.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
            (row[i] = o.AddComponent<MeshRenderer>()).SharedMaterial = red;
        }
        var lone = world.Object("lone", new Vector3(0, -1.2f, 0));
        lone.Transform.LocalScale = new Vector3(0.7f);
        lone.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        var loneRenderer = lone.AddComponent<MeshRenderer>();
        loneRenderer.SharedMaterial = red;

        // Pixel of a world point on the 320 x 180 picture (60 degrees of view, 6 m away).
        float perUnit = 90f / (6f * MathF.Tan(30f * MathX.Deg2Rad));
        // Half the picture's height, 90 pixels, covers 6 * tan(30°) = 3.46 units, so a unit is
        // about 26 pixels. The point (-2, 0.8) lands on pixel (108, 69); y is subtracted because
        // rows count downwards.
        string At(Png img, float x, float y)
        {
            var (r, g, b) = img[(int)MathF.Round(160 + x * perUnit), (int)MathF.Round(90 - y * perUnit)];
            // Channels are compared with each other, not with fixed levels, so a dimly lit (120,
            // 30, 30) is still red. The placeholder is tested first because magenta is both
            // reddish and bluish. An unmatched colour is returned as numbers, to be seen in the
            // failure message.
            bool redish = r > g + 40, blueish = b > g + 40;
            // The placeholder is magenta; the empty view a grey haze.
            return redish && blueish ? "placeholder" : redish && r > b + 40 ? "red" : blueish && b > r + 40 ? "blue" : Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30 ? "none" : $"({r},{g},{b})";
        }
        int shot = 0;
        // Each call advances the world by one frame, then reports the five row boxes from left to
        // right and the lone box after the bar.
        string Frame()
        {
            var path = Path.Combine(world.DataDir, $"set{shot++}.png");
            window.Renderer.RequestScreenshot(path);
            world.Tick();
            var img = Png.Read(path);
            return string.Join(" ", Enumerable.Range(0, 5).Select(i => At(img, -2 + i, 0.8f))) + " | " + At(img, 0, -1.2f);
        }

        world.Tick(2);
        Assert.Equal("red red red red red | red", Frame());
        row[1].sharedMaterials[0] = blue;       // in place, no setter
        loneRenderer.sharedMaterials = [blue];   // the field, no setter
        Assert.Equal("red blue red red red | blue", Frame());
        row[3].Enabled = false;
        // A missing mesh is drawn as a placeholder, whereas the disabled renderer above draws
        // nothing.
        lone.GetComponent<MeshFilter>()!.mesh = null;
        Assert.Equal("red blue red none red | placeholder", Frame());
        row[3].Enabled = true;
        lone.GetComponent<MeshFilter>()!.mesh = Primitives.Shared(PrimitiveShape.Cube);
        // Its old place becomes empty, and the lone sample turns from blue to red because the
        // nearer box hides the blue one.
        row[0].Transform.Position = new Vector3(0, -1.2f, -1f); // in front of the lone box
        Assert.Equal("none blue red red red | red", Frame());
        // Only queued here: the callback runs within the Tick made by the next Frame call, so that
        // call's screenshot shows the very frame of the destruction.
        world.InNextFrame(() =>
        {
            Component.Destroy(row[2].SceneObject);
            Component.DestroyNow(row[4].SceneObject);
        });
        // Destroyed at the end of the frame: still drawn in it; destroyed at once: gone at once.
        Assert.Equal("none blue red red none | red", Frame());
        // Nothing else changes before this frame, so the missing third box comes from the deferred
        // destroy alone.
        Assert.Equal("none blue none red none | red", Frame());
    }

    [WindowFact]
    public void A_textured_panel_shows_its_picture_upright_without_wrapping()
    {
        using var world = new TestWorld();
        using var window = DesktopWindow.Open(new WindowSettings { Width = 320, Height = 180, VSync = false });
        window.Attach(world.Runtime);
        world.Object("cam").AddComponent<Camera>().background = new Platform.Color(0, 0, 0);
        // Top half red, bottom half blue, clamped at its edges: sampling outside the picture shows as one colour.
        var tex = new Texture(8, 8, "halves") { Repeat = false, Smooth = false };
        // Row 0 is the top of the texture, so an upside-down upload or draw would swap the two
        // colours.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y < 4 ? new Platform.Color(1, 0, 0) : new Platform.Color(0, 0, 1));
        var canvas = world.Object("canvas");
        canvas.AddComponent<Platform.UI.Canvas>().referenceHeight = 0;
        var panel = world.Object("panel");
        panel.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        panel.AddComponent<Platform.UI.UiRect>().Pin(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var p = panel.AddComponent<Platform.UI.UiPanel>();
        p.texture = tex;
        p.color = Platform.Color.White;
        world.Tick(2);
        var path = Path.Combine(world.DataDir, "panel.png");
        window.Renderer.RequestScreenshot(path);
        world.Tick();
        var img = Png.Read(path);
        // Rows from the top of the window.
        var top = img[160, 60];
        // A panel of 100 pixels centred in the 320 x 180 window spans rows 40 to 140, so rows 60
        // and 120 sit well inside its upper and lower halves.
        var bottom = img[160, 120];
        Assert.True(top.R > 200 && top.B < 60, $"top of the panel {top}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom of the panel {bottom}");
    }

    [WindowFact]
    public void Meshes_out_of_view_stay_uploaded_while_a_live_renderer_holds_them()
    {
        using var world = new TestWorld();
        using var window = DesktopWindow.Open(new WindowSettings { Width = 320, Height = 180, VSync = false });
        var runtime = world.Runtime;
        window.Attach(runtime);
        // Shortened so that the 20-frame waits below clearly outlast it.
        window.Renderer.MeshIdleFrames = 5;
        var cam = world.Object("cam").AddComponent<Camera>();
        var box = world.Object("box", new Vector3(0, 0, 4));
        box.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("m");
        world.Tick(2);
        int uploads = window.Renderer.MeshUploads;

        // Turned away for longer than the idle spell, then back: the box is not uploaded again.
        cam.Transform.Rotation = Rotation.Euler(0, 180, 0);
        world.Tick(20);
        // Confirms that the box really was out of view; otherwise the unchanged upload count would
        // prove nothing.
        Assert.Equal(1, window.Renderer.Culled);
        cam.Transform.Rotation = Quaternion.Identity;
        world.Tick(2);
        Assert.Equal(uploads, window.Renderer.MeshUploads);

        // With its renderer off nothing holds the mesh: it goes, and comes back with the renderer.
        renderer.Enabled = false;
        // The filter still refers to the mesh during this wait, so the extra upload afterwards
        // shows that a filter without an enabled renderer does not keep it.
        world.Tick(20);
        renderer.Enabled = true;
        world.Tick(2);
        Assert.Equal(uploads + 1, window.Renderer.MeshUploads);
    }
}
