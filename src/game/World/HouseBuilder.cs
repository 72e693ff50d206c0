/*
 * Builds a complete house from its plan in one run: House makes a builder in OnCreate, calls Build
 * once and then uses the doors, gate and rooms it left behind. Openings are gathered first because
 * walls, door clearances and paint slots are cut around them. Rooms come next and register
 * themselves for the portals, and job targets and junk come last, on floor that doors and stairs
 * have not reserved. Each room and stair emits its own mesh, while outside pieces gather in one
 * shared mesh emitted near the end. Positions are in the root's axes, with y up.
 */
using System.Globalization;
using System.Numerics;
using Joistry;
using Joistry.Sockets;
using Platform;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using Color = Platform.Color;

/// <summary>
/// Turns a <see cref="HousePlan"/> into scene objects under the house's root: per room its floor, ceiling, inner
/// wall faces, lamp, floor socket for furniture and job targets; outside walls, roof, windows with glass, doors,
/// stairs with rails, the garden fence with its gate and path, and the junk furniture. Everything is in the
/// root's local space; fixed geometry is merged into one mesh per material and part (<see cref="ShellMesh"/>),
/// colliders are separate invisible boxes. Faults in the plan are error lines naming the plan file.
/// </summary>
public sealed class HouseBuilder
{
    /// <summary>
    /// Thickness of the floors above the ground level. Together with CeilingSlab it fills the gap
    /// between two levels exactly, because ClearHeight subtracts both from the level height.
    /// </summary>
    public const float FloorSlab = 0.1f;
    public const float CeilingSlab = 0.1f;
    /// <summary>
    /// How far the floor is kept free in front of a doorway, measured from the wall line into the
    /// room.
    /// </summary>
    private const float DoorZone = 1.2f;
    /// <summary>
    /// Default gap between the inner wall faces and a piece placed by FreeSpot; scattered jobs pass
    /// a smaller one.
    /// </summary>
    private const float Clear = 0.25f;

    private readonly HousePlan _plan;
    private readonly House _house;
    private readonly SceneObject _root;
    private readonly string _file;
    /// <summary>
    /// Not readonly because PlaceJobs replaces it for every room.
    /// </summary>
    private Random _rng;
    /// <summary>
    /// Full wall thickness, centred on the wall line. Each room draws the half on its own side, and
    /// the outside walls draw the outer half where no room adjoins.
    /// </summary>
    private readonly float _t;
    /// <summary>
    /// Collects geometry from several build steps and is emitted once, so anything added to it
    /// after that point would not be drawn.
    /// </summary>
    private readonly ShellMesh _outside = new();
    private readonly SceneObject _colliders;
    /// <summary>
    /// Inactive holder passed to JobKinds.Create for each job target; Build destroys it when the
    /// last target has been made.
    /// </summary>
    private readonly SceneObject _staging;
    /// <summary>
    /// Also holds the grey fallbacks, so a missing material is reported once per house and not at
    /// every use.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = [];
    /// <summary>
    /// Doors and windows of all rooms. It must be complete before the first wall is built, since
    /// WallBand cuts only the openings it finds here.
    /// </summary>
    private readonly List<Opening> _openings = [];
    private readonly Dictionary<RoomPlan, HouseRoom> _rooms = [];
    /// <summary>
    /// Floor areas per room that are no longer free: door zones, stair clearances and every piece
    /// placed so far. FreeSpot both reads and extends it.
    /// </summary>
    private readonly Dictionary<RoomPlan, List<Rect>> _taken = [];
    /// <summary>
    /// True footprints of the junk, without the padding used when searching for a spot. Cobwebs and
    /// paint panels are kept away from them.
    /// </summary>
    private readonly List<Rect> _junkAreas = [];
    /// <summary>
    /// Gathered while the walls are built and drawn from later by PlacePaint.
    /// </summary>
    private readonly List<Slot> _paintSlots = [];

    /// <summary>
    /// X and Z are the low corner, so W and D must be positive for the tests below to work.
    /// </summary>
    private readonly record struct Rect(float X, float Z, float W, float D)
    {
        public float X1 => X + W;
        public float Z1 => Z + D;
        /// <summary>
        /// The comparisons are strict: rectangles that merely share an edge do not overlap, so two
        /// rooms on either side of a wall line count as separate.
        /// </summary>
        public bool Overlaps(Rect o) => X < o.X1 && o.X < X1 && Z < o.Z1 && o.Z < Z1;
        /// <summary>
        /// Moves all four edges outwards, so a 1 x 2 rectangle grown by 0.4 becomes 1.8 x 2.8.
        /// </summary>
        public Rect Grow(float m) => new(X - m, Z - m, W + 2 * m, D + 2 * m);
        public static Rect Of(float[] r) => new(r[0], r[1], r[2], r[3]);
    }

    /// <summary>A wall line: along x (north/south sides, at z = <see cref="At"/>) or along z (at x = At).</summary>
    private readonly record struct Line(int Level, bool AlongX, float At)
    {
        /// <summary>
        /// Allows a centimetre of difference because one room's line is X or Z and its neighbour's
        /// is a sum such as Z + Depth, which may round differently. The record's own equality would
        /// compare exactly.
        /// </summary>
        public bool Same(Line o) => Level == o.Level && AlongX == o.AlongX && MathF.Abs(At - o.At) < 0.01f;
    }

    /// <summary>
    /// A and B are the ends along the wall line, Bottom and Top the heights, all in the root's
    /// space. Room is the one that declares the opening, and its side decides which way is inwards.
    /// </summary>
    private sealed record Opening(Line Line, float A, float B, float Bottom, float Top, bool Door, OpeningPlan Plan, RoomPlan Room);

    /// <summary>A free stretch of a room's wall face where a paintable panel can go.</summary>
    private readonly record struct Slot(RoomPlan Room, Side Side, float A, float B);

    public HouseBuilder(House house, HousePlan plan)
    {
        _house = house;
        _plan = plan;
        _root = house.SceneObject;
        _file = $"houses/{plan.name}.json";
        _rng = new Random(plan.seed);
        _t = plan.wallThickness;
        _colliders = Child(_root, "Colliders", Vector3.Zero);
        _staging = Child(_root, "Staging", Vector3.Zero);
        _staging.SetActive(false);
    }

    /// <summary>
    /// Height of the walking surface. With a plinth of 0.3 and a level height of 2.8, level 1
    /// stands at 3.1 and its clear height is 2.6.
    /// </summary>
    public float LevelFloor(int level) => _plan.plinth + level * _plan.levelHeight;
    private float ClearHeight => _plan.levelHeight - FloorSlab - CeilingSlab;

    /// <summary>
    /// Meant to run once per builder: it consumes the staging object and emits the shared outside
    /// mesh.
    /// </summary>
    public void Build()
    {
        // Both loops come before any room, because a doorway declared by one room also has to be
        // cut from its neighbour's wall.
        foreach (var o in _plan.doors) AddOpening(o, door: true);
        foreach (var o in _plan.windows) AddOpening(o, door: false);
        foreach (var room in _plan.rooms) BuildRoom(room);
        BuildOutsideWalls();
        // Waits until all rooms exist, since a portal looks up the rooms on both sides in _rooms.
        foreach (var o in _openings) BuildOpening(o);
        foreach (var s in _plan.stairs) BuildStairs(s);
        BuildRoof();
        BuildLot();
        // A separate pass after the stairs and openings; it relies on the reservations and paint
        // slots that BuildRoom stored.
        foreach (var room in _plan.rooms) PlaceJobs(room);
        _outside.Emit(Child(_root, "Outside", Vector3.Zero), "Outside");
        // Only now, because every Job call above still uses it.
        Runtime.Current.DestroyNow(_staging);
    }

    // ---- materials ----

    private Material Mat(string name)
    {
        // The fallback is cached like a loaded material, which is what keeps its error line from
        // repeating.
        if (_materials.TryGetValue(name, out var m)) return m;
        m = Resources.LoadMaterial(name) ?? Fallback(name);
        _materials[name] = m;
        return m;
    }

    private Material Fallback(string name)
    {
        Log.Error($"{_file}: no material '{name}' (materials/{name}.json); drawn grey.");
        return new Material(name) { Color = new Color(0.6f, 0.6f, 0.6f) };
    }

