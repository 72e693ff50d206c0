using System.Numerics;
using Platform.Content;
using Platform.Physics;

namespace Game.Tests.World;

/// <summary>
/// Where a player can stand, found from the built colliders: the ground is sampled on a grid by rays straight down,
/// a spot counts when a body-sized box above it is free, and spots join their neighbours when the step between them
/// is small enough to walk (ramps and kerbs, not walls or drops). A flood from the start gives what is reachable.
/// Job targets (their tool layers, all triggers) and the player never count as obstacles.
/// </summary>
public sealed class WalkMap
{
    public const float Step = 0.25f;
    public const float MaxRise = 0.26f;
    /// <summary>Half the width of the free box: a little under the player's radius, for the grid's coarseness.</summary>
    public const float HalfWidth = 0.4f;

    public readonly record struct Spot(int X, int Z, float Y);

    private readonly float _x0, _z0;
    private readonly int _nx, _nz;
    private readonly List<float>[] _surfaces;
    private readonly int _mask;

    public WalkMap(float x0, float z0, float width, float depth)
    {
        _x0 = x0; _z0 = z0;
        _nx = (int)(width / Step) + 1; _nz = (int)(depth / Step) + 1;
        _surfaces = new List<float>[_nx * _nz];
        _mask = PhysicsQuery.DefaultLayers & ~Layers.Mask("Vacuum", "Trash", "Paint", "Tiles", "Windows", "Mop", "BuildingSocket");
        for (int i = 0; i < _nx; i++)
            for (int k = 0; k < _nz; k++)
                _surfaces[i * _nz + k] = Sample(Position(i, k, 0));
    }

    public Vector3 Position(int x, int z, float y) => new(_x0 + x * Step, y, _z0 + z * Step);
    public Vector3 Position(Spot s) => Position(s.X, s.Z, s.Y);

    private List<float> Sample(Vector3 column)
    {
        var list = new List<float>();
        var hits = PhysicsQuery.RaycastAll(column + new Vector3(0, 30, 0), -Vector3.UnitY, 40, _mask, TriggerInteraction.Ignore);
        foreach (var h in hits.OrderByDescending(h => h.Point.Y))
        {
            if (h.Normal.Y < 0.5f) continue;
            var p = h.Point;
            var free = PhysicsQuery.OverlapBox(p + new Vector3(0, 0.35f + 0.75f, 0), new Vector3(HalfWidth, 0.75f, HalfWidth), Quaternion.Identity, _mask, TriggerInteraction.Ignore);
            if (free.Length == 0) list.Add(p.Y);
        }
        return list;
    }

    /// <summary>Whether the column has any ground at all (free or not).</summary>
    public bool HasGround(int x, int z) =>
        PhysicsQuery.Raycast(Position(x, z, 30), -Vector3.UnitY, out _, 40, _mask, TriggerInteraction.Ignore);

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < _nx && z < _nz;

    public Spot? Nearest(Vector3 p)
    {
        int x = (int)MathF.Round((p.X - _x0) / Step), z = (int)MathF.Round((p.Z - _z0) / Step);
        if (!InGrid(x, z)) return null;
        float? best = null;
        foreach (var y in _surfaces[x * _nz + z])
            if (best is null || MathF.Abs(y - p.Y) < MathF.Abs(best.Value - p.Y)) best = y;
        return best is { } b && MathF.Abs(b - p.Y) < 0.6f ? new Spot(x, z, b) : null;
    }

    public static readonly (int dx, int dz)[] Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Every spot reachable from <paramref name="start"/> by walking.</summary>
    public HashSet<Spot> Flood(Spot start)
    {
        var seen = new HashSet<Spot> { start };
        var queue = new Queue<Spot>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var (dx, dz) in Neighbours)
            {
                int x = s.X + dx, z = s.Z + dz;
                if (!InGrid(x, z)) continue;
                foreach (var y in _surfaces[x * _nz + z])
                {
                    if (MathF.Abs(y - s.Y) > MaxRise) continue;
                    var n = new Spot(x, z, y);
                    if (seen.Add(n)) queue.Enqueue(n);
                }
            }
        }
        return seen;
    }
}
