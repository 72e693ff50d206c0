using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A room of a building: a box (<see cref="center"/> and <see cref="size"/> in its object's frame) that the drawing
/// backend uses to skip what cannot be seen. From inside a room only that room, the rooms seen through its open
/// <see cref="Portal"/>s (doors, windows) and, through portals to the outdoors, the outside are drawn.
/// A renderer belongs to every room its world box overlaps; one that pokes out of every room box (outer walls, a
/// roof, merged geometry spanning rooms) also belongs to the outdoors.
/// </summary>
public sealed class Room : Component
{
    public Vector3 center;
    public Vector3 size = new(4, 3, 4);

    public Bounds WorldBounds => MeshRenderer.TransformBounds(new Bounds(center, size), Transform.LocalToWorld);
}

/// <summary>
/// An opening between two rooms, or between a room and the outdoors (a none room): a rectangle of
/// <see cref="size"/> in its object's local x-y plane, centred on the object. Doors and windows are portals; a closed
/// door (<see cref="open"/> false) hides what lies behind it, glass does not.
/// </summary>
public sealed class Portal : Component
{
    public Room? roomA;
    public Room? roomB;
    public Vector2 size = new(0.9f, 2f);
    public bool open = true;

    public bool Open { get => open; set => open = value; }

    /// <summary>The opening's four corners in world space.</summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        var m = Transform.LocalToWorld;
        var h = size * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(-h.X, -h.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(h.X, -h.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(h.X, h.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(-h.X, h.Y, 0), m);
    }
}

/// <summary>
/// Which rooms a camera can see: found by walking from the camera's room through open portals, each step narrowed to
/// the part of the screen the portal covers. Without rooms in the scene everything counts as visible.
/// </summary>
public sealed class RoomView
{
    private readonly List<Room> _rooms = [];
    private readonly List<Bounds> _boxes = [];
    private readonly List<Portal> _portals = [];
    private readonly List<ScreenRect2> _seen = [];
    private bool _outdoorsSeen;
    private ScreenRect2 _outdoorsRect;

    /// <summary>Deepest chain of portals followed.</summary>
    public int MaxDepth { get; set; } = 8;

    /// <summary>False when the scene has no rooms: nothing is culled.</summary>
    public bool HasRooms => _rooms.Count > 0;
    /// <summary>The room the camera stands in, or none outdoors.</summary>
    public Room? CameraRoom { get; private set; }
    public bool OutdoorsVisible => !HasRooms || _outdoorsSeen;
    public int VisibleRoomCount { get; private set; }

    public bool IsRoomVisible(Room room)
    {
        int i = _rooms.IndexOf(room);
        return i < 0 || !_seen[i].IsEmpty;
    }

    /// <summary>Finds the visible rooms for a camera from the scene's enabled rooms and portals.</summary>
    public void Update(Camera camera, IReadOnlyList<Room> rooms, IReadOnlyList<Portal> portals)
    {
        _rooms.Clear(); _boxes.Clear(); _portals.Clear(); _seen.Clear();
        _outdoorsSeen = false;
        _outdoorsRect = ScreenRect2.Empty;
        VisibleRoomCount = 0;
        CameraRoom = null;
        // By index: a foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < rooms.Count; i++)
        {
            var r = rooms[i];
            if (!r.IsActiveAndEnabled) continue;
            _rooms.Add(r);
            _boxes.Add(r.WorldBounds);
            _seen.Add(ScreenRect2.Empty);
        }
        if (_rooms.Count == 0) return;
        for (int i = 0; i < portals.Count; i++)
        {
            var p = portals[i];
            if (p.IsActiveAndEnabled && p.open) _portals.Add(p);
        }

        var pos = camera.Transform.Position;
        float best = float.MaxValue;
        int start = -1;
        for (int i = 0; i < _rooms.Count; i++)
        {
            var b = _boxes[i];
            if (!b.Contains(pos)) continue;
            float volume = b.Size.X * b.Size.Y * b.Size.Z;
            if (volume < best) { best = volume; start = i; }
        }
        CameraRoom = start >= 0 ? _rooms[start] : null;
        var full = new ScreenRect2(0, 0, Camera.ScreenSize.X, Camera.ScreenSize.Y);
        Visit(camera, start, full, 0);
        foreach (var s in _seen) if (!s.IsEmpty) VisibleRoomCount++;
    }

    private void Visit(Camera camera, int room, ScreenRect2 rect, int depth)
    {
        ref var seen = ref room < 0 ? ref _outdoorsRect : ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_seen)[room];
        bool first = room < 0 ? !_outdoorsSeen : seen.IsEmpty;
        if (!first && seen.Contains(rect)) return;
        seen = first ? rect : seen.Union(rect);
        if (room < 0) _outdoorsSeen = true;
        if (depth >= MaxDepth) return;
        var self = room < 0 ? null : _rooms[room];
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var p in _portals)
        {
            Room? other;
            if (ReferenceEquals(p.roomA, self) && !ReferenceEquals(p.roomB, self)) other = p.roomB;
            else if (ReferenceEquals(p.roomB, self) && !ReferenceEquals(p.roomA, self)) other = p.roomA;
            else continue;
            int next = other is null ? -1 : _rooms.IndexOf(other);
            if (other is not null && next < 0) continue; // a disabled room
            if (!FromNearSide(camera.Transform.Position, p, room, next)) continue;
            p.WorldCorners(corners);
            if (!Project(camera, corners, out var onScreen)) continue;
            var narrowed = rect.Intersect(onScreen);
            if (narrowed.IsEmpty) continue;
            Visit(camera, next, narrowed, depth + 1);
        }
    }

    /// <summary>A portal is looked through from its near side only: the room behind it lies across its plane from the
    /// camera. (From the street, a window in the far wall of a house shows nothing: the house is in the way.)</summary>
    private bool FromNearSide(Vector3 cameraPos, Portal p, int from, int to)
    {
        var n = p.Transform.Forward;
        var at = p.Transform.Position;
        float camera = Vector3.Dot(cameraPos - at, n);
        if (MathF.Abs(camera) < 0.05f) return true;
        float behind = to >= 0 ? Vector3.Dot(_boxes[to].Center - at, n)
            : from >= 0 ? -Vector3.Dot(_boxes[from].Center - at, n) : -camera;
        return camera * behind < 0;
    }

    /// <summary>The screen rectangle a portal covers, its outline clipped at the near plane; false when it lies
    /// wholly behind the camera.</summary>
    private static bool Project(Camera camera, ReadOnlySpan<Vector3> corners, out ScreenRect2 rect)
    {
        var t = camera.Transform;
        var pos = t.Position;
        float near = MathF.Max(camera.nearClip, 1e-3f);
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad), aspect = camera.Aspect;
        var size = Camera.ScreenSize;
        Span<Vector3> local = stackalloc Vector3[corners.Length];
        for (int i = 0; i < corners.Length; i++) local[i] = t.InverseTransformDirection(corners[i] - pos);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        void Add(Vector3 p)
        {
            float sx = (p.X / (p.Z * tan * aspect) + 1f) * 0.5f * size.X, sy = (p.Y / (p.Z * tan) + 1f) * 0.5f * size.Y;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
            any = true;
        }
        for (int i = 0; i < local.Length; i++)
        {
            var a = local[i];
            var b = local[(i + 1) % local.Length];
            if (a.Z >= near) Add(a);
            if ((a.Z >= near) != (b.Z >= near)) Add(Vector3.Lerp(a, b, (near - a.Z) / (b.Z - a.Z)));
        }
        rect = any ? new ScreenRect2(minX, minY, maxX, maxY) : ScreenRect2.Empty;
        return any;
    }

    /// <summary>Whether something with this world box can be seen: it overlaps a visible room, or it reaches outside
    /// every room box and the outdoors is visible.</summary>
    public bool IsVisible(Bounds b)
    {
        if (_rooms.Count == 0) return true;
        bool inside = false;
        var min = b.Min + new Vector3(0.01f);
        var max = b.Max - new Vector3(0.01f);
        max = Vector3.Max(min, max);
        for (int i = 0; i < _boxes.Count; i++)
        {
            var box = _boxes[i];
            var bmin = box.Min; var bmax = box.Max;
            if (max.X < bmin.X || min.X > bmax.X || max.Y < bmin.Y || min.Y > bmax.Y || max.Z < bmin.Z || min.Z > bmax.Z) continue;
            if (!_seen[i].IsEmpty) return true;
            if (min.X >= bmin.X && max.X <= bmax.X && min.Y >= bmin.Y && max.Y <= bmax.Y && min.Z >= bmin.Z && max.Z <= bmax.Z) inside = true;
        }
        return !inside && _outdoorsSeen;
    }

    /// <summary>A screen rectangle as min and max corners (empty when min exceeds max).</summary>
    private readonly record struct ScreenRect2(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static readonly ScreenRect2 Empty = new(1, 1, 0, 0);
        public bool IsEmpty => MinX > MaxX || MinY > MaxY;
        public ScreenRect2 Intersect(ScreenRect2 o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
        public ScreenRect2 Union(ScreenRect2 o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));
        public bool Contains(ScreenRect2 o) => o.MinX >= MinX && o.MinY >= MinY && o.MaxX <= MaxX && o.MaxY <= MaxY;
    }
}
