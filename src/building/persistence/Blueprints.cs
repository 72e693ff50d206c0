/*
 * Turns buildings with their sockets and conditions into plain records, stores those as bytes and
 * builds the objects again from them. BlueprintFieldData.Pack asks the IBlueprintItem components
 * of a source object for records in priority order, and UnPack replays them in that order on a
 * target. The building record has to come first, because socket and condition records look up the
 * building on the target and do nothing without one. BlueprintField keeps such sets for one
 * building type and passes them through BlueprintFormat.Serializer around asset storage. A record
 * field that is to survive storage needs its entry in BlueprintFormat.Map.
 */
using System.Numerics;

namespace Joistry.Core.Saving
{
    [Serializable]
    public sealed class SerializeableVector3
    {
        public float x, y, z;

        public SerializeableVector3() { }
        public SerializeableVector3(Vector3 v) { x = v.X; y = v.Y; z = v.Z; }

        public Vector3 ToVector3() => new(x, y, z);
        /// <summary>
        /// A null operand throws here, as ToVector3 is called on it. Code reading a record field
        /// that may be null replaces it first, as in position ?? new SerializeableVector3().
        /// </summary>
        public static implicit operator Vector3(SerializeableVector3 v) => v.ToVector3();
        public static implicit operator SerializeableVector3(Vector3 v) => new(v);
    }

    [Serializable]
    public sealed class SerializeableQuaternion
    {
        public float x, y, z, w;

        /// <summary>
        /// Leaves all four parts at 0, which is not a rotation; UnitOrIdentity turns such a record
        /// into the identity.
        /// </summary>
        public SerializeableQuaternion() { }
        public SerializeableQuaternion(Quaternion q) { x = q.X; y = q.Y; z = q.Z; w = q.W; }

        public Quaternion ToQuaternion() => new(x, y, z, w);

        /// <summary>The record as a unit rotation; identity for none, a zero or a non-finite record.</summary>
        public static Quaternion UnitOrIdentity(SerializeableQuaternion? r)
        {
            if (r is null) return Quaternion.Identity;
            var q = r.ToQuaternion();
            float l = q.LengthSquared();
            // The squared length is tested: (0, 0, 0, 2) gives 4 and becomes (0, 0, 0, 1), while
            // the limit 1e-12 stands for a length of 1e-6. A NaN part makes the sum NaN and very
            // large parts overflow it to infinity, so both end as identity.
            return float.IsFinite(l) && l > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
        public static implicit operator Quaternion(SerializeableQuaternion q) => q.ToQuaternion();
        public static implicit operator SerializeableQuaternion(Quaternion q) => new(q);
    }
}

namespace Joistry.Core.Blueprints
{
    using Joistry.Core.Saving;
    using Platform;
    using Platform.Rendering;
    using Platform.Serialization;

    /// <summary>A component whose set-up can be captured as a plain data record.</summary>
    public interface IBlueprintItem
    {
        /// <summary>
        /// May return null, in which case BlueprintFieldData.Pack adds no record for the component.
        /// </summary>
        BlueprintData? Pack();
        /// <summary>
        /// Sort key in BlueprintFieldData.Pack, lowest first; the records are later unpacked in
        /// that same order.
        /// </summary>
        int priority { get; }
    }

    /// <summary>Base record: the source object's name and local pose. Unpacking the base does nothing.</summary>
    [Serializable]
    public class BlueprintData
    {
        public string name = "";
        public SerializeableVector3 position = new();
        public SerializeableQuaternion rotation = new();
        /// <summary>
        /// Not a scale factor in each record class: BuildingBlueprintData stores a rendered size
        /// here, and leaves name and position at their defaults.
        /// </summary>
        public SerializeableVector3 scale = new();

        public virtual void UnPack(SceneObject target) { }

        /// <summary>Name, local position, local rotation and local scale of the component's object.</summary>
        protected void TakeLocalPose(Component c)
        {
            name = c.SceneObject.Name;
            position = c.Transform.LocalPosition;
            rotation = c.Transform.LocalRotation;
            scale = c.Transform.LocalScale;
        }

