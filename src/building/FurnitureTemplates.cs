/*
 * Builds a set of furniture pieces once, in the constructor, and hands out the same template
 * objects for the life of the instance. Each Make method starts from a root and adds boxes, then
 * hangs sockets, snap points and conditions on it, for buildings under container children named by
 * constants of BaseBuilding. The two layer fields must be set before any piece is made, because
 * the helpers read them. The finished buildings are numbered by their place in All, and Database
 * files them under those numbers. Socket positions are worked out by hand from the box sizes, so
 * resizing a box means moving its sockets too.
 */
using System.Numerics;
using Joistry.Conditions;
using Joistry.Sockets;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry
{
    /// <summary>
    /// Template furniture built from boxes, for tests, benchmarks and the game's catalogue: a ground plate with a
    /// free-placing socket, a floor tile, a wall, a wall picture, a table, a vase, a chair, a shelf with snap
    /// points, a lamp that needs a building under it and a sofa that must not intersect anything.
    /// Pivots sit at the bottom centre unless said otherwise. Templates live outside the scene until copied.
    /// </summary>
    public sealed class FurnitureTemplates
    {
        /// <summary>
        /// Layer names are looked up when an instance is constructed; a name with no layer falls
        /// back to layer 0.
        /// </summary>
        public const string BuildingLayerName = "Building";
        public const string SocketLayerName = "BuildingSocket";

        /// <summary>
        /// Property initialisers run before the constructor body, so the materials exist by the
        /// time the Make methods use them. One instance goes to all boxes of that stuff: Wood, for
        /// example, is shared by the frame, table, chair and shelf.
        /// </summary>
        public Material Wood { get; } = new("Wood") { Color = new Color(0.55f, 0.38f, 0.22f) };
        public Material Plaster { get; } = new("Plaster") { Color = new Color(0.92f, 0.9f, 0.86f) };
        public Material Tiles { get; } = new("Tiles") { Color = new Color(0.7f, 0.7f, 0.72f) };
        public Material Fabric { get; } = new("Fabric") { Color = new Color(0.3f, 0.4f, 0.6f) };
        public Material Metal { get; } = new("Metal") { Color = new Color(0.6f, 0.6f, 0.62f) };
        public Material Ceramic { get; } = new("Ceramic") { Color = new Color(0.85f, 0.5f, 0.4f) };

        /// <summary>A plate of open ground with a socket that receives floors and furniture freely; no building.</summary>
        public SceneObject Ground { get; }
        public SceneObject FloorTile { get; }
        public SceneObject Wall { get; }
        public SceneObject PictureFrame { get; }
        public SceneObject Table { get; }
        public SceneObject Vase { get; }
        public SceneObject Chair { get; }
        public SceneObject Shelf { get; }
        public SceneObject Lamp { get; }
        public SceneObject Sofa { get; }

        /// <summary>
        /// The order here decides the ids given in the constructor, so add new pieces at the end:
        /// an insertion would shift the ids that follow. Ground is left out because it has no
        /// BaseBuilding, which both loops over this list rely on. Each read builds a new list over
        /// the same objects.
        /// </summary>
        public IReadOnlyList<SceneObject> All => [FloorTile, Wall, PictureFrame, Table, Vase, Chair, Shelf, Lamp, Sofa];

        private readonly int _buildingLayer;
        private readonly int _socketLayer;

        /// <summary>
        /// Layers come first, since Building and Socket copy them into each piece, and numbering
        /// comes last, since it needs the pieces of All to exist.
        /// </summary>
        public FurnitureTemplates()
        {
            _buildingLayer = LayerOrDefault(BuildingLayerName);
            _socketLayer = LayerOrDefault(SocketLayerName);
            Ground = MakeGround();
            FloorTile = MakeFloorTile();
            Wall = MakeWall();
            PictureFrame = MakePictureFrame();
            Table = MakeTable();
            Vase = MakeVase();
            Chair = MakeChair();
            Shelf = MakeShelf();
            Lamp = MakeLamp();
            Sofa = MakeSofa();
            // Template ids of the save file, in catalogue order; the prefab files carry the same ones.
            int id = 1;
            // FloorTile gets 1, Wall 2 and so on up to Sofa with 9.
            foreach (var t in All) t.GetComponent<BaseBuilding>()!.prefabID = id++;
        }

        /// <summary>A template database holding every piece under its <see cref="BaseBuilding.prefabID"/>.</summary>
        public Core.PrefabDatabase.PrefabDB Database()
        {
            // Each call fills a new database with the same template objects, using the prefabID
            // they hold at that moment. Ground is not in it.
            var db = new Core.PrefabDatabase.PrefabDB();
            foreach (var t in All) db.AddToDB(t, t.GetComponent<BaseBuilding>()!.prefabID);
            return db;
        }

        /// <summary>
        /// A negative number from the lookup means the name is unknown. If both names are unknown,
        /// buildings and sockets share layer 0.
        /// </summary>
        private static int LayerOrDefault(string name)
        {
            int layer = Platform.Content.Layers.NameToNumber(name);
            return layer < 0 ? 0 : layer;
        }

        // ---- pieces ----

        private SceneObject MakeGround()
        {
            var root = SceneObject.CreateTemplate("Ground");
            // The plate is 0.1 thick and centred at -0.05, so its top face lies exactly at y = 0,
            // where the socket is.
            Box(root, "Plate", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), Tiles, collider: true);
            Socket(root, "Ground Surface", Vector3.Zero, new Vector3(40, 0.02f, 40),
                BuildingType.Foundation | BuildingType.Props, PlacingRestrictionType.FreelyBased);
            return root;
        }

        private SceneObject MakeFloorTile()
        {
            // Both modes are set, so a tile can snap to the floor sockets of another tile or lie
            // freely on the ground.
            var root = Building("Floor Tile", BuildingType.Foundation, PlacingRestrictionType.SocketBased | PlacingRestrictionType.FreelyBased, batch: true);
            Box(root, "Slab", new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2), Tiles, collider: true);
            var sockets = Child(root, BaseBuilding.SocketParentName, Vector3.Zero);
            // The slab spans y 0 to 0.1, so sockets for things standing on the tile sit at 0.1.
            Socket(sockets, "Floor Surface", new Vector3(0, 0.1f, 0), new Vector3(2, 0.02f, 2), BuildingType.Props, PlacingRestrictionType.FreelyBased);
            // Walls stand on the middle of each edge of the top face, turned to run along it.
            Socket(sockets, "Wall North", new Vector3(0, 0.1f, 1), new Vector3(2, 0.1f, 0.3f), BuildingType.Wall, PlacingRestrictionType.SocketBased);
            Socket(sockets, "Wall South", new Vector3(0, 0.1f, -1), new Vector3(2, 0.1f, 0.3f), BuildingType.Wall, PlacingRestrictionType.SocketBased, 180);
            // Sizes are written as seen from the tile. Socket swaps x and z for a quarter turn, so
            // (0.3, 0.1, 2) becomes (2, 0.1, 0.3) in the socket's own axes, the same as for the
            // north wall.
            Socket(sockets, "Wall East", new Vector3(1, 0.1f, 0), new Vector3(0.3f, 0.1f, 2), BuildingType.Wall, PlacingRestrictionType.SocketBased, 90);
            Socket(sockets, "Wall West", new Vector3(-1, 0.1f, 0), new Vector3(0.3f, 0.1f, 2), BuildingType.Wall, PlacingRestrictionType.SocketBased, 270);
            // Neighbouring tiles snap edge to edge.
            Socket(sockets, "Floor East", new Vector3(2, 0, 0), new Vector3(2, 0.1f, 2), BuildingType.Foundation, PlacingRestrictionType.SocketBased);
            // These sockets lie at y = 0, not on the top face, because a tile's pivot is at its
            // bottom. An offset of 2 equals the tile's width: a neighbour centred at 2 spans 1 to
            // 3 and meets this tile's edge at 1.
            Socket(sockets, "Floor North", new Vector3(0, 0, 2), new Vector3(2, 0.1f, 2), BuildingType.Foundation, PlacingRestrictionType.SocketBased);
            return root;
        }

        private SceneObject MakeWall()
        {
            var root = Building("Wall", BuildingType.Wall, PlacingRestrictionType.SocketBased, batch: true);
            Box(root, "Panel", new Vector3(0, 1.25f, 0), new Vector3(2, 2.5f, 0.2f), Plaster, collider: true);
            var sockets = Child(root, BaseBuilding.SocketParentName, Vector3.Zero);
            // Picture hooks on the room side (-z) of the panel.
            Socket(sockets, "Hook Left", new Vector3(-0.5f, 1.5f, -0.13f), new Vector3(0.6f, 0.6f, 0.05f), BuildingType.WallProps, PlacingRestrictionType.SocketBased);
            // The panel's face is at z = -0.1. A picture 0.04 deep centred at -0.13 spans -0.15 to
            // -0.11, which keeps it just clear of the wall. The two hooks cover x from -0.8 to
            // -0.2 and from 0.2 to 0.8, so they don't overlap.
            Socket(sockets, "Hook Right", new Vector3(0.5f, 1.5f, -0.13f), new Vector3(0.6f, 0.6f, 0.05f), BuildingType.WallProps, PlacingRestrictionType.SocketBased);
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakePictureFrame()
        {
            var root = Building("Picture Frame", BuildingType.WallProps, PlacingRestrictionType.SocketBased, batch: false);
            // The box is centred on the root, so this pivot is in the middle of the frame and not
            // at its bottom. That suits the hooks, which mark the middle of a picture.
            Box(root, "Frame", Vector3.Zero, new Vector3(0.5f, 0.4f, 0.04f), Wood, collider: true);
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakeTable()
        {
            var root = Building("Table", BuildingType.Props, PlacingRestrictionType.FreelyBased, batch: true);
            Box(root, "Top", new Vector3(0, 0.75f, 0), new Vector3(1.2f, 0.05f, 0.8f), Wood, collider: true);
            // Legs run from y = 0 to 0.72 and are only drawn; the top is the one box of the table
            // with a collider.
            foreach (var (x, z) in new[] { (-0.55f, -0.35f), (0.55f, -0.35f), (-0.55f, 0.35f), (0.55f, 0.35f) })
                Box(root, "Leg", new Vector3(x, 0.36f, z), new Vector3(0.06f, 0.72f, 0.06f), Wood, collider: false);
            var sockets = Child(root, BaseBuilding.SocketParentName, Vector3.Zero);
            // The top is 0.05 thick around y = 0.75, so its upper face is at 0.775. Change this
            // height together with the box.
            Socket(sockets, "Table Top", new Vector3(0, 0.775f, 0), new Vector3(1.2f, 0.02f, 0.8f), BuildingType.Props, PlacingRestrictionType.FreelyBased);
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakeVase()
        {
            // Having both modes lets the vase stand freely on a table or floor and also fit the
            // shelf's boards, whose sockets are SocketBased.
            var root = Building("Vase", BuildingType.Props, PlacingRestrictionType.FreelyBased | PlacingRestrictionType.SocketBased, batch: false);
            Box(root, "Body", new Vector3(0, 0.12f, 0), new Vector3(0.14f, 0.24f, 0.14f), Ceramic, collider: true);
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakeChair()
        {
            var root = Building("Chair", BuildingType.Props, PlacingRestrictionType.FreelyBased, batch: true);
            Box(root, "Seat", new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.05f, 0.45f), Wood, collider: true);
            Box(root, "Back", new Vector3(0, 0.7f, 0.2f), new Vector3(0.45f, 0.5f, 0.05f), Wood, collider: true);
            // One block stands in for all the legs, from the floor to 0.42, just under the seat,
            // and has no collider.
            Box(root, "Legs", new Vector3(0, 0.21f, 0), new Vector3(0.4f, 0.42f, 0.4f), Metal, collider: false);
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakeShelf()
        {
            var root = Building("Shelf", BuildingType.Props, PlacingRestrictionType.FreelyBased, batch: true);
            Box(root, "Side Left", new Vector3(-0.5f, 0.8f, 0), new Vector3(0.04f, 1.6f, 0.35f), Wood, collider: true);
            Box(root, "Side Right", new Vector3(0.5f, 0.8f, 0), new Vector3(0.04f, 1.6f, 0.35f), Wood, collider: true);
            var sockets = Child(root, BaseBuilding.SocketParentName, Vector3.Zero);
            var snaps = Child(root, BaseBuilding.SnapPointParentName, Vector3.Zero);
            // Here y is the upper face of a board: its box is 0.04 thick and centred 0.02 lower,
            // so the low board spans 0.58 to 0.6 and its socket sits at 0.6.
            foreach (var (name, y) in new[] { ("Board Low", 0.6f), ("Board High", 1.2f) })
            {
                // The uprights are 0.04 thick at x = -0.5 and 0.5, so their inner faces are at
                // -0.48 and 0.48. A board 0.96 wide fills that gap exactly, and the snap points
                // use the same two values.
                Box(root, name, new Vector3(0, y - 0.02f, 0), new Vector3(0.96f, 0.04f, 0.35f), Wood, collider: true);
                Socket(sockets, name + " Socket", new Vector3(0, y, 0), new Vector3(0.96f, 0.05f, 0.35f), BuildingType.Props, PlacingRestrictionType.SocketBased);
                // Props snapped onto a board go to its nearer end, their side against the upright.
                SnapPoint(snaps, name + " Left End", new Vector3(-0.48f, y, 0), BuildingType.Props);
                SnapPoint(snaps, name + " Right End", new Vector3(0.48f, y, 0), BuildingType.Props);
            }
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakeLamp()
        {
            var root = Building("Lamp", BuildingType.Props, PlacingRestrictionType.FreelyBased, batch: false);
            Box(root, "Base", new Vector3(0, 0.02f, 0), new Vector3(0.3f, 0.04f, 0.3f), Metal, collider: true);
            Box(root, "Pole", new Vector3(0, 0.8f, 0), new Vector3(0.04f, 1.5f, 0.04f), Metal, collider: false);
            Box(root, "Shade", new Vector3(0, 1.55f, 0), new Vector3(0.4f, 0.3f, 0.4f), Fabric, collider: false);
            var conditions = Child(root, BaseBuilding.ConditionsParentName, Vector3.Zero);
            // Looks straight down from just above the base: the lamp needs a floor or a table under it.
            var look = Child(conditions, "Needs Building Below", new Vector3(0, 0.1f, 0));
            look.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
            var c = look.AddComponent<CheckForBuildingCondition>();
            // Either kind is enough, as the values are flags.
            c.buildings = BuildingType.Foundation | BuildingType.Props;
            // Measured from the look's height of 0.1, a distance of 0.4 reaches 0.3 below the
            // lamp's foot.
            c.distance = 0.4f;
            c.detectionMethod = DetectionType.Raycast;
            AddGroundSupport(root);
            return root;
        }

        private SceneObject MakeSofa()
        {
            var root = Building("Sofa", BuildingType.Props, PlacingRestrictionType.FreelyBased, batch: true);
            Box(root, "Seat", new Vector3(0, 0.22f, 0), new Vector3(1.8f, 0.44f, 0.8f), Fabric, collider: true);
            Box(root, "Back", new Vector3(0, 0.6f, 0.32f), new Vector3(1.8f, 0.4f, 0.16f), Fabric, collider: true);
            var conditions = Child(root, BaseBuilding.ConditionsParentName, Vector3.Zero);
            // The volume stops short of the floor so that standing on it does not count as a collision.
            var volume = Child(conditions, "Keep Clear", new Vector3(0, 0.45f, 0));
            var box = volume.AddComponent<BoxCollider>();
            // Centred at 0.45 and 0.8 high, the volume spans y 0.05 to 0.85. It is also 0.02
            // inside the seat on each side, so furniture pushed flush against the sofa does not
            // overlap it.
            box.size = new Vector3(1.76f, 0.8f, 0.76f);
            // As a trigger the volume detects overlaps without acting as a solid body.
            box.isTrigger = true;
            volume.AddComponent<CheckForCollisionCondition>();
            AddGroundSupport(root);
            return root;
        }

        // ---- helpers ----

        private SceneObject Building(string name, BuildingType type, PlacingRestrictionType restriction, bool batch)
        {
            var root = SceneObject.CreateTemplate(name);
            root.Layer = _buildingLayer;
            var b = root.AddComponent<BaseBuilding>();
            b.buildingType = type;
            b.placingRestrictionType = restriction;
            SetBatch(b, batch);
            return root;
        }

        private static void SetBatch(BaseBuilding b, bool value)
        {
            // A template has no group, so the setter only stores the flag.
            b.batchBuilding = value;
        }

        /// <summary>
        /// The offset is set after parenting, so it is read in the parent's space. Used for the
        /// containers as well as for boxes, sockets, snap points and conditions.
        /// </summary>
        private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
        {
            var o = SceneObject.CreateTemplate(name);
            o.Layer = parent.Layer;
            o.Transform.SetParent(parent.Transform, false);
            o.Transform.LocalPosition = localPosition;
            return o;
        }

        /// <summary>
        /// The position is the centre of the box, not its foot: a part standing on the floor needs
        /// y at half its height. The mesh is built at full size instead of being scaled, so the
        /// collider can take the same numbers.
        /// </summary>
        private void Box(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Material material, bool collider)
        {
            var o = Child(parent, name, localPosition);
            o.Layer = parent.Layer;
            o.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(size, Vector3.Zero, name);
            o.AddComponent<MeshRenderer>().SharedMaterials = [material];
            if (collider) o.AddComponent<BoxCollider>().size = size;
        }

        /// <summary>
        /// Takes the size in the parent's axes, so callers needn't think about the turn. Only yaws
        /// of exactly 90 and 270 swap width and depth; 0 and 180 leave them as they are, and any
        /// other angle would pass the size through unchanged.
        /// </summary>
        private void Socket(SceneObject parent, string name, Vector3 localPosition, Vector3 size, BuildingType receive,
            PlacingRestrictionType placing, float yaw = 0)
        {
            var o = Child(parent, name, localPosition);
            // Replaces the layer that Child copied from the parent, so sockets can be told apart
            // from the building's own boxes.
            o.Layer = _socketLayer;
            if (yaw != 0) o.Transform.LocalRotation = Rotation.Euler(0, yaw, 0);
            var s = o.AddComponent<BaseSocket>();
            s.receiveType = receive;
            s.placingType = placing;
            // The box is given in the parent's axes; turn it back into the socket's own.
            s.size = yaw is 90 or 270 ? new Vector3(size.Z, size.Y, size.X) : size;
        }

        /// <summary>
        /// Unlike a socket, a snap point keeps the layer of its parent and has no size.
        /// </summary>
        private static void SnapPoint(SceneObject parent, string name, Vector3 localPosition, BuildingType receive)
        {
            var o = Child(parent, name, localPosition);
            o.AddComponent<BaseSnapPoint>().receiveType = receive;
        }

        /// <summary>
        /// Reuses the conditions container if the piece already has one, as the lamp and sofa do,
        /// and otherwise creates it. Call it after a piece has made its own container; called
        /// earlier, it would leave the root with two children of the same name.
        /// </summary>
        private static void AddGroundSupport(SceneObject root)
        {
            var conditions = root.Transform.Find(BaseBuilding.ConditionsParentName)?.SceneObject
                ?? Child(root, BaseBuilding.ConditionsParentName, Vector3.Zero);
            var o = Child(conditions, "Ground Support", Vector3.Zero);
            o.AddComponent<CheckForGroundCondition>().destroyDelay = 5f;
        }
    }
}
