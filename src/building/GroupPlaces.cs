using System.Numerics;
using Platform;

namespace Joistry;

/// <summary>
/// Where the members of one group stand and where their sockets are, in cells of space, so that a join or a leave
/// finds the few members concerned without asking every member. It only narrows the search: every candidate is still
/// asked through the same operations as before, so a candidate too many changes nothing, and the group keeps the index
/// exactly as complete as its members (rebuilt when anything under the group moved in a way it did not follow).
/// Frame thread only.
/// </summary>
internal sealed class GroupPlaces
{
    // Larger than any distance two positions the engine calls equal can lie apart, and small next to furniture.
    private const float CellSize = 0.5f;
    private const float Slack = 1e-4f;

    private readonly record struct Cell(int X, int Y, int Z);

    private struct Link
    {
        public BaseBuilding? Member;
        public long Order;
        public int Next;
    }

    private readonly Dictionary<Cell, int> _sockets = [];
    private readonly Dictionary<Cell, int> _pivots;
    private Link[] _links;

    /// <summary>An index sized for <paramref name="members"/> members (each stands in one cell) with
    /// <paramref name="sockets"/> sockets among them.</summary>
    public GroupPlaces(int members = 0, int sockets = 0)
    {
        _pivots = new Dictionary<Cell, int>(members);
        _links = new Link[Math.Max(16, members + sockets)];
    }
    private int _used;
    private int _free = -1;

    public void Clear()
    {
        _sockets.Clear();
        _pivots.Clear();
        Array.Clear(_links, 0, _used);
        _used = 0;
        _free = -1;
    }

    private static Cell CellOf(Vector3 p) =>
        new((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>The member's sockets, each under the cell where it stands; <paramref name="order"/> is the member's
    /// place among the listeners. False (and nothing added) when a socket is not under <paramref name="root"/>: its
    /// moves would not show in the root's <see cref="Transform.HierarchyVersion"/>.</summary>
    public bool AddSockets(BaseBuilding member, long order, Transform root)
    {
        foreach (var s in member.sockets)
        {
            if (s.Exists() && !s.Transform.IsChildOf(root)) return false;
        }
        foreach (var s in member.sockets)
        {
            if (s.Exists()) Put(_sockets, CellOf(s.Transform.Position), member, order);
        }
        return true;
    }

    public void RemoveSockets(BaseBuilding member)
    {
        foreach (var s in member.sockets)
        {
            if (s.Exists()) Take(_sockets, CellOf(s.Transform.Position), member);
        }
    }

    /// <summary>The member's position; <paramref name="order"/> is its place in the group's member list.</summary>
    public void AddPivot(BaseBuilding member, long order) => Put(_pivots, CellOf(member.Transform.Position), member, order);

    public void RemovePivot(BaseBuilding member) => Take(_pivots, CellOf(member.Transform.Position), member);

    /// <summary>Members with a socket at about <paramref name="p"/>, each once, with its order.</summary>
    public void SocketsNear(Vector3 p, List<(BaseBuilding Member, long Order)> into) => Near(_sockets, p, into);

    /// <summary>Members standing at about <paramref name="p"/>, each once, with its order.</summary>
    public void PivotsNear(Vector3 p, List<(BaseBuilding Member, long Order)> into) => Near(_pivots, p, into);

    private void Near(Dictionary<Cell, int> map, Vector3 p, List<(BaseBuilding, long)> into)
    {
        var lo = CellOf(p - new Vector3(Slack));
        var hi = CellOf(p + new Vector3(Slack));
        for (int x = lo.X; x <= hi.X; x++)
        for (int y = lo.Y; y <= hi.Y; y++)
        for (int z = lo.Z; z <= hi.Z; z++)
        {
            if (!map.TryGetValue(new Cell(x, y, z), out int i)) continue;
            for (; i >= 0; i = _links[i].Next)
            {
                var m = _links[i].Member!;
                if (!Listed(into, m)) into.Add((m, _links[i].Order));
            }
        }
    }

    private static bool Listed(List<(BaseBuilding Member, long)> list, BaseBuilding m)
    {
        foreach (var e in list)
        {
            if (ReferenceEquals(e.Member, m)) return true;
        }
        return false;
    }

    private void Put(Dictionary<Cell, int> map, Cell cell, BaseBuilding member, long order)
    {
        int i;
        if (_free >= 0) { i = _free; _free = _links[i].Next; }
        else
        {
            if (_used == _links.Length) Array.Resize(ref _links, _links.Length * 2);
            i = _used++;
        }
        _links[i] = new Link { Member = member, Order = order, Next = map.TryGetValue(cell, out int head) ? head : -1 };
        map[cell] = i;
    }

    private void Take(Dictionary<Cell, int> map, Cell cell, BaseBuilding member)
    {
        if (!map.TryGetValue(cell, out int i)) return;
        int prev = -1;
        for (; i >= 0; prev = i, i = _links[i].Next)
        {
            if (!ReferenceEquals(_links[i].Member, member)) continue;
            int next = _links[i].Next;
            if (prev >= 0) _links[prev].Next = next;
            else if (next >= 0) map[cell] = next;
            else map.Remove(cell);
            _links[i] = new Link { Next = _free };
            _free = i;
            return;
        }
    }
}