        /// <summary>Local position, scale and rotation from the record.</summary>
        protected void GiveLocalPose(Component c)
        {
            // A stream can leave these members null, and converting null would throw, so a new
            // record of zeros is used instead. The setters are the local ones, matching
            // TakeLocalPose, so the pose stays relative to the parent wherever the building
            // stands.
            c.Transform.LocalPosition = position ?? new SerializeableVector3();
            c.Transform.LocalScale = scale ?? new SerializeableVector3();
            c.Transform.LocalRotation = SerializeableQuaternion.UnitOrIdentity(rotation);
        }

        /// <summary>The building on the target or its nearest parent that has one.</summary>
        protected static BaseBuilding? OwningBuilding(SceneObject target) => target.GetComponentInParent<BaseBuilding>(includeInactive: true);

        /// <summary>A condition of the record's class on the target's building, posed from the record; none without a building.</summary>
        protected T? CreateCondition<T>(SceneObject target) where T : Conditions.BaseCondition
        {
            var b = OwningBuilding(target);
            if (b is null) return null;
            // The condition is created at the centre anchor and then moved by GiveLocalPose, so
            // the recorded pose has the last word. A result of another class counts as no
            // condition.
            if (b.CreateCondition(name, SocketPositionAnchor.Center, typeof(T)) is not T c) return null;
            GiveLocalPose(c);
            return c;
        }
    }

    /// <summary>The records of one source object, building first, then sockets, then conditions.</summary>
    [Serializable]
    public sealed class BlueprintFieldData
    {
        public string name = "";
        public List<BlueprintData> data = [];

        public void Pack(SceneObject? target)
        {
            if (target is null) return;
            // Packing again replaces the former records; a null target returns before this and
            // leaves them untouched.
            data.Clear();
            name = target.Name;
            // OrderBy is stable: hierarchy order among equal priorities.
            var items = target.GetComponentsInChildren<Component>(includeInactive: true).OfType<IBlueprintItem>().OrderBy(i => i.priority);
            foreach (var item in items)
            {
                if (item.Pack() is { } record) data.Add(record);
            }
        }

        public void UnPack(SceneObject? target, bool saveToPrefab)
        {
            // Returning before HandlePivot matters: with nothing to unpack, the target gets no new
            // parent.
            if (data is null || data.Count == 0 || target is null) return;
            // From here on the records work on the returned object, so with an off-centre mesh the
            // building component lands on the new parent and the target becomes its child.
            target = HandlePivot(target);
            // The loop runs over a copy, so a change to data while records unpack does not break
            // it. Null entries are passed over.
            foreach (var record in data.ToArray()) record?.UnPack(target);
        }

        /// <summary>When the first mesh's rendered centre lies off the pivot, a new parent named like the target is
        /// put at the pivot and the target moved so that the centre lies on it; the parent is returned.</summary>
        public static SceneObject HandlePivot(SceneObject go)
        {
            var renderers = go.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            if (renderers.Length == 0) return go;
            var c = renderers[0].WorldBounds.Center;
            var p = go.Transform.Position;
            if (System.Numerics.Vector3.Distance(p, c) < 0.1f) return go;
            var parent = new SceneObject(go.Name);
            // Placed before the target becomes its child; moved afterwards, it would carry the
            // target along.
            parent.Transform.Position = p;
            go.Transform.SetParent(parent.Transform, true);
            // Moves the target by the opposite of the offset. With the pivot at height 0 and the
            // centre at 1, the target goes to 0 - (1 - 0) = -1, and the centre comes to 0, where
            // the parent is.
            go.Transform.Position = p - (c - p);
            return parent;
        }
    }

    /// <summary>The records of one building kind, kept as MS-NRBF bytes in the stored asset.</summary>
    [Serializable]
    public sealed class BlueprintField
    {
        /// <summary>
        /// The working list, kept out of the stored asset; OnBeforeSerialize turns it into
        /// dataBytes and OnAfterDeserialize fills it from there.
        /// </summary>
        [NonSerialized] public List<BlueprintFieldData> data = [];
        public byte[] dataBytes = [];
        public BuildingType type;
        [NonSerialized] private bool _isOpen;

