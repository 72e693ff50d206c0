using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Physics;

/// <summary>Small scene builders for physics tests.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(this TestWorld w, Vector3 position, Vector3? size = null, string name = "Box", int layer = 0, bool trigger = false)
    {
        var o = w.Object(name, position);
        o.Layer = layer;
        var b = o.AddComponent<BoxCollider>();
        b.size = size ?? Vector3.One;
        b.isTrigger = trigger;
        return b;
    }

    public static SphereCollider Sphere(this TestWorld w, Vector3 position, float radius = 0.5f, string name = "Sphere", bool trigger = false)
    {
        var o = w.Object(name, position);
        var s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    public static RigidBody Body(this Collider c, float mass = 1f)
    {
        var rb = c.SceneObject.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(this TestWorld w, float top = 0f) => w.Box(new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40), "Floor");

    /// <summary>A flat quad in a mesh: corners a, b, c, d in order (two triangles a-b-c and a-c-d).</summary>
    public static int[] Quad(List<Vector3> verts, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int i = verts.Count;
        verts.AddRange([a, b, c, d]);
        return [i, i + 1, i + 2, i, i + 2, i + 3];
    }

    /// <summary>A ramp of <paramref name="degrees"/> rising towards +z from z = <paramref name="startZ"/> at y = 0,
    /// as a rotated box whose top face is the slope.</summary>
    public static BoxCollider Ramp(this TestWorld w, float degrees, float startZ, float length = 12f)
    {
        float rad = degrees * MathX.Deg2Rad;
        var o = w.Object("Ramp");
        var box = o.AddComponent<BoxCollider>();
        const float thick = 1f;
        box.size = new Vector3(10, thick, length);
        // Pitch up about +x: local +z tips upwards for a negative angle in this frame.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad);
        var up = Vector3.Transform(Vector3.UnitY, o.Transform.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);
        // The top face's near edge sits at (0, 0, startZ).
        o.Transform.Position = new Vector3(0, 0, startZ) + fwd * (length / 2) - up * (thick / 2);
        return box;
    }

    public static Mesh TwoSubMeshWall()
    {
        var verts = new List<Vector3>();
        // Sub-mesh 0: a quad facing -z at x in [-3, -1]; sub-mesh 1: a quad facing -z at x in [1, 3].
        var q0 = Quad(verts, new(-3, -1, 5), new(-3, 1, 5), new(-1, 1, 5), new(-1, -1, 5));
        var q1 = Quad(verts, new(1, -1, 5), new(1, 1, 5), new(3, 1, 5), new(3, -1, 5));
        var m = new Mesh("wall") { Vertices = verts.ToArray() };
        m.SetTriangles(q0, 0);
        m.SetTriangles(q1, 1);
        return m;
    }
}

/// <summary>Counts trigger and contact hooks on its object.</summary>
internal sealed class PhysicsRecorder : Component
{
    public readonly List<string> events = [];
    public readonly List<Contact> begins = [];
    public readonly List<MoverHit> moverHits = [];
    /// <summary>Each kept hit as the hook saw it, to check later moves leave kept hits alone.</summary>
    public readonly List<string> moverHitsAsSeen = [];
    public static string Describe(MoverHit h) => $"{h} len {h.MoveLength} dir {h.MoveDirection} v {h.IntendedVelocity} {h.Flags} body {h.RigidBody?.Name}";
    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => events.Add($"enter:{other.Name}");
    protected override void OnTriggerExit(Collider other) => events.Add($"exit:{other.Name}");
    protected override void OnContactBegin(Contact contact) { events.Add($"begin:{contact.Collider.Name}"); begins.Add(contact); }
    protected override void OnContactEnd(Contact contact) => events.Add($"end:{contact.Collider.Name}");
    protected override void OnMoverContact(MoverHit hit) { events.Add($"mover:{hit.Collider.Name}"); moverHits.Add(hit); moverHitsAsSeen.Add(Describe(hit)); }
}
