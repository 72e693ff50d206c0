/*
 * Checks that a building piece can be packed into blueprint records, stored as bytes, read back
 * and unpacked onto a plain model without losing its settings. Describe turns records into text,
 * so that whole record lists can be compared as strings, and BareModel supplies the plain target.
 * The path runs from a spawned piece through a BlueprintField and OnBeforeSerialize to bytes, then
 * through OnAfterDeserialize and UnPack back to a building. Other tests compare the byte stream
 * with the .NET binary formatter and cover turned pieces, pivots, empty input and unreadable
 * bytes.
 */
#pragma warning disable SYSLIB0011 // the obsolete reference formatter is the independent implementation we check blueprint streams against
using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using Joistry.Conditions;
using Joistry.Core.Blueprints;
using Joistry.Core.Saving;
using Joistry.Sockets;
using Platform;
using Platform.Rendering;

namespace Joistry.Tests;

public class BlueprintTests
{
    /// <summary>
    /// Rounded to three decimals so that tiny float differences do not make two descriptions
    /// unequal; a missing vector becomes its own word and so differs from a zero one.
    /// </summary>
    private static string V(SerializeableVector3? v) => v is null ? "none" : $"({MathF.Round(v.x, 3)}, {MathF.Round(v.y, 3)}, {MathF.Round(v.z, 3)})";
    /// <summary>
    /// A quaternion and its negative stand for the same turn but print differently, so equal text
    /// also needs equal signs.
    /// </summary>
    private static string Q(SerializeableQuaternion? q) => q is null ? "none" : $"({MathF.Round(q.x, 3)}, {MathF.Round(q.y, 3)}, {MathF.Round(q.z, 3)}, {MathF.Round(q.w, 3)})";

    /// <summary>Every record with its class and every field.</summary>
    private static string Describe(IEnumerable<BlueprintData> records) => string.Join("\n", records.Select(r =>
    {
        var head = $"{r.GetType().Name} '{r.name}' at {V(r.position)} rot {Q(r.rotation)} scale {V(r.scale)}";
        // The switch binds tighter than the plus, so its result is added to the head. A record
        // class without an arm here gets only the common fields, and differences in its own fields
        // would go unnoticed.
        return head + r switch
        {
            BuildingBlueprintData b => $" {b.buildingType} {b.placingRestrictionType} batch={b.batchBuilding} slope={b.rotateWithSlope} fit={b.rotateToFit} {b.rotateAxis} {b.rotateThreshold} x{b.rotationSteps}",
            SocketBuildingData s => $" {s.receiveType} {s.placingType} box {V(s.center)} {V(s.size)} hover={s.isHoverTarget}",
            CheckForBuilding_BlueprintData c => $" {c.buildings} {c.distance} {c.detectionMethod}",
            CheckForCollision_BlueprintData c => $" [{string.Join(",", c.allowedTags)}] box {V(c.ceneter)} {V(c.size)}",
            CheckForGround_BlueprintData c => $" {c.destroyDelay}",
            CheckForTerrain_BlueprintData c => $" {c.distance} {c.detectionMethod}",
            TerrainModification_BlueprintData t => $" {t.modificationType} {t.xScale}x{t.zScale} {V(t.offset)} revert={t.revertOnDestroy} paint={t.assingAlphaMaps} {t.alphaMap} {t.alphaMapStrength}",
            _ => "",
        };
    }));