        public BlueprintField() { }

        public BlueprintField(BuildingType type) => this.type = type;

        public BlueprintField(BuildingType type, SceneObject? source) : this(type)
        {
            if (source is not null) AddChild(source);
        }

        public bool isOpen
        {
            // A field without records reads as closed even when it was set open; the flag itself
            // stays and shows again once a record set is added.
            get => _isOpen && data is { Count: > 0 };
            set => _isOpen = value;
        }

        public string name => type.ToString();

        public void AddChild(SceneObject? source)
        {
            if (source is null) return;
            var field = new BlueprintFieldData();
            field.Pack(source);
            data.Add(field);
        }

        public void RemoveChild(BlueprintFieldData child) => data.Remove(child);

        /// <summary>
        /// Compares the type alone, so two fields with different records but one building type
        /// count as the same. Null entries in the list are passed over.
        /// </summary>
        public static bool Contains(BlueprintField field, List<BlueprintField> fields) => fields.Any(f => f is not null && f.type == field.type);

        /// <summary>Before the asset is stored: the records become one stream.</summary>
        public void OnBeforeSerialize() => dataBytes = BlueprintFormat.Serializer.Write(data ?? []);

        /// <summary>After the asset is loaded: the stream becomes the records again; unreadable bytes are dropped
        /// and the records kept as they were.</summary>
        public void OnAfterDeserialize()
        {
            if (dataBytes is null || dataBytes.Length == 0) return;
            // data is assigned after Read has returned, so a failing read leaves the old list in
            // place. Exceptions other than NrbfFormatException pass on to the caller.
            try { data = BlueprintFormat.Serializer.Read<List<BlueprintFieldData>>(dataBytes); }
            catch (NrbfFormatException) { dataBytes = []; }
        }
    }

    /// <summary>A named list of blueprint fields, one per building kind.</summary>
    public sealed class Blueprint
    {
        public const string BLUEPRINT_ASSET_FIRST = "jBlueprint_";
        public static string BLUEPRINT_ASSET_PATH => Manager.JYCallbacksManager.ProjectPath + "Resources/Blueprints/";

        public string blueprintName = "New Blueprint";
        public List<BlueprintField> fields = [];

        public static Blueprint CreateBlueprint() => new();

        public void AddField(BlueprintField? field)
        {
            // A second field for a building type is ignored without an error; to replace one,
            // remove the old field first.
            if (field is null || BlueprintField.Contains(field, fields)) return;
            fields.Add(field);
        }

        public void RemoveField(BlueprintField field) => fields.Remove(field);

        /// <summary>
        /// The name House gives a path ending in Resources/Blueprints/jBlueprint_House.asset.
        /// </summary>
        public static string GetPath(string name) => BLUEPRINT_ASSET_PATH + BLUEPRINT_ASSET_FIRST + name + ".asset";
    }

    /// <summary>The record classes of blueprint streams and their names in the stream.</summary>
    internal static class BlueprintFormat
    {
        private static NrbfSerializer? _serializer;

        public static NrbfSerializer Serializer => _serializer ??= new NrbfSerializer(Map());