    // ---- objects ----

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // The layer is taken from the parent, so an object that needs another one must set it
        // afterwards, as the floor socket does.
        o.Layer = parent.Layer;
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>An invisible box collider in the root's space.</summary>
    private SceneObject Solid(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, SceneObject? parent = null)
    {
        // The object itself is moved to the centre and the collider keeps only a size. A given
        // parent must sit at the root's origin without rotation, since the centre is in the root's
        // axes.
        var o = Child(parent ?? _colliders, name, center);
        if (rotation is { } q) o.Transform.LocalRotation = q;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>A drawn and solid box.</summary>
    private void Block(ShellMesh shell, Material m, string name, Vector3 center, Vector3 size, bool solid = true, Quaternion? rotation = null)
    {
        // Mesh and collider get the same centre, size and rotation, so what is drawn and what is
        // solid agree.
        shell.Box(m, center, size, rotation);
        if (solid) Solid(name, center, size, rotation);
    }

    // ---- openings ----

    private Line SideLine(RoomPlan r, Side side) => side switch
    {
        Side.south => new Line(r.level, true, r.Z),
        Side.north => new Line(r.level, true, r.Z + r.Depth),
        Side.west => new Line(r.level, false, r.X),
        _ => new Line(r.level, false, r.X + r.Width),
    };

    /// <summary>Where the side starts along its line, and the unit vector into the room.</summary>
    private static (float start, float length, Vector2 inward) SideSpan(RoomPlan r, Side side) => side switch
    {
        Side.south => (r.X, r.Width, new Vector2(0, 1)),
        Side.north => (r.X, r.Width, new Vector2(0, -1)),
        Side.west => (r.Z, r.Depth, new Vector2(1, 0)),
        _ => (r.Z, r.Depth, new Vector2(-1, 0)),
    };

    /// <summary>
    /// The plan's "at" is the distance from the start of the side to the middle of the opening. On
    /// a side starting at x = 2, an opening at 3 with width 1 runs from 4.5 to 5.5.
    /// </summary>
    private void AddOpening(OpeningPlan o, bool door)
    {
        // Relies on the plan naming an existing room; the null case is not handled.
        var room = _plan.Room(o.room)!;
        var (start, _, _) = SideSpan(room, o.side);
        float floor = LevelFloor(room.level);
        float bottom = door ? floor : floor + o.sill;
        // Tops are capped 0.2 below the ceiling so a lintel always remains. With a clear height of
        // 2.6, a door of 2.5 ends at 2.4 above the floor.
        float top = door ? floor + MathF.Min(o.height, ClearHeight - 0.2f) : MathF.Min(floor + o.sill + o.height, floor + ClearHeight - 0.2f);
        _openings.Add(new Opening(SideLine(room, o.side), start + o.at - o.width / 2, start + o.at + o.width / 2, bottom, top, door, o, room));
    }

    /// <summary>Rooms on the other side of a room's side, with the overlapping stretch.</summary>
    private IEnumerable<(RoomPlan other, float a, float b)> Neighbours(RoomPlan r, Side side)
    {
        // Two rooms adjoin when the opposite side of one lies on this side's line; the line
        // includes the level, so rooms above or below do not match.
        var line = SideLine(r, side);
        var (start, length, _) = SideSpan(r, side);
        var opposite = side switch { Side.south => Side.north, Side.north => Side.south, Side.west => Side.east, _ => Side.west };
        foreach (var o in _plan.rooms)
        {
            if (o == r || !SideLine(o, opposite).Same(line)) continue;
            var (os, ol, _) = SideSpan(o, opposite);
            // The common stretch of both sides: spans 0 to 4 and 3 to 7 share 3 to 4. Rooms that
            // meet only at a corner share nothing and are skipped below.
            float a = MathF.Max(start, os), b = MathF.Min(start + length, os + ol);
            if (b - a > 0.01f) yield return (o, a, b);
        }
    }

    /// <summary>
    /// Each cut is applied to every piece left by the cuts before it, so cuts may overlap, come in
    /// any order or reach past the ends. From 0 to 10, the cuts 2 to 3 and 9 to 12 leave 0 to 2 and
    /// 3 to 9.
    /// </summary>
    private static List<(float a, float b)> Subtract(float a, float b, IEnumerable<(float a, float b)> cuts)
    {
        var pieces = new List<(float a, float b)> { (a, b) };
        foreach (var (ca, cb) in cuts)
        {
            var next = new List<(float a, float b)>();
            foreach (var (pa, pb) in pieces)
            {
                if (cb <= pa || ca >= pb) { next.Add((pa, pb)); continue; }
                if (ca > pa) next.Add((pa, ca));
                if (cb < pb) next.Add((cb, pb));
            }
            pieces = next;
        }
        // Slivers up to 5 mm, left by rounding, are dropped so they do not become boxes.
        return pieces.Where(p => p.b - p.a > 0.005f).ToList();
    }

    /// <summary>A wall band along a line from a to b, between heights y0 and y1, with the openings on that line cut out.
    /// <paramref name="offset"/> moves the band off the line (half walls), <paramref name="thickness"/> is its depth.</summary>
    private void WallBand(ShellMesh shell, Material m, Line line, float a, float b, float y0, float y1, float offset, float thickness, string name)
    {
        // Matches by line and not by room, so the same doorway is cut from the wall halves of both
        // rooms.
        var cuts = _openings.Where(o => o.Line.Same(line) && o.B > a && o.A < b).ToList();
        foreach (var (pa, pb) in Subtract(a, b, cuts.Select(c => (c.A, c.B))))
            WallPiece(shell, m, line, pa, pb, y0, y1, offset, thickness, name);
        // The cut removed the full height, so the wall below and above each opening is put back.
        // Doors get a lower piece too: their bottom is at floor height, while the band starts at
        // the underside of the slab.
        foreach (var c in cuts)
        {
            // An opening can reach past this band, so its filling is limited to the band's own
            // stretch.
            float ca = MathF.Max(a, c.A), cb = MathF.Min(b, c.B);
            if (cb - ca <= 0.005f) continue;
            if (c.Bottom > y0 + 0.005f) WallPiece(shell, m, line, ca, cb, y0, c.Bottom, offset, thickness, name + " Sill");
            if (c.Top < y1 - 0.005f) WallPiece(shell, m, line, ca, cb, c.Top, y1, offset, thickness, name + " Lintel");
        }
    }

    private void WallPiece(ShellMesh shell, Material m, Line line, float a, float b, float y0, float y1, float offset, float thickness, string name)
    {
        // The same four numbers serve both directions: the middle and length go on x or z
        // depending on the line, and the offset and thickness on the other axis.
        float mid = (a + b) / 2, len = b - a, h = y1 - y0;
        var center = line.AlongX ? new Vector3(mid, (y0 + y1) / 2, line.At + offset) : new Vector3(line.At + offset, (y0 + y1) / 2, mid);
        var size = line.AlongX ? new Vector3(len, h, thickness) : new Vector3(thickness, h, len);
        Block(shell, m, name, center, size);
    }

    // ---- rooms ----

    private IEnumerable<Rect> Holes(int levelOfFloor) =>
        _plan.stairs.Where(s => s.fromLevel + 1 == levelOfFloor).Select(s => Rect.Of(s.rect));

    /// <summary>
    /// A hole leaves up to four strips: two of full width before and behind it, and two beside it.
    /// A 4 x 4 floor with a 2 x 2 hole at (1, 1) gives two strips of 4 x 1 and two of 1 x 2.
    /// </summary>
    private static List<Rect> Minus(Rect r, IEnumerable<Rect> holes)
    {
        var pieces = new List<Rect> { r };
        foreach (var h in holes)
        {
            var next = new List<Rect>();
            foreach (var p in pieces)
            {
                if (!p.Overlaps(h)) { next.Add(p); continue; }
                float x0 = MathF.Max(p.X, h.X), x1 = MathF.Min(p.X1, h.X1);
                if (h.Z > p.Z) next.Add(new Rect(p.X, p.Z, p.W, h.Z - p.Z));
                if (h.Z1 < p.Z1) next.Add(new Rect(p.X, h.Z1, p.W, p.Z1 - h.Z1));
                // The side strips are limited to the hole's own depth; otherwise they would
                // overlap the full-width strips.
                float z0 = MathF.Max(p.Z, h.Z), z1 = MathF.Min(p.Z1, h.Z1);
                if (x0 > p.X) next.Add(new Rect(p.X, z0, x0 - p.X, z1 - z0));
                if (x1 < p.X1) next.Add(new Rect(x1, z0, p.X1 - x1, z1 - z0));
            }
            pieces = next;
        }
        return pieces.Where(p => p.W > 0.01f && p.D > 0.01f).ToList();
    }

    /// <summary>
    /// Besides the geometry, this creates the room's entries in _rooms and _taken, on which
    /// openings, portals and job placement depend.
    /// </summary>
    private void BuildRoom(RoomPlan r)
    {
        float floor = LevelFloor(r.level);
        var roomObj = Child(_root, r.name, Vector3.Zero);
        var room = roomObj.AddComponent<HouseRoom>();
        room.roomName = r.name;
        room.level = r.level;
        room.rect = new Vector4(r.X, r.Z, r.Width, r.Depth);
        room.floorHeight = floor;
        room.ceilingHeight = floor + ClearHeight;
        _rooms[r] = room;
        // Must exist before the walls are handled below, because Reserve adds to it.
        _taken[r] = [];
        // The room's box for drawing: wall line to wall line, bottom of its floor to the top of its ceiling, so
        // everything built for the room lies inside it and boxes of neighbours only touch.
        var box = roomObj.AddComponent<Platform.Rendering.Room>();
        // The ground level reaches just below zero so that it encloses the plinth; higher levels
        // start at the underside of their slab, which is where the box of the room below ends.
        float boxBottom = r.level == 0 ? -0.05f : LevelFloor(r.level) - FloorSlab;
        float boxTop = LevelFloor(r.level) + ClearHeight + CeilingSlab;
        box.center = new Vector3(r.X + r.Width / 2, (boxBottom + boxTop) / 2, r.Z + r.Depth / 2);
        box.size = new Vector3(r.Width, boxTop - boxBottom, r.Depth);
        var shell = new ShellMesh();
        var rect = Rect.Of(r.rect);

        // On the ground level the floor block fills the plinth: with a plinth of 0.3 it is 0.35
        // thick. Higher levels use the thin slab.
        float slabBottom = r.level == 0 ? -0.05f : floor - FloorSlab;
        // Openings for stairs arriving on this level are left out. The ceiling below does the same
        // for level + 1, so both slabs have the same hole.
        foreach (var p in Minus(rect, Holes(r.level)))
            Block(shell, Mat(r.floor), $"{r.name} Floor", new Vector3(p.X + p.W / 2, (slabBottom + floor) / 2, p.Z + p.D / 2), new Vector3(p.W, floor - slabBottom, p.D));
        float ceiling = floor + ClearHeight;
        foreach (var p in Minus(rect, Holes(r.level + 1)))
            Block(shell, Mat(_plan.ceiling), $"{r.name} Ceiling", new Vector3(p.X + p.W / 2, ceiling + CeilingSlab / 2, p.Z + p.D / 2), new Vector3(p.W, CeilingSlab, p.D));

        // Inner half of every side, in the room's own wall material.
        foreach (var side in Enum.GetValues<Side>())
        {
            var line = SideLine(r, side);
            var (start, length, inward) = SideSpan(r, side);
            // The band is half a wall thick, so its centre lies a quarter off the line, on the
            // room's side. For a thickness of 0.2 that is a 0.1 band moved by 0.05.
            float offset = (line.AlongX ? inward.Y : inward.X) * _t / 4;
            WallBand(shell, Mat(r.walls), line, start, start + length, slabBottom, ceiling, offset, _t / 2, $"{r.name} Wall {side}");
            // Stored now and used by PlacePaint, once it is known where the junk stands.
            CollectPaintSlots(r, side, line, start, length);
            // Door clearances on both sides of doorways on this side.
            foreach (var o in _openings.Where(o => o.Door && o.Line.Same(line) && o.B > start && o.A < start + length))
                Reserve(r, DoorArea(line, o.A, o.B, inward));
        }

        var socket = Child(roomObj, "Floor Socket", new Vector3(r.X + r.Width / 2, floor, r.Z + r.Depth / 2));
        // Replaces the layer inherited from the room with the one reserved for furniture sockets.
        socket.Layer = Layers.NameToNumber(FurnitureTemplates.SocketLayerName);
        var s = socket.AddComponent<BaseSocket>();
        s.receiveType = BuildingType.Foundation | BuildingType.Props;
        s.placingType = PlacingRestrictionType.FreelyBased;
        // One wall thickness less than the room in each direction, since half a wall lies inside
        // each side; the socket thus ends at the inner faces.
        s.size = new Vector3(r.Width - _t, 0.02f, r.Depth - _t);

        // The light hangs 0.35 below the ceiling and its range follows the longer side, so a room
        // 5 long gets 4.5. The glowing box goes into the mesh only and has no collider.
        if (r.lamp)
        {
            var lamp = Child(roomObj, "Lamp", new Vector3(r.X + r.Width / 2, ceiling - 0.35f, r.Z + r.Depth / 2));
            var light = lamp.AddComponent<Light>();
            light.kind = LightKind.Point;
            light.color = new Color(1f, 0.92f, 0.78f);
            light.intensity = 0.9f;
            light.range = MathF.Max(r.Width, r.Depth) * 0.9f;
            shell.Box(Mat("LampGlow"), new Vector3(r.X + r.Width / 2, ceiling - 0.06f, r.Z + r.Depth / 2), new Vector3(0.45f, 0.12f, 0.45f));
        }
        // Two cases: where a flight starts, its whole area and the space before its foot stay
        // free; where it arrives, the hole and 0.4 around it do.
        foreach (var stair in _plan.stairs)
        {
            var sr = Rect.Of(stair.rect);
            if (stair.fromLevel == r.level && sr.Overlaps(rect)) Reserve(r, StairClearance(stair));
            if (stair.fromLevel + 1 == r.level && sr.Overlaps(rect)) Reserve(r, sr.Grow(0.4f));
        }
        // Last, because the floor, walls and lamp all add to this mesh.
        shell.Emit(roomObj, r.name);
    }

    /// <summary>
    /// The area is 0.2 wider than the opening at each end. A rectangle needs its low corner, so
    /// when inwards means decreasing coordinates, the start is moved back by the depth.
    /// </summary>
    private static Rect DoorArea(Line line, float a, float b, Vector2 inward)
    {
        float d = DoorZone;
        if (line.AlongX) return inward.Y > 0 ? new Rect(a - 0.2f, line.At, b - a + 0.4f, d) : new Rect(a - 0.2f, line.At - d, b - a + 0.4f, d);
        return inward.X > 0 ? new Rect(line.At, a - 0.2f, d, b - a + 0.4f) : new Rect(line.At - d, a - 0.2f, d, b - a + 0.4f);
    }

    /// <summary>The flight and a landing's depth in front of its foot.</summary>
    private static Rect StairClearance(StairPlan s)
    {
        // The foot lies opposite the climbing direction: a flight going up to the north is entered
        // from the south, so the area is extended by 1.3 towards lower z. Across the flight, 0.3
        // is added on both sides.
        var r = Rect.Of(s.rect);
        return s.up switch
        {
            Side.north => new Rect(r.X - 0.3f, r.Z - 1.3f, r.W + 0.6f, r.D + 1.3f),
            Side.south => new Rect(r.X - 0.3f, r.Z, r.W + 0.6f, r.D + 1.3f),
            Side.east => new Rect(r.X - 1.3f, r.Z - 0.3f, r.W + 1.3f, r.D + 0.6f),
            _ => new Rect(r.X, r.Z - 0.3f, r.W + 1.3f, r.D + 0.6f),
        };
    }

    /// <summary>
    /// Areas may overlap each other, as FreeSpot only asks whether any of them is hit.
    /// </summary>
    private void Reserve(RoomPlan r, Rect area) => _taken[r].Add(area);

    /// <summary>
    /// Adds the brick half of the walls. Sides shared with another room get none, because that
    /// room's inner half closes them.
    /// </summary>
    private void BuildOutsideWalls()
    {
        var brick = Mat(_plan.outsideWalls);
        foreach (var r in _plan.rooms)
        {
            float floor = LevelFloor(r.level);
            // Runs from the underside of the floor to the top of the ceiling, so the bands of
            // stacked levels meet without a gap.
            float bottom = r.level == 0 ? -0.05f : floor - FloorSlab;
            float top = floor + ClearHeight + CeilingSlab;
            foreach (var side in Enum.GetValues<Side>())
            {
                var line = SideLine(r, side);
                var (start, length, inward) = SideSpan(r, side);
                var shared = Neighbours(r, side).Select(n => (n.a, n.b)).ToList();
                // The opposite sign of the offset in BuildRoom: this half lies on the outer side
                // of the line.
                float offset = -(line.AlongX ? inward.Y : inward.X) * _t / 4;
                foreach (var (a, b) in Subtract(start, start + length, shared))
                {
                    // Outer faces run past the corners so neighbouring sides close up.
                    float ea = shared.Any(s => MathF.Abs(s.b - a) < 0.01f) ? a : a - _t / 2;
                    // An end that meets a neighbour stops there, while a free end is lengthened by
                    // half a wall. With a thickness of 0.2, a free side from 0 to 4 is drawn from
                    // -0.1 to 4.1.
                    float eb = shared.Any(s => MathF.Abs(s.a - b) < 0.01f) ? b : b + _t / 2;
                    WallBand(_outside, brick, line, ea, eb, bottom, top, offset, _t / 2, $"{r.name} Outside {side}");
                }
            }
        }
    }

    /// <summary>
    /// One neighbour behind any part of the opening is enough to make it an inside one. The answer
    /// decides whether a door gets a leaf and whether it can be the front or back door.
    /// </summary>
    private bool IsOutside(Opening o) => !Neighbours(o.Room, o.Plan.side).Any(n => n.a < o.B && n.b > o.A);

    /// <summary>A portal over an opening or a stair hole, joining two rooms (none: the outdoors).</summary>
    private Platform.Rendering.Portal AddPortal(string name, Vector3 center, Quaternion rotation, Vector2 size, RoomPlan a, RoomPlan? b)
    {
        // The portal becomes a child of room a, so both rooms must have been through BuildRoom.
        var o = Child(_rooms[a].SceneObject, name, center);
        o.Transform.LocalRotation = rotation;
        var portal = o.AddComponent<Platform.Rendering.Portal>();
        portal.size = size;
        portal.roomA = _rooms[a].GetComponent<Platform.Rendering.Room>();
        portal.roomB = b is null ? null : _rooms[b].GetComponent<Platform.Rendering.Room>();
        return portal;
    }

    /// <summary>
    /// If an opening spans several neighbours, the first one in the plan's order is taken; no match
    /// gives null, which AddPortal treats as outdoors.
    /// </summary>
    private RoomPlan? OtherSide(Opening o) =>
        Neighbours(o.Room, o.Plan.side).Where(n => n.a < o.B && n.b > o.A).Select(n => n.other).FirstOrDefault();

    private void BuildOpening(Opening o)
    {
        var wood = Mat("WindowFrame");
        float mid = (o.A + o.B) / 2, w = o.B - o.A;
        // At and Size take distances along the wall, upwards and across it, and put them on the
        // right axes. The rest of the method can therefore ignore which way the wall runs.
        Vector3 At(float along, float y, float off) => o.Line.AlongX ? new Vector3(along, y, o.Line.At + off) : new Vector3(o.Line.At + off, y, along);
        Vector3 Size(float along, float h, float depth) => o.Line.AlongX ? new Vector3(along, h, depth) : new Vector3(depth, h, along);
        var (_, _, inward) = SideSpan(o.Room, o.Plan.side);
        // Plus or minus one: the direction across the wall that leads into the room.
        float inSign = o.Line.AlongX ? inward.Y : inward.X;
        var roomObj = _rooms[o.Room].SceneObject;
        // Every opening gets a portal; walls along z need it turned by 90 degrees. The door code
        // below keeps the reference to link it to the leaf.
        var portal = AddPortal(o.Door ? "Doorway" : "Window Opening", At(mid, (o.Bottom + o.Top) / 2, 0),
            o.Line.AlongX ? Quaternion.Identity : Rotation.Euler(0, 90, 0), new Vector2(w, o.Top - o.Bottom), o.Room, OtherSide(o));
        if (!o.Door)
        {
            // The pane stays an object of its own with a collider and is not merged into the mesh.
            // The name is built from the side and the position, written with a point in every
            // language.
            var glass = Child(roomObj, $"Window {o.Plan.side} {o.Plan.at.ToString("0.#", CultureInfo.InvariantCulture)}", At(mid, (o.Bottom + o.Top) / 2, 0));
            glass.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
            glass.AddComponent<MeshRenderer>().SharedMaterials = [Mat("Glass")];
            glass.AddComponent<BoxCollider>();
            glass.Transform.LocalScale = Size(w, o.Top - o.Bottom, 0.03f);
            // Frame around the pane, flush with the wall's faces.
            _outside.Box(wood, At(mid, o.Bottom + 0.03f, 0), Size(w + 0.1f, 0.06f, _t + 0.06f));
            // The top and side bars stand out 1 cm from each wall face, while the sill bar above
            // stands out 3 cm.
            _outside.Box(wood, At(mid, o.Top - 0.03f, 0), Size(w + 0.1f, 0.06f, _t + 0.02f));
            _outside.Box(wood, At(o.A + 0.03f, (o.Bottom + o.Top) / 2, 0), Size(0.06f, o.Top - o.Bottom, _t + 0.02f));
            _outside.Box(wood, At(o.B - 0.03f, (o.Bottom + o.Top) / 2, 0), Size(0.06f, o.Top - o.Bottom, _t + 0.02f));
            _outside.Box(wood, At(mid, (o.Bottom + o.Top) / 2, 0), Size(0.04f, o.Top - o.Bottom, 0.05f));
            if (o.Plan.grimy)
            {
                // The grime's front (-z) faces into the room.
                var q = Rotation.Euler(0, FacingYaw(inward), 0);
                // Sits 3 cm in front of the pane's middle, clear of its 3 cm thickness. The 0.14
                // taken off both dimensions leaves out the two 6 cm bars and a centimetre on each
                // side.
                Job(JobKind.Grime, o.Room, At(mid, (o.Bottom + o.Top) / 2, inSign * 0.03f), q, new Vector2(w - 0.14f, o.Top - o.Bottom - 0.14f));
            }
            // Everything after this is for doors only.
            return;
        }
        // Door frame (both ways), and a leaf that opens into the room when the door is in an outside wall.
        _outside.Box(wood, At(o.A - 0.04f, (o.Bottom + o.Top) / 2, 0), Size(0.08f, o.Top - o.Bottom, _t + 0.04f));
        _outside.Box(wood, At(o.B + 0.04f, (o.Bottom + o.Top) / 2, 0), Size(0.08f, o.Top - o.Bottom, _t + 0.04f));
        _outside.Box(wood, At(mid, o.Top + 0.04f, 0), Size(w + 0.16f, 0.08f, _t + 0.04f));
        // Inside doorways end here with a frame and an open portal; they have no leaf and are not
        // listed in the house's doors.
        if (!IsOutside(o)) return;
        var hinge = Child(_root, $"{o.Room.name} Door", At(o.A + 0.02f, o.Bottom, 0));
        // The leaf's local +x runs along the opening; it swings about the hinge's y axis into the room.
        float yaw = o.Line.AlongX ? 0 : -90;
        // For a wall along z, the turn by -90 points the hinge's +x towards +z, from A to B like
        // the opening itself.
        hinge.Transform.LocalRotation = Rotation.Euler(0, yaw, 0);
        // The centre is half a leaf width from the hinge, so turning the hinge swings the leaf
        // about its edge. Being 0.04 narrower than the opening, it leaves 2 cm free at either end.
        var leaf = Child(hinge, "Leaf", new Vector3((w - 0.04f) / 2, (o.Top - o.Bottom - 0.02f) / 2, 0));
        leaf.Transform.LocalScale = new Vector3(w - 0.04f, o.Top - o.Bottom - 0.02f, 0.05f);
        leaf.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Cube);
        leaf.AddComponent<MeshRenderer>().SharedMaterials = [Mat("DoorWood")];
        leaf.AddComponent<BoxCollider>();
        // Deeper than the leaf (0.14 against 0.05), so a single sphere shows on both faces.
        var knob = Child(hinge, "Knob", new Vector3(w - 0.14f, 1.0f, 0));
        knob.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.14f);
        knob.AddComponent<MeshFilter>().mesh = Primitives.Shared(PrimitiveShape.Sphere);
        knob.AddComponent<MeshRenderer>().SharedMaterials = [Mat("Brass")];
        var door = hinge.AddComponent<HouseDoor>();
        // Opening towards the room: the leaf's -z side faces it for a south wall (room at +z).
        float inLocal = o.Line.AlongX ? inward.Y : -inward.X;
        door.openAngle = inLocal > 0 ? -95f : 95f;
        door.portal = portal;
        // The leaf starts closed, so its portal starts closed as well; the door holds the
        // reference needed to change that.
        portal.open = false;
        // House goes through this list straight after Build to set the lock and its hint, so a
        // door left out would get neither.
        _house.doors.Add(door);
        // A step in front of an outside door on the ground floor.
        if (o.Room.level == 0)
        {
            // The step is 0.9 deep and centred 0.45 beyond the outer wall face, so it touches the
            // wall. BuildLot and BuildGarden start their paths from the same 0.9.
            float outSign = -inSign;
            Block(_outside, Mat("Paving"), "Doorstep", At(mid, 0.04f, outSign * (_t / 2 + 0.45f)), Size(w + 0.6f, 0.08f, 0.9f));
        }
    }

