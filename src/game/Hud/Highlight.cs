/*
 * Draws box outlines as solid geometry. Show widens each box slightly, lays twelve bars along its
 * edges with Set picking single coordinates, and merges the bars into one mesh on a new object.
 * That object is handed to the runtime for removal after the given seconds. No boxes, or no
 * combined mesh, gives null, so callers must accept that. Nothing is remembered between calls.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Outlines targets for a few seconds: one object whose mesh is thin glowing bars along the edges of each
/// target's bounds, so the whole highlight costs one draw.
/// </summary>
public static class Highlight
{
    public const float Seconds = 4f;
    private const float Bar = 0.025f;

    public static SceneObject? Show(IEnumerable<Bounds> boxes, float seconds = Seconds)
    {
        var list = boxes.ToList();
        if (list.Count == 0) return null;
        var cube = Primitives.Cube();
        var parts = new List<MeshPart>();
        foreach (var b in list)
        {
            var min = b.Min - new Vector3(0.02f);
            var max = b.Max + new Vector3(0.02f);
            var size = max - min;
            for (int axis = 0; axis < 3; axis++)
            {
                // The two low bits of i pick one of four corners across the axis. For axis 0 and i
                // = 2, Y stays at min and Z goes to max.
                for (int i = 0; i < 4; i++)
                {
                    // The four edges parallel to this axis.
                    var p = min;
                    int a1 = (axis + 1) % 3, a2 = (axis + 2) % 3;
                    p = Set(p, a1, (i & 1) == 0 ? min : max);
                    p = Set(p, a2, (i & 2) == 0 ? min : max);
                    var centre = Set(p, axis, (min + max) * 0.5f);
                    var scale = new Vector3(Bar);
                    // Adding the bar's thickness lets bars meeting at a corner overlap: a side of
                    // 1 grows to 1.04 above and gets a scale of 1.065.
                    scale = Set(scale, axis, size + new Vector3(Bar));
                    parts.Add(new MeshPart(cube, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(centre)));
                }
            }
        }
        var mesh = Mesh.Combine(parts, oneSubMesh: true, name: "Highlight");
        if (mesh is null) return null;
        var o = new SceneObject("Remaining dirt highlight");
        o.AddComponent<MeshFilter>().mesh = mesh;
        var mat = new Material("Highlight") { Color = new Color(1f, 0.85f, 0.1f, 1f), Emission = new Color(1f, 0.8f, 0.1f, 1f) };
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterials = [mat];
        r.castShadows = false;
        Runtime.Current.Destroy(o, seconds);
        return o;
    }

    private static Vector3 Set(Vector3 v, int axis, Vector3 from) => axis switch
    {
        0 => v with { X = from.X },
        1 => v with { Y = from.Y },
        _ => v with { Z = from.Z },
    };
}