        public static NrbfTypeMap Map()
        {
            // The strings are the names used in stored streams: changing one breaks the link to
            // bytes written before, while the C# members may be renamed freely. Member pairs a
            // name with a getter for writing and a setter for reading.
            var map = new NrbfTypeMap(JoistrySaveFormat.Library);
            JoistrySaveFormat.AddVectors(map);
            map.Enum<BuildingType>("BuildingType")
                .Enum<PlacingRestrictionType>("Joistry.PlacingRestrictionType")
                .Enum<Axis>("Joistry.Axis")
                .Enum<Conditions.DetectionType>("Joistry.Conditions.DetectionType")
                .Enum<Conditions.TerrainModificationType>("Joistry.Conditions.TerrainModificationType");
            map.Class<BlueprintFieldData>("Joistry.Core.Blueprints.BlueprintFieldData")
                .Member("name", f => f.name, (f, v) => f.name = v ?? "")
                .Member("data", f => f.data, (f, v) => f.data = v ?? []);
            // Position, rotation and scale are taken as they come, null included, which is why
            // GiveLocalPose and UnitOrIdentity deal with null.
            map.Class<BlueprintData>("Joistry.Core.Blueprints.BlueprintData")
                .Member("name", r => r.name, (r, v) => r.name = v ?? "")
                .Member("position", r => r.position, (r, v) => r.position = v)
                .Member("rotation", r => r.rotation, (r, v) => r.rotation = v)
                .Member("scale", r => r.scale, (r, v) => r.scale = v);
            map.Class<BuildingBlueprintData>("Joistry.BuildingBlueprintData")
                .Member("buildingType", r => r.buildingType, (r, v) => r.buildingType = v)
                .Member("placingRestrictionType", r => r.placingRestrictionType, (r, v) => r.placingRestrictionType = v)
                .Member("batchBuilding", r => r.batchBuilding, (r, v) => r.batchBuilding = v)
                .Member("rotateWithSlope", r => r.rotateWithSlope, (r, v) => r.rotateWithSlope = v)
                .Member("rotateToFit", r => r.rotateToFit, (r, v) => r.rotateToFit = v)
                .Member("rotateAxis", r => r.rotateAxis, (r, v) => r.rotateAxis = v)
                .Member("rotateThreshold", r => r.rotateThreshold, (r, v) => r.rotateThreshold = v)
                .Member("rotationSteps", r => r.rotationSteps, (r, v) => r.rotationSteps = v)
                .Inherits<BlueprintData>();
            map.Class<Sockets.SocketBuildingData>("Joistry.Sockets.SocketBuildingData")
                .Member("receiveType", r => r.receiveType, (r, v) => r.receiveType = v)
                .Member("placingType", r => r.placingType, (r, v) => r.placingType = v)
                .Member("center", r => r.center, (r, v) => r.center = v)
                .Member("size", r => r.size, (r, v) => r.size = v)
                .Member("isHoverTarget", r => r.isHoverTarget, (r, v) => r.isHoverTarget = v)
                .Inherits<BlueprintData>();
            map.Class<Conditions.CheckForBuilding_BlueprintData>("Joistry.Conditions.CheckForBuilding_BlueprintData")
                .Member("buildings", r => r.buildings, (r, v) => r.buildings = v)
                .Member("distance", r => r.distance, (r, v) => r.distance = v)
                .Member("detectionMethod", r => r.detectionMethod, (r, v) => r.detectionMethod = v)
                .Inherits<BlueprintData>();
            // The spelling ceneter is the name in the stream, so it has to stay for stored bytes
            // to be read. A null there is kept and means that no collider was recorded.
            map.Class<Conditions.CheckForCollision_BlueprintData>("Joistry.Conditions.CheckForCollision_BlueprintData")
                .Member("allowedTags", r => r.allowedTags, (r, v) => r.allowedTags = v ?? [])
                .Member("ceneter", r => r.ceneter, (r, v) => r.ceneter = v)
                .Member("size", r => r.size, (r, v) => r.size = v)
                .Inherits<BlueprintData>();
            map.Class<Conditions.CheckForGround_BlueprintData>("Joistry.Conditions.CheckForGround_BlueprintData")
                .Member("destroyDelay", r => r.destroyDelay, (r, v) => r.destroyDelay = v)
                .Inherits<BlueprintData>();
            map.Class<Conditions.CheckForTerrain_BlueprintData>("Joistry.Conditions.CheckForTerrain_BlueprintData")
                .Member("distance", r => r.distance, (r, v) => r.distance = v)
                .Member("detectionMethod", r => r.detectionMethod, (r, v) => r.detectionMethod = v)
                .Inherits<BlueprintData>();
            // The spelling assingAlphaMaps is part of the stream too. The three alpha members
            // carry the condition's flatten texture settings: whether to paint, the texture index
            // and the strength.
            map.Class<Conditions.TerrainModification_BlueprintData>("Joistry.Conditions.TerrainModification_BlueprintData")
                .Member("revertOnDestroy", r => r.revertOnDestroy, (r, v) => r.revertOnDestroy = v)
                .Member("modificationType", r => r.modificationType, (r, v) => r.modificationType = v)
                .Member("xScale", r => r.xScale, (r, v) => r.xScale = v)
                .Member("zScale", r => r.zScale, (r, v) => r.zScale = v)
                .Member("offset", r => r.offset, (r, v) => r.offset = v)
                .Member("assingAlphaMaps", r => r.assingAlphaMaps, (r, v) => r.assingAlphaMaps = v)
                .Member("alphaMap", r => r.alphaMap, (r, v) => r.alphaMap = v)
                .Member("alphaMapStrength", r => r.alphaMapStrength, (r, v) => r.alphaMapStrength = v)
                .Inherits<BlueprintData>();
            return map;
        }
    }
}

namespace Joistry
{
    using System.Numerics;
    using Joistry.Core.Blueprints;
    using Joistry.Core.Saving;
    using Platform;