    /// <summary>The template's look alone: its renderers copied onto a new object, at the same world poses.</summary>
    private static SceneObject BareModel(SceneObject piece)
    {
        // The root gets the piece's position but neither its rotation nor its scale, so the
        // renderers below must carry those themselves.
        var root = new SceneObject(piece.Name + " Model");
        root.Transform.Position = piece.Transform.Position;
        foreach (var r in piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var o = new SceneObject(r.Name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = r.Transform.Position;
            o.Transform.Rotation = r.Transform.Rotation;
            // The root has scale one, so the renderer's total scale can be used as the local scale
            // and keeps its size in the world.
            o.Transform.LocalScale = r.Transform.LossyScale;
            o.AddComponent<MeshFilter>().mesh = r.SceneObject.GetComponent<MeshFilter>()!.mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = r.SharedMaterials;
        }
        return root;
    }

    private static SceneObject WithTerrainCondition(SceneObject template)
    {
        // Changes the given template in place, so it has to run before pieces are spawned from it.
        // The template must already have a conditions child, or this line throws.
        var c = template.Transform.Find(BaseBuilding.ConditionsParentName)!.SceneObject;
        var o = SceneObject.CreateTemplate("Flatten");
        o.Transform.SetParent(c.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, -0.1f, 0.2f);
        var t = o.AddComponent<TerrainModificationCondition>();
        t.modificationType = TerrainModificationType.FlattenHeight;
        t.xScale = 7;
        t.offset = new Vector3(0, 0.5f, 0);
        t.assignTextureOnFlattenArea = true;
        t.flattenAreaTextureIndex = 2;
        t.flattenAreaTextureStrength = 0.75f;
        return template;
    }

    [Fact]
    public void EveryFurniturePieceRoundTripsThroughItsBlueprintBytesAndOntoABareModel()
    {
        using var w = new BuildWorld();
        WithTerrainCondition(w.Furniture.Lamp);
        var seen = new HashSet<string>();
        foreach (var template in w.Furniture.All)
        {
            var piece = w.Spawn(template, new Vector3(3, 0, 2));
            // A turn that is not a multiple of 90 degrees, so a mistake in handling rotation
            // changes the recorded positions or sizes.
            piece.Transform.Rotation = Rotation.Euler(0, 30, 0);
            var kind = piece.GetComponent<BaseBuilding>()!.buildingType;
            // The constructor packs the piece right away into the first data entry, with the
            // building's own record ahead of its sockets and conditions.
            var field = new BlueprintField(kind, piece);
            var packed = Describe(field.data[0].data);
            Assert.StartsWith("BuildingBlueprintData", packed);
            foreach (var r in field.data[0].data) seen.Add(r.GetType().Name);

            field.OnBeforeSerialize();
            // Only the bytes are handed over, so whatever the new field holds after
            // OnAfterDeserialize must have come from them.
            var stored = new BlueprintField(kind) { dataBytes = field.dataBytes };
            stored.OnAfterDeserialize();
            Assert.Equal(piece.Name, stored.data[0].name);
            Assert.Equal(packed, Describe(stored.data[0].data));

            var model = BareModel(piece);
            stored.data[0].UnPack(model, saveToPrefab: false);
            // UnPack may put the model under a new pivot parent, and the building is then on that
            // parent and not on the model.
            var built = model.Transform.Parent?.SceneObject ?? model;
            var b = built.GetComponent<BaseBuilding>();
            Assert.NotNull(b);
            var again = new BlueprintFieldData();
            again.Pack(built);
            // The first line, the building's own record, is left out: the piece's root is turned
            // by 30 degrees and the bare model's root is not, so their poses need not match.
            Assert.Equal(packed.Split('\n').Skip(1), Describe(again.data).Split('\n').Skip(1)); // sockets and conditions
            Assert.Equal(b!.buildingType, kind);
            Assert.Equal(piece.GetComponentsInChildren<BaseSocket>(true).Length, built.GetComponentsInChildren<BaseSocket>(true).Length);
        }
        // Shows that the furniture really covered these record classes; without it the loop could
        // pass even if no piece had, say, a collision condition.
        Assert.Superset(new HashSet<string> { "BuildingBlueprintData", "SocketBuildingData", "CheckForBuilding_BlueprintData",
            "CheckForCollision_BlueprintData", "CheckForGround_BlueprintData", "TerrainModification_BlueprintData" }, seen);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheReferenceFormatterReadsAndWritesTheSameBlueprintStreams()
    {
        using var w = new BuildWorld();
        WithTerrainCondition(w.Furniture.Lamp);
        var field = new BlueprintField(BuildingType.Props, w.Spawn(w.Furniture.Lamp, Vector3.Zero));
        // A second entry makes the stream hold a list of two, each with records of several
        // classes.
        field.AddChild(w.Spawn(w.Furniture.Sofa, Vector3.One));
        field.OnBeforeSerialize();
        string expected = string.Join("\n--\n", field.data.Select(d => d.name + "\n" + Describe(d.data)));

        // The cast also checks the root: the bytes must hold a list of BlueprintFieldData, not
        // merely the same records.
        var byReference = (List<BlueprintFieldData>)new BinaryFormatter().Deserialize(new MemoryStream(field.dataBytes));
        Assert.Equal(expected, string.Join("\n--\n", byReference.Select(d => d.name + "\n" + Describe(d.data))));

        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, field.data);
        // The opposite direction: a stream written by the reference formatter must be read by the
        // field's own reader.
        var stored = new BlueprintField(BuildingType.Props) { dataBytes = ms.ToArray() };
        stored.OnAfterDeserialize();
        Assert.Equal(expected, string.Join("\n--\n", stored.data.Select(d => d.name + "\n" + Describe(d.data))));
    }

    [Fact]
    public void PackingMeasuresTheUnturnedPieceUnderItsParentAndLeavesThePieceAsItWas()
    {
        using var w = new BuildWorld();
        var parent = new SceneObject("Room");
        parent.Transform.Rotation = Rotation.Euler(0, 10, 0);
        var unturned = w.Spawn(w.Furniture.Sofa, Vector3.Zero);
        unturned.Transform.Rotation = parent.Transform.Rotation; // its own turn taken off, the room's kept
        var upright = unturned.Transform.GetRendererSize();
        var piece = w.Spawn(w.Furniture.Sofa, new Vector3(3, 0, 2));
        piece.Transform.SetParent(parent.Transform, true);
        // In the world the sofa is now turned by 10 + 30 = 40 degrees; the record should hold only
        // the room's 10.
        piece.Transform.LocalRotation = Rotation.Euler(0, 30, 0);
        var turned = piece.Transform.LocalRotation;

        var record = (BuildingBlueprintData)piece.GetComponent<BaseBuilding>()!.Pack()!;

        // The absolute value accepts either sign of the quaternion. The limit allows about half a
        // degree, while a leftover turn of 30 degrees would give cos 15°, about 0.966.
        Assert.True(MathF.Abs(Quaternion.Dot(parent.Transform.Rotation, record.rotation)) > 1 - 1e-5f, Q(record.rotation));
        Assert.True(Vector3.Distance(upright, record.scale) < 1e-4f, $"{upright} vs {V(record.scale)}");
        // Packing reads the piece: it keeps its own turn rather than taking the recorded rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, piece.Transform.LocalRotation)) > 1 - 1e-5f);
    }

    [Fact]
    public void NothingToPackNothingToUnpackAndNoBuildingForASocket()
    {
        using var w = new BuildWorld();
        var plain = Parts.BoxObject("Plain", Vector3.One, new Vector3(0, 2, 0));
        var empty = new BlueprintFieldData();
        // The box has no building component, so packing yields an empty list and not an error.
        empty.Pack(plain);
        Assert.Empty(empty.data);
        empty.UnPack(plain, false);
        Assert.Null(plain.Transform.Parent); // not even the pivot step

        var socket = new BlueprintFieldData { data = [new SocketBuildingData { name = "Lonely" }] };
        socket.UnPack(plain, false);
        // Searches the whole world, inactive objects included, so a socket created anywhere from
        // the lone record would be found.
        Assert.Empty(Component.FindAll<BaseSocket>(includeInactive: true));
    }

    [Fact]
    public void APivotOnTheRenderedCentreIsKeptOtherwiseANewParentTakesIt()
    {
        using var w = new BuildWorld();
        var centred = Parts.BoxObject("Centred", Vector3.One, new Vector3(1, 1, 1));
        // The object's position already equals the centre of its rendered box, so the same object
        // comes back and no parent is added.
        Assert.Same(centred, BlueprintFieldData.HandlePivot(centred));

        var offset = new SceneObject("Offset");
        offset.Transform.Position = new Vector3(5, 0, 0);
        // The box's centre lies half a unit above the root's position, so the root is not a
        // centred pivot.
        var box = Parts.BoxObject("Box", Vector3.One, new Vector3(5, 0.5f, 0));
        box.Transform.SetParent(offset.Transform, true);
        var pivot = BlueprintFieldData.HandlePivot(offset);
        Assert.NotSame(offset, pivot);
        Assert.Equal("Offset", pivot.Name);
        Assert.Same(pivot.Transform, offset.Transform.Parent);
        // The contents have moved down by 0.5, so that the rendered centre now sits where the old
        // root stood.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), box.GetComponent<MeshRenderer>()!.WorldBounds.Center) < 1e-4f);
    }

    [Fact]
    public void FieldsAreOnePerKindAndUnreadableBytesAreDropped()
    {
        using var w = new BuildWorld();
        var bp = Blueprint.CreateBlueprint();
        Assert.Equal("New Blueprint", bp.blueprintName);
        var props = new BlueprintField(BuildingType.Props, w.Spawn(w.Furniture.Chair, Vector3.Zero));
        bp.AddField(props);
        bp.AddField(new BlueprintField(BuildingType.Props));
        bp.AddField(null);
        // The second field of the same kind and the null are both ignored without an exception,
        // and the first field stays.
        Assert.Equal([props], bp.fields);
        Assert.Equal("Props", props.name);
        Assert.Equal("Resources/Blueprints/jBlueprint_Kitchen.asset", Blueprint.GetPath("Kitchen"));
        Assert.False(props.isOpen);
        props.isOpen = true;
        Assert.True(props.isOpen);

        // Held by reference, so that the Same checks below can tell untouched data from an equal
        // copy.
        var kept = props.data;
        props.dataBytes = [];
        // Empty bytes mean that there is nothing to read; the data already in memory stays and is
        // not replaced by an empty list.
        props.OnAfterDeserialize();
        Assert.Same(kept, props.data);
        props.dataBytes = [0, 1, 2, 3, 4, 5];
        props.OnAfterDeserialize();
        Assert.Same(kept, props.data);
        // Bytes that cannot be read are emptied, so the next call finds nothing to read and does
        // not fail on them again.
        Assert.Empty(props.dataBytes);
        // Another root class: also dropped.
        props.dataBytes = JoistrySaveFormat.Serializer.Write(new BaseJYSaveData[] { new BuildingGroupSaveData() });
        // These bytes form a readable stream, but its root is an array of save data and not a list
        // of blueprint entries, so the type of the root decides here.
        props.OnAfterDeserialize();
        Assert.Same(kept, props.data);
        Assert.Empty(props.dataBytes);
        bp.RemoveField(props);
        Assert.Empty(bp.fields);
    }
}