    // ---- stairs ----

    private void BuildStairs(StairPlan s)
    {
        var r = Rect.Of(s.rect);
        // From floor to floor, slabs included, not only the clear height.
        float y0 = LevelFloor(s.fromLevel), rise = _plan.levelHeight;
        bool alongZ = s.up is Side.north or Side.south;
        float run = alongZ ? r.D : r.W;
        float width = alongZ ? r.W : r.D;
        // Rounding up keeps each step at or below 0.19: a rise of 2.8 gives 14.7, so 15 steps of
        // about 0.187. The minimum of two covers very low levels.
        int steps = Math.Max(2, (int)MathF.Ceiling(rise / 0.19f));
        float stepRun = run / steps, stepRise = rise / steps;
        var shell = new ShellMesh();
        var wood = Mat("StairWood");
        var holder = Child(_root, "Stairs", Vector3.Zero);
        // Local frame of the flight: u along the run (up), v across.
        Vector3 P(float u, float y, float v)
        {
            // Here u is zero at the foot for every direction. Flights to the south or west climb
            // towards lower coordinates, so u is counted back from the far end.
            float along = s.up is Side.north or Side.east ? u : run - u;
            return alongZ ? new Vector3(r.X + v, y, r.Z + along) : new Vector3(r.X + along, y, r.Z + v);
        }
        Vector3 S(float du, float h, float dv) => alongZ ? new Vector3(dv, h, du) : new Vector3(du, h, dv);
        for (int i = 0; i < steps; i++)
        {
            float top = y0 + stepRise * (i + 1);
            // Each step reaches 0.45 down, which overlaps the one below it, but stops at the lower
            // floor.
            float bottom = MathF.Max(y0, top - 0.45f);
            shell.Box(wood, P(stepRun * (i + 0.5f), (top + bottom) / 2, width / 2), S(stepRun, top - bottom, width));
        }
        // One smooth ramp carries the player; the steps are what is drawn.
        float length = MathF.Sqrt(run * run + rise * rise);
        // With a run of 4 and a rise of 3 the slope is 5 long at about 37 degrees. The pitch is
        // used negated below, so that the forward end of the ramp goes up.
        float angle = MathF.Atan2(rise, run) * 180f / MathF.PI;
        // Taken from P itself, so the yaw is right for all four climbing directions without a case
        // for each.
        var dir = Vector3.Normalize(P(run, 0, 0) - P(0, 0, 0));
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        var q = Rotation.Euler(-angle, yaw, 0);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // The middle of the slope line, lowered by half the ramp's thickness along its own normal.
        // The top face then runs exactly from the lower floor to the upper one.
        var mid = (P(0, y0, width / 2) + P(run, y0 + rise, width / 2)) / 2 - up * 0.05f;
        Solid("Stair Ramp", mid, new Vector3(width, 0.1f, length), q, holder);
        // Rails on both sides of the flight, following its slope.
        var rail = Mat("Rail");
        foreach (var v in new[] { 0.04f, width - 0.04f })
        {
            var railMid = (P(0, y0 + 0.95f, v) + P(run, y0 + rise + 0.95f, v)) / 2;
            shell.Box(rail, railMid, new Vector3(0.06f, 0.06f, length), q);
            // The collider is one metre tall and centred 0.45 under the handrail, so it covers the
            // gap below the rail, which is drawn with posts only.
            Solid("Stair Rail", railMid - up * 0.45f, new Vector3(0.08f, 1.0f, length), q, holder);
            // Five posts, at the two ends and at each quarter of the run.
            for (int i = 0; i <= 4; i++)
            {
                float u = run * i / 4f;
                float y = y0 + rise * i / 4f;
                shell.Box(rail, P(u, y + 0.5f, v), new Vector3(0.05f, 1f, 0.05f));
            }
        }
        // Around the hole above: rails on the sides that are not the arrival edge or a wall.
        float yTop = y0 + rise;
        // The edges come with y = 0; the heights are added from yTop here.
        foreach (var (edgeA, edgeB) in HoleEdges(s))
        {
            var a = edgeA; var b = edgeB;
            var c = (a + b) / 2;
            float len = Vector3.Distance(a, b);
            // True when the edge runs along x, which decides the axis that receives its length.
            bool ax = MathF.Abs(a.Z - b.Z) < 0.01f;
            var size = ax ? new Vector3(len, 0.06f, 0.06f) : new Vector3(0.06f, 0.06f, len);
            shell.Box(rail, new Vector3(c.X, yTop + 1.0f, c.Z), size);
            Solid("Landing Rail", new Vector3(c.X, yTop + 0.55f, c.Z), ax ? new Vector3(len, 1.1f, 0.08f) : new Vector3(0.08f, 1.1f, len), null, holder);
            // At least two, so both ends get a post and the division by posts - 1 is never by
            // zero. An edge of 3 gives 4 posts, one metre apart.
            int posts = Math.Max(2, (int)(len / 0.8f) + 1);
            for (int i = 0; i < posts; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)(posts - 1));
                shell.Box(rail, new Vector3(p.X, yTop + 0.5f, p.Z), new Vector3(0.05f, 1f, 0.05f));
            }
        }
        shell.Emit(holder, "Stairs");
        // The first room on each level that the stair's rectangle overlaps. If either is missing,
        // no portal is made.
        var below = _plan.rooms.FirstOrDefault(x => x.level == s.fromLevel && Rect.Of(x.rect).Overlaps(r));
        var above = _plan.rooms.FirstOrDefault(x => x.level == s.fromLevel + 1 && Rect.Of(x.rect).Overlaps(r));
        if (below is not null && above is not null)
            AddPortal("Stair Opening", new Vector3(r.X + r.W / 2, yTop - FloorSlab, r.Z + r.D / 2), Rotation.Euler(90, 0, 0), new Vector2(r.W, r.D), below, above);
    }

    /// <summary>The hole's edges that need a rail: all but the arrival edge and edges along a wall.</summary>
    private IEnumerable<(Vector3, Vector3)> HoleEdges(StairPlan s)
    {
        // Gives the edges on the ground plane; BuildStairs raises them to the upper floor.
        var r = Rect.Of(s.rect);
        var edges = new List<(Side side, Vector3 a, Vector3 b)>
        {
            (Side.south, new(r.X, 0, r.Z), new(r.X1, 0, r.Z)),
            (Side.north, new(r.X, 0, r.Z1), new(r.X1, 0, r.Z1)),
            (Side.west, new(r.X, 0, r.Z), new(r.X, 0, r.Z1)),
            (Side.east, new(r.X1, 0, r.Z), new(r.X1, 0, r.Z1)),
        };
        var upper = _plan.rooms.Where(x => x.level == s.fromLevel + 1).ToList();
        foreach (var (side, a, b) in edges)
        {
            // The flight ends on the side it climbs towards, so a rail there would block the way
            // off the stairs.
            if (side == s.up) continue;
            // The middle stands for the whole edge: it must be closer than _t to a side's line and
            // between that side's ends.
            var c = (a + b) / 2;
            // An edge within a wall's half thickness of a room side is against that wall.
            bool againstWall = upper.Any(u =>
                side is Side.west or Side.east
                    ? (MathF.Abs(c.X - u.X) < _t || MathF.Abs(c.X - (u.X + u.Width)) < _t) && c.Z > u.Z && c.Z < u.Z + u.Depth
                    : (MathF.Abs(c.Z - u.Z) < _t || MathF.Abs(c.Z - (u.Z + u.Depth)) < _t) && c.X > u.X && c.X < u.X + u.Width);
            if (!againstWall) yield return (a, b);
        }
    }

    // ---- roof ----

    private void BuildRoof()
    {
        // One gable roof over the bounding rectangle of the top level's rooms, with its ridge
        // along x. The Min and Max calls below need at least one room on that level.
        int top = _plan.Levels - 1;
        var rooms = _plan.rooms.Where(r => r.level == top).ToList();
        // The overhang beyond the outer wall faces is 0.4 at the gable ends and 0.5 at the front
        // and back.
        float x0 = rooms.Min(r => r.X) - _t / 2 - 0.4f, x1 = rooms.Max(r => r.X + r.Width) + _t / 2 + 0.4f;
        float z0 = rooms.Min(r => r.Z) - _t / 2 - 0.5f, z1 = rooms.Max(r => r.Z + r.Depth) + _t / 2 + 0.5f;
        float y = LevelFloor(top) + ClearHeight + CeilingSlab;
        // The ridge rises by 0.32 of the roof's full depth: 10 deep gives 3.2.
        float zm = (z0 + z1) / 2, ridge = y + (z1 - z0) * 0.32f;
        var roof = Mat(_plan.roof);
        var brick = Mat(_plan.outsideWalls);
        const float thick = 0.12f;
        // Two slopes, each a thin slab.
        _outside.Quad(roof, new(x0, y, z0), new(x1, y, z0), new(x1, ridge, zm), new(x0, ridge, zm), Vector3.Normalize(new Vector3(0, zm - z0, -(ridge - y))));
        _outside.Quad(roof, new(x0, ridge, zm), new(x1, ridge, zm), new(x1, y, z1), new(x0, y, z1), Vector3.Normalize(new Vector3(0, z1 - zm, ridge - y)));
        // The undersides: the same two slopes lowered by the thickness, with normals reversed so
        // they face down.
        _outside.Quad(roof, new(x0, y - thick, z0), new(x1, y - thick, z0), new(x1, ridge - thick, zm), new(x0, ridge - thick, zm), Vector3.Normalize(new Vector3(0, -(zm - z0), ridge - y)));
        _outside.Quad(roof, new(x0, ridge - thick, zm), new(x1, ridge - thick, zm), new(x1, y - thick, z1), new(x0, y - thick, z1), Vector3.Normalize(new Vector3(0, -(z1 - zm), -(ridge - y))));
        // Gable ends over the outer walls.
        float gx0 = rooms.Min(r => r.X) - _t / 2, gx1 = rooms.Max(r => r.X + r.Width) + _t / 2;
        float gz0 = rooms.Min(r => r.Z) - _t / 2, gz1 = rooms.Max(r => r.Z + r.Depth) + _t / 2;
        // The walls are narrower than the roof, so the gable's peak is lowered in proportion to
        // keep its edges parallel to the slopes. For a roof 10 deep, 4.5 / 5 of 3.2 gives 2.88
        // above the wall top.
        float gr = y + (zm - gz0) / (zm - z0) * (ridge - y);
        _outside.Triangle(brick, new(gx0, y, gz0), new(gx0, y, gz1), new(gx0, gr, zm), -Vector3.UnitX);
        _outside.Triangle(brick, new(gx1, y, gz0), new(gx1, y, gz1), new(gx1, gr, zm), Vector3.UnitX);
        // The same triangles again, a centimetre further in and facing the other way, so the
        // gables also show from inside the roof.
        _outside.Triangle(brick, new(gx0 + 0.01f, y, gz0), new(gx0 + 0.01f, y, gz1), new(gx0 + 0.01f, gr, zm), Vector3.UnitX);
        _outside.Triangle(brick, new(gx1 - 0.01f, y, gz0), new(gx1 - 0.01f, y, gz1), new(gx1 - 0.01f, gr, zm), -Vector3.UnitX);
        _house.roofTop = ridge;
    }

    // ---- lot ----

    private void BuildLot()
    {
        var lot = Rect.Of(_plan.lot);
        var fence = Mat("Fence");
        const float h = 1.1f;
        // The front door is the westernmost outside door in a south side on the ground level.
        // Without one, the gate goes to the middle of the lot's front and only a short path is
        // laid.
        var front = _openings.Where(o => o.Door && o.Room.level == 0 && o.Plan.side == Side.south && IsOutside(o)).OrderBy(o => o.A).FirstOrDefault();
        float gate = front is null ? lot.X + lot.W / 2 : (front.A + front.B) / 2;
        void Fence(Vector3 a, Vector3 b, string name)
        {
            var c = (a + b) / 2;
            float len = Vector3.Distance(a, b);
            // Skips a run that has shrunk to nothing, such as when the gate reaches the corner of
            // the lot.
            if (len < 0.05f) return;
            bool ax = MathF.Abs(a.Z - b.Z) < 0.01f;
            Block(_outside, fence, name, new Vector3(c.X, h - 0.1f, c.Z), ax ? new Vector3(len, 0.1f, 0.06f) : new Vector3(0.06f, 0.1f, len), solid: false);
            Block(_outside, fence, name, new Vector3(c.X, 0.35f, c.Z), ax ? new Vector3(len, 0.1f, 0.06f) : new Vector3(0.06f, 0.1f, len), solid: false);
            // One box as high as the fence closes the whole run, which is why the bars above are
            // not solid and the posts are only drawn.
            Solid(name, new Vector3(c.X, h / 2, c.Z), ax ? new Vector3(len, h, 0.1f) : new Vector3(0.1f, h, len));
            // Counts the gaps, so the loop sets one post more: a run of 4 has 3 gaps and 4 posts.
            // It is never zero, which the division needs.
            int posts = (int)(len / 1.5f) + 1;
            for (int i = 0; i <= posts; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)posts);
                _outside.Box(fence, new Vector3(p.X, h / 2, p.Z), new Vector3(0.1f, h, 0.1f));
            }
        }
        // The two front runs stop here and leave an opening as wide as the gate.
        float g0 = gate - _plan.gateWidth / 2, g1 = gate + _plan.gateWidth / 2;
        Fence(new(lot.X, 0, lot.Z), new(g0, 0, lot.Z), "Front Fence West");
        Fence(new(g1, 0, lot.Z), new(lot.X1, 0, lot.Z), "Front Fence East");
        Fence(new(lot.X, 0, lot.Z1), new(lot.X1, 0, lot.Z1), "Back Fence");
        Fence(new(lot.X, 0, lot.Z), new(lot.X, 0, lot.Z1), "West Fence");
        Fence(new(lot.X1, 0, lot.Z), new(lot.X1, 0, lot.Z1), "East Fence");
        // Path from the gate to the front door.
        float pathEnd = front is null ? lot.Z + 1 : front.Line.At - _t / 2 - 0.9f;
        if (pathEnd > lot.Z)
            _outside.Box(Mat("Paving"), new Vector3(gate, 0.02f, (lot.Z + pathEnd) / 2), new Vector3(_plan.gateWidth - 0.4f, 0.04f, pathEnd - lot.Z));
        BuildGarden(lot);
        // House.OnLot tests points against this rectangle, and House places the for-sale sign from
        // the gate once Build returns.
        _house.lotRect = new Vector4(lot.X, lot.Z, lot.W, lot.D);
        _house.gate = new Vector3(gate, 0, lot.Z);
    }

    /// <summary>Behind the house: a path from each back door, and trees where the garden is deep enough.</summary>
    private void BuildGarden(Rect lot)
    {
        // The rearmost outer wall face, taken over the rooms of all levels.
        float back = _plan.rooms.Max(r => r.Z + r.Depth) + _t / 2;
        foreach (var o in _openings.Where(o => o.Door && o.Room.level == 0 && o.Plan.side == Side.north && IsOutside(o)))
        {
            // Begins where the doorstep ends and stops 6 behind the house or 1 before the back
            // fence, whichever comes first. In a shallow garden the end falls before the start and
            // no path is laid.
            float start = back + 0.9f, end = MathF.Min(lot.Z1 - 1f, back + 6f);
            if (end > start)
                _outside.Box(Mat("Paving"), new Vector3((o.A + o.B) / 2, 0.02f, (start + end) / 2), new Vector3(1.4f, 0.04f, end - start));
        }
        // The trees stand 3 in front of the back fence, so this leaves at least 4 between their
        // trunks and the house.
        if (lot.Z1 - back < 7f) return;
        var trunk = Mat("DarkWood");
        var leaves = Mat("Hedge");
        float z = lot.Z1 - 3f;
        foreach (float x in new[] { lot.X + lot.W * 0.2f, lot.X + lot.W * 0.8f })
        {
            _outside.Box(trunk, new Vector3(x, 1.2f, z), new Vector3(0.3f, 2.4f, 0.3f));
            _outside.Box(leaves, new Vector3(x, 3.1f, z), new Vector3(2.4f, 1.8f, 2.4f));
            _outside.Box(leaves, new Vector3(x, 4.2f, z), new Vector3(1.5f, 1.0f, 1.5f), Rotation.Euler(0, 45, 0));
            // Only the trunk is solid; the leaves are drawn without a collider.
            Solid("Tree", new Vector3(x, 1.2f, z), new Vector3(0.35f, 2.4f, 0.35f));
        }
    }

    // ---- job targets ----

    private void CollectPaintSlots(RoomPlan r, Side side, Line line, float start, float length)
    {
        // Openings are widened by 0.1 at each end so that panels keep off their frames.
        var cuts = _openings.Where(o => o.Line.Same(line)).Select(o => (o.A - 0.1f, o.B + 0.1f));
        // The ends are moved in by half a wall, where the adjoining wall's face is, and 5 cm more.
        foreach (var (a, b) in Subtract(start + _t / 2 + 0.05f, start + length - _t / 2 - 0.05f, cuts))
        {
            float len = b - a;
            // Stretches are divided into equal parts at least 2.6 long: 6 gives two of 3. A
            // shorter one still gets a single panel from 1.1 upwards, and below that none.
            int n = (int)(len / 2.6f);
            if (len >= 1.1f && n == 0) n = 1;
            for (int i = 0; i < n; i++) _paintSlots.Add(new Slot(r, side, a + len * i / n, a + len * (i + 1) / n));
        }
    }

    /// <summary>
    /// Order matters. Junk goes first because it needs the most room and because cobwebs and paint
    /// avoid it; the tile patch comes before the small scattered pieces. All steps draw from the
    /// same random sequence, so an added or removed draw moves everything after it in this room.
    /// The seed uses the room's index, so reordering the plan's rooms changes their layout.
    /// </summary>
    private void PlaceJobs(RoomPlan r)
    {
        // Each room scatters from its own seed, so one room's changes leave the others as they were.
        _rng = new Random(_plan.seed * 1000 + _plan.rooms.IndexOf(r));
        float floor = LevelFloor(r.level);
        var j = r.jobs;
        for (int i = 0; i < j.junk.Count; i++) PlaceJunk(r, j.junk[i], i + 1);
        PlaceTiles(r, j.tiles, floor);
        for (int i = 0; i < j.stains; i++) Scatter(r, JobKind.Stain, floor);
        for (int i = 0; i < j.dust; i++) Scatter(r, JobKind.Dust, floor);
        for (int i = 0; i < j.trash; i++) Scatter(r, JobKind.Trash, floor);
        PlaceCobwebs(r, j.cobwebs);
        PlacePaint(r, j.paint);
    }

    /// <summary>The room's floor inside its walls, less <paramref name="edge"/> all round.</summary>
    private Rect Interior(RoomPlan r, float edge) => new(r.X + _t / 2 + edge, r.Z + _t / 2 + edge, r.Width - _t - 2 * edge, r.Depth - _t - 2 * edge);

    /// <summary>A free spot of the given footprint on the room's floor, away from doors, stairs and other pieces:
    /// every position on a 0.1 m grid (or <paramref name="grid"/>) is tried, in a shuffled order.</summary>
    private Vector2? FreeSpot(RoomPlan r, Vector2 footprint, float margin, float grid = 0, float edge = Clear)
    {
        var inner = Interior(r, edge);
        float step = grid > 0 ? grid : 0.1f;
        // Number of grid steps the piece can move in each direction. The 0.001 saves an exact fit
        // from being lost to rounding: 3.0 of floor and a piece of 1.0 give 20 steps, so 21
        // positions.
        int nx = (int)MathF.Floor((inner.W - footprint.X) / step + 0.001f), nz = (int)MathF.Floor((inner.D - footprint.Y) / step + 0.001f);
        // Negative when the piece is larger than the free floor inside the walls.
        if (nx < 0 || nz < 0) return null;
        var order = new List<int>((nx + 1) * (nz + 1));
        // Packs both grid indices into one number, which the search below takes apart again: with
        // nz = 4, position (2, 3) becomes 13, and 13 / 5 and 13 % 5 give 2 and 3.
        for (int i = 0; i <= nx; i++) for (int k = 0; k <= nz; k++) order.Add(i * (nz + 1) + k);
        // A Fisher-Yates shuffle, so each order is equally likely for an ideal random source. The
        // number of draws depends on the grid's size, and with it everything placed later.
        for (int i = order.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        foreach (int id in order)
        {
            float x = inner.X + footprint.X / 2 + id / (nz + 1) * step;
            float z = inner.Z + footprint.Y / 2 + id % (nz + 1) * step;
            var area = new Rect(x - footprint.X / 2, z - footprint.Y / 2, footprint.X, footprint.Y);
            // The margin is added to the candidate only, and touching edges are accepted.
            if (_taken[r].Any(t => t.Overlaps(area.Grow(margin)))) continue;
            // A spot is reserved as soon as it is found, without the margin, so callers need not
            // do it and must not ask without using it.
            _taken[r].Add(area);
            return new Vector2(x, z);
        }
        // Null means every position was tried; callers report it and leave the piece out.
        return null;
    }

    /// <summary>The tile spots as one patch of bare floor, row by row.</summary>
    private void PlaceTiles(RoomPlan r, int count, float floor)
    {
        if (count <= 0) return;
        var cell = JobKinds.Of(JobKind.Tile).Footprint;
        // As nearly square as possible: 7 tiles give 3 columns and 3 rows, with one tile in the
        // last row.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count)), rows = (count + cols - 1) / cols;
        // The patch is searched for as a whole, so the tiles stay together or are not placed at
        // all.
        var spot = FreeSpot(r, new Vector2(cols * cell.X, rows * cell.Y), 0.1f);
        if (spot is not { } c)
        {
            Log.Error($"{_file}: room '{r.name}' has no free floor for a patch of {count} tiles.");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            // Centres the grid on the spot: three columns get the offsets -1, 0 and 1 cells. The 2
            // mm of height below keeps a tile's face out of the floor's plane.
            float x = c.X + ((i % cols) - (cols - 1) / 2f) * cell.X, z = c.Y + ((i / cols) - (rows - 1) / 2f) * cell.Y;
            Job(JobKind.Tile, r, new Vector3(x, floor + 0.002f, z), Quaternion.Identity, null);
        }
    }

    private void Scatter(RoomPlan r, JobKind kind, float floor, float grid = 0)
    {
        // Turned by a quarter at most, so the prefab's footprint still bounds it with a margin.
        var footprint = JobKinds.Of(kind).Footprint;
        // Stains come in sizes.
        float scale = kind == JobKind.Stain ? 0.6f + (float)_rng.NextDouble() * 0.3f : 1f;
        // The footprint is enlarged by a tenth to allow for the slight turn below, and scaled with
        // the stain's size of 0.6 to 0.9.
        var spot = FreeSpot(r, footprint * 1.1f * scale, 0, grid, edge: 0.1f);
        if (spot is not { } p)
        {
            Log.Error($"{_file}: room '{r.name}' has no free floor left for another {kind.ToString().ToLowerInvariant()}.");
            return;
        }
        // A random quarter turn plus up to 5 degrees either way; on a given grid, pieces stay
        // straight.
        float yaw = grid > 0 ? 0 : (float)_rng.Next(4) * 90f + (float)(_rng.NextDouble() - 0.5) * 10f;
        var o = Job(kind, r, new Vector3(p.X, floor + 0.002f, p.Y), Rotation.Euler(0, yaw, 0), null);
        // Only the floor dimensions shrink; the height stays as it was.
        if (o is not null && scale != 1f) o.Transform.LocalScale = new Vector3(scale, 1, scale);
    }

    private void PlaceCobwebs(RoomPlan r, int count)
    {
        // The webs hang 0.32 below the ceiling and 0.22 from the faces of both walls.
        float y = LevelFloor(r.level) + ClearHeight - 0.32f;
        float i0 = _t / 2 + 0.22f;
        // Each web faces out of its corner (its front, -z, towards the room's middle).
        var corners = new List<(Vector3 p, float yaw)>
        {
            (new(r.X + i0, y, r.Z + i0), 225), (new(r.X + r.Width - i0, y, r.Z + i0), 135),
            (new(r.X + i0, y, r.Z + r.Depth - i0), 315), (new(r.X + r.Width - i0, y, r.Z + r.Depth - i0), 45),
        };
        // Corners taken by a stair or junk are left out.
        corners = corners.Where(c => !CornerBlocked(r, c.p)).ToList();
        // Asking for too many is reported, but the corners that are free are still used.
        if (count > corners.Count) Log.Error($"{_file}: room '{r.name}' has {corners.Count} free corners for {count} cobwebs.");
        foreach (var (p, yaw) in corners.OrderBy(_ => _rng.Next()).Take(count))
            Job(JobKind.Cobweb, r, p, Rotation.Euler(0, yaw, 0), null);
    }

    private bool CornerBlocked(RoomPlan r, Vector3 p)
    {
        // A square of 1.2 around the corner. Only stairs starting on this level count, as their
        // flight rises through the space where the web would hang; for junk the square grows by
        // another 0.3.
        var probe = new Rect(p.X - 0.6f, p.Z - 0.6f, 1.2f, 1.2f);
        return _plan.stairs.Any(s => s.fromLevel == r.level && Rect.Of(s.rect).Grow(0.2f).Overlaps(probe))
            || _junkAreas.Any(j => j.Overlaps(probe.Grow(0.3f)));
    }

    private void PlacePaint(RoomPlan r, int count)
    {
        // Blocked stretches are removed before the random choice, so they do not use up any of the
        // requested count.
        var slots = _paintSlots.Where(s => s.Room == r).Where(s => !SlotBlocked(s)).OrderBy(_ => _rng.Next()).Take(count).ToList();
        if (slots.Count < count) Log.Error($"{_file}: room '{r.name}' has wall space for {slots.Count} of its {count} walls to paint.");
        float floor = LevelFloor(r.level);
        // The panel starts 0.05 above the floor, which leaves 0.2 free below the ceiling.
        float h = ClearHeight - 0.25f;
        foreach (var s in slots)
        {
            var line = SideLine(r, s.Side);
            var (_, _, inward) = SideSpan(r, s.Side);
            float off = _t / 4 + 0.035f;
            // A tenth narrower than its slot, so panels side by side keep a gap of 0.1.
            float mid = (s.A + s.B) / 2, w = s.B - s.A - 0.1f;
            var p = line.AlongX ? new Vector3(mid, floor + 0.05f, line.At + inward.Y * off) : new Vector3(line.At + inward.X * off, floor + 0.05f, mid);
            Job(JobKind.Paint, r, p, Rotation.Euler(0, FacingYaw(inward), 0), new Vector2(w, h));
        }
    }

    /// <summary>A wall stretch whose strip in front is taken by a stair or junk.</summary>
    private bool SlotBlocked(Slot s)
    {
        var line = SideLine(s.Room, s.Side);
        var (_, _, inward) = SideSpan(s.Room, s.Side);
        // The strip of floor along the wall stretch, 0.8 deep, in which a stair or junk would
        // stand in front of the panel.
        var strip = line.AlongX
            ? new Rect(s.A, inward.Y > 0 ? line.At : line.At - 0.8f, s.B - s.A, 0.8f)
            : new Rect(inward.X > 0 ? line.At : line.At - 0.8f, s.A, 0.8f, s.B - s.A);
        // Stairs count on both of their levels: below the flight takes the space, above the hole
        // does.
        return _plan.stairs.Any(st => (st.fromLevel == s.Room.level || st.fromLevel + 1 == s.Room.level) && Rect.Of(st.rect).Overlaps(strip))
            || _junkAreas.Any(j => j.Overlaps(strip));
    }

    /// <summary>The yaw that turns an object's front (-z) towards <paramref name="inward"/>.</summary>
    private static float FacingYaw(Vector2 inward) => MathF.Atan2(-inward.X, -inward.Y) * 180f / MathF.PI;

    /// <summary>
    /// The single place where job targets are made. Each is listed with its room, for
    /// HouseRoom.Progress, and with the house, for House.DoneCount. Null means nothing was created,
    /// and then neither list changes.
    /// </summary>
    private SceneObject? Job(JobKind kind, RoomPlan r, Vector3 localPosition, Quaternion rotation, Vector2? size)
    {
        var room = _rooms[r];
        // Numbers each kind separately within a room, from the targets already there, giving names
        // such as "Stain 1" and "Stain 2". They therefore depend on the order of placing.
        int n = room.targets.Count(t => t.kind == kind) + 1;
        var o = JobKinds.Create(kind, _staging, room.SceneObject, $"{kind} {n}", localPosition, rotation, size, _plan.name, r.name, House.ValueAddedVariable(_plan.name));
        if (o is null) return null;
        var target = o.GetComponent<JobTarget>()!;
        room.targets.Add(target);
        _house.targets.Add(target);
        return o;
    }

    // ---- junk ----

    /// <summary>The removal tag each template's junk carries, from the placer's table of removal events.</summary>
    public static readonly IReadOnlyDictionary<string, string> JunkTags = new Dictionary<string, string>
    {
        ["Chair"] = "Chair", ["Sofa"] = "Sofa", ["Table"] = "Tables", ["Shelf"] = "KitchenSet",
        ["Lamp"] = "Technology", ["Vase"] = "Plants", ["PictureFrame"] = "WallPaints",
    };

    /// <summary>Junk piece <paramref name="n"/> of the room's list; numbered by the plan, so a removed piece's place
    /// stays its own.</summary>
    private void PlaceJunk(RoomPlan r, string piece, int n)
    {
        // Both the template and its BaseBuilding component are required; otherwise the piece is
        // reported and skipped before any random draw is made.
        var template = Resources.LoadTemplate($"prefabs/furniture/{piece}");
        var building = template?.GetComponent<BaseBuilding>();
        if (template is null || building is null)
        {
            Log.Error($"{_file}: room '{r.name}': junk '{piece}' is not a furniture template (prefabs/furniture/{piece}.json with a BaseBuilding).");
            return;
        }
        var room = _rooms[r];
        // Name of the global variable that remembers the removal. It contains the piece's place in
        // the list, so reordering the plan's junk would pass a removed mark on to another piece.
        string path = $"{_plan.name}/{r.name}/Junk {n}";
        var size = FootprintOf(template);
        // Only quarter turns are used, so swapping width and depth below gives the exact turned
        // footprint.
        float yaw = _rng.Next(4) * 90f;
        var footprint = yaw is 90 or 270 ? new Vector2(size.Y, size.X) : size;
        // Searched with 0.2 added to the size and 0.4 of margin, which leaves space to walk
        // between pieces.
        var spot = FreeSpot(r, footprint + new Vector2(0.2f, 0.2f), 0.4f);
        if (spot is not { } p)
        {
            Log.Error($"{_file}: room '{r.name}' has no free floor for junk '{piece}'.");
            return;
        }
        // Recorded before the removal check below, so cobwebs and paint also stay the same once
        // the piece is gone.
        _junkAreas.Add(new Rect(p.X - footprint.X / 2, p.Y - footprint.Y / 2, footprint.X, footprint.Y));
        // A removed piece still keeps its spot, so the rest of the room looks the same on every load.
        if (JunkPiece.IsRemoved(path)) return;
        // The copy is given a world position and rotation, so the local spot goes through the
        // root's transform and the root's rotation comes first.
        var world = _root.Transform.TransformPoint(new Vector3(p.X, LevelFloor(r.level), p.Y));
        var rotation = _root.Transform.Rotation * Rotation.Euler(0, yaw, 0);
        var copy = Runtime.Current.Copy(template, world, rotation);
        copy.Name = $"{piece} (junk)";
        // A piece without an entry in the table is tagged with its own name.
        copy.Tag = JunkTags.TryGetValue(piece, out var tag) ? tag : piece;
        var junk = copy.AddComponent<JunkPiece>();
        junk.house = _plan.name;
        junk.room = r.name;
        // JunkPiece reads this field only when its building's destroy event fires, so setting it
        // after the component is added is early enough.
        junk.removedVariable = path;
        junk.piece = piece;
        var b = copy.GetComponent<BaseBuilding>()!;
        // Its own group, left out of the furniture save: the plan puts junk back on every load, unless removed.
        b.buildingGroup = BaseBuildingGroup.CreateGroup(world, typeof(JunkGroup));
        // Called once the building has its own junk group.
        b.PlaceBuilding();
        room.junk.Add(junk);
        _house.junk.Add(junk);
    }

    private static Vector2 FootprintOf(SceneObject template)
    {
        // Starts inside out, so the first box sets both corners and an untouched pair can be
        // recognised at the end.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in template.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            // Trigger boxes are not solid and would make the footprint larger than the piece.
            if (c.isTrigger) continue;
            var t = c.Transform;
            var p = template.Transform.InverseTransformPoint(t.Position);
            // Half the box's size in world scale; Abs keeps it positive under a mirrored scale.
            // Each box is taken as centred on its object and square to the template's axes.
            var s = Vector3.Abs(c.size * t.LossyScale) / 2;
            min = Vector2.Min(min, new Vector2(p.X - s.X, p.Z - s.Z));
            max = Vector2.Max(max, new Vector2(p.X + s.X, p.Z + s.Z));
        }
        // If no solid box was found, min is still above max and a square of 0.6 is used.
        return min.X > max.X ? new Vector2(0.6f, 0.6f) : max - min;
    }
}