    [Serializable]
    public sealed class BuildingBlueprintData : BlueprintData
    {
        public BuildingType buildingType;
        public PlacingRestrictionType placingRestrictionType;
        public bool batchBuilding;
        public bool rotateWithSlope;
        public bool rotateToFit;
        public Axis rotateAxis;
        public float rotateThreshold;
        public int rotationSteps;

        public BuildingBlueprintData() { }

        public BuildingBlueprintData(BaseBuilding b)
        {
            // Measured in the unrotated pose; the building's own rotation is put back afterwards.
            var t = b.Transform;
            var own = t.LocalRotation;
            t.LocalRotation = Quaternion.Identity;
            // With the local rotation at identity, the world rotation is that of the parent, or
            // identity without one: under a parent turned by 90 degrees, a building turned by a
            // further 30 is recorded as 90.
            rotation = t.Rotation;
            // Holds the rendered size, not a scale factor, so UnPack can bring a mesh of another
            // size to the same dimensions. It is read before the rotation is put back, so the
            // building's own turn has no part in it.
            scale = t.GetRendererSize();
            t.LocalRotation = own;
            buildingType = b.buildingType;
            placingRestrictionType = b.placingRestrictionType;
            batchBuilding = b.batchBuilding;
            rotateWithSlope = b.rotateWithSlope;
            rotateToFit = b.rotateToFit;
            rotateAxis = b.rotateAxis;
            rotateThreshold = b.rotateThreshold;
            rotationSteps = b.rotationSteps;
        }

        /// <summary>Scales the target to the recorded size (an axis without rendered size keeps scale 1), turns it and
        /// gives it a building with the recorded settings.</summary>
        public override void UnPack(SceneObject target)
        {
            // Measured before the scale is changed, since Ratio compares the recorded size with
            // the target's present one.
            var m = target.Transform.GetRendererSize();
            Vector3 want = scale ?? new SerializeableVector3();
            target.Transform.LocalScale = new Vector3(Ratio(want.X, m.X), Ratio(want.Y, m.Y), Ratio(want.Z, m.Z));
            // Sets the world rotation, because the constructor recorded a world rotation; the
            // socket and condition records use local ones.
            target.Transform.Rotation = SerializeableQuaternion.UnitOrIdentity(rotation);
            // A building already on the target is reused, so unpacking again overwrites its
            // settings and adds no second component. Socket and condition records later in the
            // list find this component through OwningBuilding.
            var b = target.GetComponent<BaseBuilding>() ?? target.AddComponent<BaseBuilding>();
            b.buildingType = buildingType;
            b.placingRestrictionType = placingRestrictionType;
            b.batchBuilding = batchBuilding;
            b.rotateWithSlope = rotateWithSlope;
            b.rotateToFit = rotateToFit;
            b.rotateAxis = rotateAxis;
            b.rotateThreshold = rotateThreshold;
            b.rotationSteps = rotationSteps;
        }

