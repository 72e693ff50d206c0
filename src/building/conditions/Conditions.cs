using System.Numerics;
using Joistry.Core.Blueprints;
using Joistry.Core.Physics;
using Joistry.Core.Templates;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Conditions
{
    public enum DetectionType { Raycast = 0, Sphere = 1 }

    /// <summary>
    /// A check on a child object of a building that decides whether the building may stand where it is.
    /// Condition volumes never block the library's ray casts.
    /// </summary>
    public class BaseCondition : Component, IJYPhysicsIgnored, IBlueprintItem, ITemplateObject
    {
        public BaseBuilding? rootBuilding;

        /// <summary>What the player is told when this condition refuses a spot; empty takes the condition's own wording.</summary>
        public string refusalText = "";

        public virtual Transform GetTransform() => Transform;

        /// <summary>Why the building may not stand where it is, worded for the player ("blocked by the wall").</summary>
        public virtual string RefusalReason() => refusalText.Length > 0 ? refusalText : DefaultRefusalReason();

        protected virtual string DefaultRefusalReason() => "not allowed here";

        /// <summary>"a floor or a table" for a set of building kinds.</summary>
        internal static string KindWords(BuildingType kinds)
        {
            var words = new List<string>();
            foreach (BuildingType k in Enum.GetValues<BuildingType>())
            {
                if ((kinds & k) == 0) continue;
                string w = k switch
                {
                    BuildingType.Foundation => "a floor",
                    BuildingType.Pillar => "a pillar",
                    BuildingType.Wall => "a wall",
                    BuildingType.Ceiling => "a ceiling",
                    BuildingType.Stairs => "stairs",
                    BuildingType.Props => "a table",
                    BuildingType.Door => "a door",
                    BuildingType.WallProps => "a wall hanging",
                    _ => "a roof",
                };
                if (!words.Contains(w)) words.Add(w);
            }
            return words.Count == 0 ? "something" : string.Join(" or ", words);
        }

        /// <summary>True: live only while the building is carried.</summary>
        public virtual bool DisableOnPlace => false;

        public virtual bool ignore => true;

        public virtual bool CheckCondition() => true;

        /// <summary>Wake-up: find the owning building unless the creator set it.</summary>
        protected override void OnCreate()
        {
            rootBuilding ??= SceneObject.GetComponentInParent<BaseBuilding>(includeInactive: true);
        }

        /// <summary>Called by a building that created this condition from code and has just set <see cref="rootBuilding"/>.</summary>
        protected internal virtual void RootBuildingAssigned() { }

        public virtual BlueprintData? Pack() => null;

        public virtual int priority => 3;

        /// <summary>Green while the condition passes, red otherwise: the sphere or the ray it tests.</summary>
        internal static void DrawProbe(BaseCondition c, DetectionType method, float distance)
        {
            var color = c.CheckCondition() ? Color.Green : Color.Red;
            if (method == DetectionType.Sphere) DebugShapes.WireSphere(c.Transform.Position, distance, color);
            else DebugShapes.Ray(c.Transform.Position, c.Transform.Forward * distance, color);
        }

        /// <summary>The building on the transform or its nearest parent that has one.</summary>
        internal static BaseBuilding? BuildingAbove(Transform? t) =>
            t is null || !t.Exists() ? null : t.SceneObject.GetComponentInParent<BaseBuilding>(includeInactive: true);
    }

    /// <summary>A building of the given kinds must be in front (ray) or near (sphere).</summary>
    public class CheckForBuildingCondition : BaseCondition
    {
        public BuildingType buildings;
        public float distance = 1f;
        public DetectionType detectionMethod = DetectionType.Raycast;

        public override bool CheckCondition()
        {
            if (detectionMethod == DetectionType.Sphere)
            {
                foreach (var c in PhysicsQuery.OverlapSphere(Transform.Position, distance, ~0))
                {
                    if (HitTest(c.Transform)) return true;
                }
                return false;
            }
            var hits = PhysicsQuery.RaycastAll(new Ray(Transform.Position, Transform.Forward), distance, LayersData.BuildingMask);
            if (hits.Length == 0) return false;
            return HitTest(hits.MinBy(static h => h.Distance).Transform);
        }

        protected override void OnDebugDraw() => DrawProbe(this, detectionMethod, distance);

        private bool HitTest(Transform t) => BuildingAbove(t) is { } b && FlagsHelper.IsBitSet(buildings, b.buildingType);

        protected override string DefaultRefusalReason()
        {
            string where = detectionMethod == DetectionType.Sphere ? "near it"
                : Transform.Forward.Y < -0.7f ? "under it"
                : Transform.Forward.Y > 0.7f ? "above it" : "in front of it";
            return $"needs {KindWords(buildings)} {where}";
        }

        public override BlueprintData? Pack() => new CheckForBuilding_BlueprintData(this);
    }

    /// <summary>Terrain must be in front (ray: whatever is nearest decides) or near (sphere).</summary>
    public class CheckForTerrainCondition : BaseCondition
    {
        public float distance = 1f;
        public DetectionType detectionMethod = DetectionType.Raycast;

        public override bool CheckCondition()
        {
            if (detectionMethod == DetectionType.Sphere)
            {
                foreach (var c in PhysicsQuery.OverlapSphere(Transform.Position, distance, ~0))
                {
                    if (IsTerrain(c.Transform)) return true;
                }
                return false;
            }
            var hits = PhysicsQuery.RaycastAll(new Ray(Transform.Position, Transform.Forward), distance);
            if (hits.Length == 0) return false;
            return IsTerrain(hits.MinBy(static h => h.Distance).Transform);
        }

        protected override void OnDebugDraw() => DrawProbe(this, detectionMethod, distance);

        protected override string DefaultRefusalReason() => "needs open ground under it";

        private static bool IsTerrain(Transform? t) =>
            t is not null && t.Exists() && (t.SceneObject.GetComponent<Terrain>() is not null || t.SceneObject.GetComponent<TerrainCollider>() is not null);

        public override BlueprintData? Pack() => new CheckForTerrain_BlueprintData(this);
    }

    /// <summary>
    /// The building must not intersect solid colliders: a trigger box with a kinematic body tracks what is inside.
    /// Live only while carried.
    /// </summary>
    public class CheckForCollisionCondition : BaseCondition
    {
        [SceneField] private BoxCollider? _collider;
        [SceneField] private RigidBody? _rigid;
        public List<string> allowedTags = [];
        [NonSerialized] public List<Collider> collisions = [];

        public override bool DisableOnPlace => true;

        protected override void OnCreate()
        {
            base.OnCreate();
            int ignoreLayer = Platform.Content.Layers.NameToNumber("Ignore Raycast");
            if (ignoreLayer >= 0) SceneObject.Layer = ignoreLayer;
            _collider = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
            _collider.isTrigger = true;
            _rigid = SceneObject.GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
            _rigid.isKinematic = true;
        }

        protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

        protected override void OnTriggerExit(Collider other) => TriggerExited(other);

        /// <summary>Trigger bookkeeping: solid, enabled colliders of other objects, not carrying an allowed tag.</summary>
        public void TriggerEntered(Collider c)
        {
            if (!c.Exists() || collisions.Contains(c) || !c.Enabled || c.isTrigger) return;
            if (allowedTags.Contains(c.SceneObject.Tag)) return;
            // The building's own colliders are off while it is carried; when they are on, they are not obstacles.
            if (rootBuilding is not null && ReferenceEquals(BuildingAbove(c.Transform), rootBuilding)) return;
            collisions.Add(c);
        }

        public void TriggerExited(Collider c) => collisions.Remove(c);

        public override bool CheckCondition()
        {
            collisions.RemoveAll(c => !c.Exists() || !c.Enabled || allowedTags.Contains(c.SceneObject.Tag));
            return collisions.Count == 0;
        }

        /// <summary>Names what is in the way: the building a blocking collider belongs to, else its object.</summary>
        protected override string DefaultRefusalReason()
        {
            var c = collisions.FirstOrDefault(static c => c.Exists());
            if (c is null) return "blocked";
            var name = BuildingAbove(c.Transform) is { } b ? b.Name : c.SceneObject.Name;
            return $"blocked by the {name.ToLowerInvariant()}";
        }

        public override BlueprintData? Pack() => new CheckForCollision_BlueprintData(this);
    }

    /// <summary>
    /// Never blocks placing. Watches the building this one stands on; when that one is detached or destroyed,
    /// the building falls as a loose body, leaves its group and is destroyed after <see cref="destroyDelay"/>.
    /// Falling detaches it in turn, so what stood on it falls too.
    /// </summary>
    public class CheckForGroundCondition : BaseCondition, ISupportWatcher, IPlacedOnWatcher
    {
        public float destroyDelay = 10f;

        [NonSerialized] private BaseBuilding? _listenedTo;
        // The building this one stands on, whose detach it listens to: one link per supporting building.
        [NonSerialized] private BaseBuilding? _support;

        public override bool DisableOnPlace => false;

        public override bool CheckCondition() => true;

        protected override void OnCreate()
        {
            base.OnCreate();
            Listen();
        }

        protected internal override void RootBuildingAssigned() => Listen();

        private void Listen()
        {
            if (rootBuilding is null || ReferenceEquals(_listenedTo, rootBuilding)) return;
            _listenedTo?.UnwatchPlacedOn(this);
            _listenedTo = rootBuilding;
            rootBuilding.WatchPlacedOn(this);
        }

        void IPlacedOnWatcher.PlacedOnChanged(BaseBuilding? oldValue, BaseBuilding? newValue)
        {
            if (newValue is not null && !ReferenceEquals(_support, newValue))
            {
                newValue.AddSupportWatcher(this);
                var earlier = _support;
                _support = newValue;
                // Only the building stood on now is listened to.
                earlier?.RemoveSupportWatcher(this);
            }
            if (oldValue is not null && ReferenceEquals(_support, oldValue))
            {
                oldValue.RemoveSupportWatcher(this);
                _support = null;
            }
        }

        void ISupportWatcher.SupportDeattached(BaseBuilding support) => InitiateCondition(support);

        protected override void OnDebugDraw() => DebugShapes.Ray(Transform.Position, -Transform.Up * 20f, Color.Green);

        public void InitiateCondition(BaseBuilding building)
        {
            if (rootBuilding is not null && ReferenceEquals(rootBuilding.placedOn, building)) AddGravity();
        }

        public void AddGravity()
        {
            var b = rootBuilding;
            if (b is null || !b.Exists() || !Enabled) return;
            // Once, even if the detach below reaches this condition again.
            Enabled = false;
            foreach (var mc in b.SceneObject.GetComponentsInChildren<MeshCollider>()) mc.convex = true;
            b.Enabled = false;
            b.EnableRenderings(true);
            var body = b.SceneObject.GetComponent<RigidBody>() ?? b.SceneObject.AddComponent<RigidBody>();
            body.mass = 5f;
            body.drag = 0.1f;
            body.AddForce(Transform.Forward * 5f);
            if (b.hasGroup) b.buildingGroup!.RemoveBuilding(b);
            b.DeAttachBuilding();
            Destroy(b.SceneObject, destroyDelay);
        }

        protected override void OnDestroyed()
        {
            _listenedTo?.UnwatchPlacedOn(this);
            _support?.RemoveSupportWatcher(this);
            _support = null;
        }

        public override BlueprintData? Pack() => new CheckForGround_BlueprintData(this);
    }
}
