using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using Color = Platform.Color;

/// <summary>
/// The street in front of the houses, built when created: the road with its kerbs and pavements, street lamps,
/// and a hedge around the whole <see cref="area"/> so nobody walks off the edge of the world. Rectangles are
/// [x, z, width, depth] in the object's axes; the houses stand north (+z) of the road.
/// </summary>
public sealed class Street : Platform.Component
{
    public Vector4 area = new(-6, -15, 88, 42);
    public Vector4 road = new(-6, -9, 88, 6);
    public float pavement = 3f;
    public float hedgeHeight = 2.6f;
    public float lampSpacing = 16f;

    protected override void OnCreate()
    {
        var shell = new ShellMesh();
        var asphalt = Mat("Asphalt");
        var paving = Mat("Paving");
        var hedge = Mat("Hedge");
        var lampPost = Mat("Rail");
        shell.Box(asphalt, new Vector3(road.X + road.Z / 2, 0.01f, road.Y + road.W / 2), new Vector3(road.Z, 0.02f, road.W));
        // Pavements on both sides, a kerb's height above the road.
        foreach (float z in new[] { road.Y - pavement / 2, road.Y + road.W + pavement / 2 })
        {
            var c = new Vector3(road.X + road.Z / 2, 0.06f, z);
            var s = new Vector3(road.Z, 0.12f, pavement);
            shell.Box(paving, c, s);
            Solid("Pavement", c, s);
        }
        // Centre line.
        for (float x = road.X + 1; x < road.X + road.Z - 2; x += 4)
            shell.Box(Mat("RoadPaint"), new Vector3(x + 1, 0.021f, road.Y + road.W / 2), new Vector3(2, 0.005f, 0.15f));
        // The hedge all round, thick and too tall to jump.
        float x0 = area.X, z0 = area.Y, x1 = area.X + area.Z, z1 = area.Y + area.W;
        foreach (var (c, s) in new[]
        {
            (new Vector3((x0 + x1) / 2, hedgeHeight / 2, z0 - 0.5f), new Vector3(area.Z + 2, hedgeHeight, 1)),
            (new Vector3((x0 + x1) / 2, hedgeHeight / 2, z1 + 0.5f), new Vector3(area.Z + 2, hedgeHeight, 1)),
            (new Vector3(x0 - 0.5f, hedgeHeight / 2, (z0 + z1) / 2), new Vector3(1, hedgeHeight, area.W + 2)),
            (new Vector3(x1 + 0.5f, hedgeHeight / 2, (z0 + z1) / 2), new Vector3(1, hedgeHeight, area.W + 2)),
        })
        {
            shell.Box(hedge, c, s);
            Solid("Hedge", c, s);
        }
        // Lamps along the far pavement, lit.
        for (float x = road.X + lampSpacing / 2; x < road.X + road.Z; x += lampSpacing)
        {
            float z = road.Y - pavement + 0.5f;
            shell.Box(lampPost, new Vector3(x, 2.2f, z), new Vector3(0.12f, 4.4f, 0.12f));
            shell.Box(lampPost, new Vector3(x, 4.35f, z + 0.5f), new Vector3(0.1f, 0.1f, 1f));
            shell.Box(Mat("LampGlow"), new Vector3(x, 4.25f, z + 0.95f), new Vector3(0.35f, 0.12f, 0.35f));
            Solid("Lamp Post", new Vector3(x, 2.2f, z), new Vector3(0.16f, 4.4f, 0.16f));
        }
        shell.Emit(SceneObject, "Street");
    }

    private void Solid(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = center;
        o.AddComponent<BoxCollider>().size = size;
    }

    private Material Mat(string name)
    {
        var m = Resources.LoadMaterial(name);
        if (m is not null) return m;
        Log.Error($"Street: no material '{name}' (materials/{name}.json).", this);
        return new Material(name) { Color = new Color(0.5f, 0.5f, 0.5f) };
    }
}