        /// <summary>
        /// A recorded 3 over a measured 2 gives 1.5. A flat axis measuring 0, a NaN measure or a
        /// recorded size that is not finite gives 1, which avoids a division by zero and keeps
        /// infinity out of the scale.
        /// </summary>
        private static float Ratio(float want, float measured) => measured > 1e-6f && float.IsFinite(want) ? want / measured : 1f;
    }
}

namespace Joistry.Sockets
{
    using Joistry.Core.Blueprints;
    using Joistry.Core.Saving;
    using Platform;

    [Serializable]
    public sealed class SocketBuildingData : BlueprintData
    {
        public BuildingType receiveType = BuildingType.Foundation;
        public PlacingRestrictionType placingType = PlacingRestrictionType.SocketBased;
        public SerializeableVector3 center = new();
        public SerializeableVector3 size = new();
        public bool isHoverTarget;

        public SocketBuildingData() { }

        public SocketBuildingData(BaseSocket s)
        {
            TakeLocalPose(s);
            receiveType = s.receiveType;
            placingType = s.placingType;
            center = s.center;
            size = s.size;
            isHoverTarget = s.isHoverTarget;
        }

        public override void UnPack(SceneObject target)
        {
            var b = OwningBuilding(target);
            if (b is null) return;
            // Both types go in as arguments of the creation, and the rest is set on the created
            // socket. GiveLocalPose comes afterwards, so the recorded pose replaces the one given
            // by the centre anchor.
            var s = b.CreateSocket(name, SocketPositionAnchor.Center, null, receiveType, placingType);
            GiveLocalPose(s);
            s.center = center ?? new SerializeableVector3();
            s.size = size ?? new SerializeableVector3();
            s.isHoverTarget = isHoverTarget;
        }
    }
}

namespace Joistry.Conditions
{
    using Joistry.Core.Blueprints;
    using Joistry.Core.Saving;
    using Platform;

    [Serializable]
    public sealed class CheckForBuilding_BlueprintData : BlueprintData
    {
        public BuildingType buildings;
        public float distance;
        public DetectionType detectionMethod;

        public CheckForBuilding_BlueprintData() { }

        public CheckForBuilding_BlueprintData(CheckForBuildingCondition c)
        {
            TakeLocalPose(c);
            buildings = c.buildings;
            distance = c.distance;
            detectionMethod = c.detectionMethod;
        }

        public override void UnPack(SceneObject target)
        {
            // Without a building, or when no condition of this class comes back, the record is
            // dropped silently and the ones after it still unpack.
            if (CreateCondition<CheckForBuildingCondition>(target) is not { } c) return;
            c.buildings = buildings;
            c.distance = distance;
            c.detectionMethod = detectionMethod;
        }
    }

    [Serializable]
    public sealed class CheckForTerrain_BlueprintData : BlueprintData
    {
        public float distance;
        public DetectionType detectionMethod;

        public CheckForTerrain_BlueprintData() { }

        public CheckForTerrain_BlueprintData(CheckForTerrainCondition c)
        {
            TakeLocalPose(c);
            distance = c.distance;
            detectionMethod = c.detectionMethod;
        }

        public override void UnPack(SceneObject target)
        {
            if (CreateCondition<CheckForTerrainCondition>(target) is not { } c) return;
            // Set after creation, so the recorded values replace those the new condition starts
            // with.
            c.distance = distance;
            c.detectionMethod = detectionMethod;
        }
    }

    [Serializable]
    public sealed class CheckForCollision_BlueprintData : BlueprintData
    {
        public List<string> allowedTags = [];
        /// <summary>
        /// Null means that the condition's object had no BoxCollider at packing, which differs from
        /// a box with zero values.
        /// </summary>
        public SerializeableVector3? ceneter;
        public SerializeableVector3? size;

        public CheckForCollision_BlueprintData() { }

        public CheckForCollision_BlueprintData(CheckForCollisionCondition c)
        {
            TakeLocalPose(c);
            allowedTags = c.allowedTags;
            if (c.SceneObject.GetComponent<Platform.Physics.BoxCollider>() is { } box)
            {
                ceneter = box.center;
                size = box.size;
            }
        }

        public override void UnPack(SceneObject target)
        {
            if (CreateCondition<CheckForCollisionCondition>(target) is not { } c) return;
            if (c.SceneObject.GetComponent<Platform.Physics.BoxCollider>() is { } box)
            {
                // Null leaves the collider's own value in place. Without a box on the new
                // condition the recorded values go unused, while the tags below are still set.
                if (ceneter is not null) box.center = ceneter;
                if (size is not null) box.size = size;
            }
            c.allowedTags = allowedTags;
        }
    }

    [Serializable]
    public sealed class CheckForGround_BlueprintData : BlueprintData
    {
        public float destroyDelay;

        public CheckForGround_BlueprintData() { }

        public CheckForGround_BlueprintData(CheckForGroundCondition c)
        {
            TakeLocalPose(c);
            destroyDelay = c.destroyDelay;
        }

        public override void UnPack(SceneObject target)
        {
            // The delay is the one setting beside the pose; when no condition was created it is
            // dropped with the record.
            if (CreateCondition<CheckForGroundCondition>(target) is { } c) c.destroyDelay = destroyDelay;
        }
    }

    [Serializable]
    public sealed class TerrainModification_BlueprintData : BlueprintData
    {
        public bool revertOnDestroy;
        public TerrainModificationType modificationType;
        public int xScale;
        public int zScale;
        public SerializeableVector3 offset = new();
        public bool assingAlphaMaps;
        public int alphaMap;
        public float alphaMapStrength;

        public TerrainModification_BlueprintData() { }

        public TerrainModification_BlueprintData(TerrainModificationCondition c)
        {
            TakeLocalPose(c);
            // Settings alone are recorded. The blocks in savedDetailData stay with the component,
            // so an unpacked condition starts with no changes to undo.
            revertOnDestroy = c.revertOnDestroy;
            modificationType = c.modificationType;
            xScale = c.xScale;
            zScale = c.zScale;
            offset = c.offset;
            assingAlphaMaps = c.assignTextureOnFlattenArea;
            alphaMap = c.flattenAreaTextureIndex;
            alphaMapStrength = c.flattenAreaTextureStrength;
        }

        public override void UnPack(SceneObject target)
        {
            if (CreateCondition<TerrainModificationCondition>(target) is not { } c) return;
            c.revertOnDestroy = revertOnDestroy;
            // Setting the type after creation is in time, because the condition reads it when the
            // building is placed, not when it subscribes.
            c.modificationType = modificationType;
            c.xScale = xScale;
            c.zScale = zScale;
            c.offset = offset ?? new SerializeableVector3();
            c.assignTextureOnFlattenArea = assingAlphaMaps;
            c.flattenAreaTextureIndex = alphaMap;
            // Clamped here as well: OnCreate clamps the value held at creation, and this one
            // arrives after CreateCondition has returned. A recorded 1.4 becomes 1 and -0.5
            // becomes 0.
            c.flattenAreaTextureStrength = Math.Clamp(alphaMapStrength, 0f, 1f);
        }
    }
}

namespace Joistry.Core.Templates
{
    using Platform;

    /// <summary>A component that a template bundle can hold.</summary>
    public interface ITemplateObject
    {
        Transform GetTransform();
    }

    /// <summary>A named bundle of sockets and conditions that a building can take on as a whole.</summary>
    public sealed class Template : Component
    {
        /// <summary>
        /// Typed by the interface, so sockets and conditions can share one array; it starts empty,
        /// not null.
        /// </summary>
        public ITemplateObject[] templateObjects = [];
        public string templateName = "";
    }
}
