/*
 * Holds the test side's own data classes and the type maps that tie them to class and member names
 * in the stream. Maps builds a new NrbfTypeMap on each call: Save for the save records, Blueprints
 * for those plus the blueprint records, Samples for the crate and its parts. A map entry pairs a
 * stream name with a getter and a setter, so renaming a C# field is free, while the strings must
 * match the classes in Joistry and Refurb.Samples that the reference formatter uses.
 */
using Platform.Serialization;

namespace Platform.Tests.Serialization;

// Our own classes: other type and member names than the records they map onto, so only the map can join them.
internal sealed class Vec3 { public float X, Y, Z; }
internal sealed class Quat { public float X, Y, Z, W; }
internal class SaveRecord { public string? Guid; }
/// <summary>
/// Samples.Save puts these into a SaveRecord[], so the runtime class of an element differs from the
/// array's element type.
/// </summary>
internal sealed class GroupRecord : SaveRecord { public List<BuildingRecord>? Buildings; }

internal sealed class BuildingRecord
{
    public Vec3? Pos;
    public Quat? Rot;
    public int Health, PrefabId, UniqueId;
    /// <summary>
    /// Samples.Save gives -1 to the first building of a group and the preceding building's UniqueId
    /// to the others.
    /// </summary>
    public int PlacedOnUid = -1;
}

/// <summary>
/// The numbers must equal those of Refurb.Samples.Shade, because Samples converts between the two
/// by casting through int. Deep = -3 brings a negative value into the test.
/// </summary>
internal enum OurShade { Red = 1, Green = 2, Deep = -3 }

/// <summary>
/// Shares its bit values with BuildingType for the same cast; Wall | Furniture is 2 + 8 = 10 on
/// both sides.
/// </summary>
[Flags] internal enum OurKind { None = 0, Foundation = 1, Wall = 2, Floor = 4, Furniture = 8 }

/// <summary>
/// Next may lead back to an earlier part, and one part may be held in several places, so code that
/// walks these objects has to remember which it has seen.
/// </summary>
internal class OurPart
{
    public int Id;
    public string? Label;
    public OurPart? Next;
}

/// <summary>
/// One field for each kind of member the crate tests cover. A new field also needs an entry in
/// Maps.Samples, a twin in Refurb.Samples.Crate, both conversions in Samples and a line in
/// AssertSameGraph, or it goes untested.
/// </summary>
internal sealed class OurCrate
{
    public string? Title, Note;
    public OurShade Shade;
    public OurKind Kind;
    public bool Flag;
    public byte B;
    public sbyte SB;
    public short S;
    public ushort US;
    public int I;
    public uint UI;
    public long L;
    public ulong UL;
    public float F;
    public double D;
    public char C;
    public decimal M;
    public DateTime When;
    public TimeSpan Span;
    public int[]? Counts;
    public float[]? Weights;
    public string?[]? Tags;
    public OurPart?[]? Parts;
    public List<int>? Ids;
    public List<string?>? Names;
    public List<OurPart?>? PartList;
    /// <summary>
    /// The sample sets First and Again to one and the same object and leaves None null, so sharing
    /// and absence are both covered.
    /// </summary>
    public OurPart? First, Again, None;
}

// Blueprint records: a list of fields, each holding a list of records of several derived classes.
internal class PartRecord { public string? Name; public Vec3? Position, Scale; public Quat? Rotation; }
/// <summary>
/// No member has the value 0, so default(Placing) has no name; SocketRecord therefore starts at
/// SocketBased.
/// </summary>
internal enum Placing { SocketBased = 1, FreeOnSocket = 2 }

internal sealed class SocketRecord : PartRecord
{
    public OurKind Receive = OurKind.Foundation;
    public Placing Placing = Placing.SocketBased;
    public Vec3? Center, Size;
    public bool HoverTarget;
}

internal sealed class CollisionRecord : PartRecord { public List<string?>? AllowedTags; public Vec3? Center, Size; }
/// <summary>
/// The list is typed by the base class but may hold SocketRecord, CollisionRecord and null, so a
/// reader has to create the class each record names.
/// </summary>
internal sealed class FieldRecord { public string? Name; public List<PartRecord?>? Data; }

internal static class Maps
{
    /// <summary>The library name the reference formatter resolves to this test assembly.</summary>
    public static readonly string TestLibrary = typeof(Maps).Assembly.FullName!;

    /// <summary>
    /// Without an argument the records belong to this test assembly, where the reference formatter
    /// can find its twins; pass a name to write or read them under another library.
    /// </summary>
    public static NrbfTypeMap Save(string? library = null)
    {
        var map = new NrbfTypeMap(library ?? TestLibrary);
        AddSave(map);
        return map;
    }

    /// <summary>
    /// Adds to a map the caller has made, so that Blueprints can take in the same vector and
    /// quaternion entries its own records need.
    /// </summary>
    public static void AddSave(NrbfTypeMap map)
    {
        map.Class<Vec3>("Joistry.Core.Saving.SerializeableVector3")
            .Member("x", v => v.X, (v, x) => v.X = x)
            .Member("y", v => v.Y, (v, x) => v.Y = x)
            .Member("z", v => v.Z, (v, x) => v.Z = x);
        map.Class<Quat>("Joistry.Core.Saving.SerializeableQuaternion")
            .Member("x", v => v.X, (v, x) => v.X = x)
            .Member("y", v => v.Y, (v, x) => v.Y = x)
            .Member("z", v => v.Z, (v, x) => v.Z = x)
            .Member("w", v => v.W, (v, x) => v.W = x);
        map.Class<SaveRecord>("Joistry.Core.Saving.BaseJYSaveData")
            .Member("GUID", d => d.Guid, (d, g) => d.Guid = g);
        // Only the member GroupRecord declares itself is listed; GUID belongs to the SaveRecord
        // entry, and Inherits ties the two together. The derived blueprint classes below follow
        // the same pattern.
        map.Class<GroupRecord>("Joistry.Core.Saving.BuildingGroupSaveData")
            .Member("buildingsData", g => g.Buildings, (g, b) => g.Buildings = b)
            .Inherits<SaveRecord>();
        map.Class<BuildingRecord>("Joistry.Core.Saving.BuildingSaveData")
            .Member("pos", b => b.Pos, (b, v) => b.Pos = v)
            .Member("rot", b => b.Rot, (b, v) => b.Rot = v)
            .Member("health", b => b.Health, (b, v) => b.Health = v)
            .Member("prefabID", b => b.PrefabId, (b, v) => b.PrefabId = v)
            .Member("uniqueID", b => b.UniqueId, (b, v) => b.UniqueId = v)
            .Member("placedOnUID", b => b.PlacedOnUid, (b, v) => b.PlacedOnUid = v);
    }

    public static NrbfTypeMap Blueprints()
    {
        var map = new NrbfTypeMap(TestLibrary);
        AddSave(map);
        // "BuildingType" stands alone because the reference enum is declared outside any
        // namespace; adding one here would no longer name that type.
        map.Enum<OurKind>("BuildingType").Enum<Placing>("Joistry.PlacingRestrictionType");
        // BlueprintData declares scale before rotation, the reverse of this list, so compare the
        // two by name and not by position.
        map.Class<PartRecord>("Joistry.Core.Blueprints.BlueprintData")
            .Member("name", r => r.Name, (r, v) => r.Name = v)
            .Member("position", r => r.Position, (r, v) => r.Position = v)
            .Member("rotation", r => r.Rotation, (r, v) => r.Rotation = v)
            .Member("scale", r => r.Scale, (r, v) => r.Scale = v);
        map.Class<SocketRecord>("Joistry.Sockets.SocketBuildingData")
            .Member("receiveType", r => r.Receive, (r, v) => r.Receive = v)
            .Member("placingType", r => r.Placing, (r, v) => r.Placing = v)
            .Member("center", r => r.Center, (r, v) => r.Center = v)
            .Member("size", r => r.Size, (r, v) => r.Size = v)
            .Member("isHoverTarget", r => r.HoverTarget, (r, v) => r.HoverTarget = v)
            .Inherits<PartRecord>();
        // "ceneter" is spelled as in the reference class's field. Correcting it here alone would
        // part the map from the name in the stream.
        map.Class<CollisionRecord>("Joistry.Conditions.CheckForCollision_BlueprintData")
            .Member("allowedTags", r => r.AllowedTags, (r, v) => r.AllowedTags = v)
            .Member("ceneter", r => r.Center, (r, v) => r.Center = v)
            .Member("size", r => r.Size, (r, v) => r.Size = v)
            .Inherits<PartRecord>();
        map.Class<FieldRecord>("Joistry.Core.Blueprints.BlueprintFieldData")
            .Member("name", r => r.Name, (r, v) => r.Name = v)
            .Member("data", r => r.Data, (r, v) => r.Data = v);
        return map;
    }

    /// <summary>
    /// Intruder is left out on purpose of the refusal test, which expects "not in the type map" for
    /// it; adding it here would break that test.
    /// </summary>
    public static NrbfTypeMap Samples(string? library = null)
    {
        var map = new NrbfTypeMap(library ?? TestLibrary);
        map.Enum<OurShade>("Refurb.Samples.Shade").Enum<OurKind>("BuildingType");
        map.Class<OurPart>("Refurb.Samples.Part")
            .Member("id", p => p.Id, (p, v) => p.Id = v)
            .Member("label", p => p.Label, (p, v) => p.Label = v)
            .Member("next", p => p.Next, (p, v) => p.Next = v);
        // The strings differ from the C# names mostly in case, as in "sb" for SB and "partList"
        // for PartList, and must keep the exact case of the fields in Refurb.Samples.Crate.
        map.Class<OurCrate>("Refurb.Samples.Crate")
            .Member("title", c => c.Title, (c, v) => c.Title = v)
            .Member("note", c => c.Note, (c, v) => c.Note = v)
            .Member("shade", c => c.Shade, (c, v) => c.Shade = v)
            .Member("kind", c => c.Kind, (c, v) => c.Kind = v)
            .Member("flag", c => c.Flag, (c, v) => c.Flag = v)
            .Member("b", c => c.B, (c, v) => c.B = v)
            .Member("sb", c => c.SB, (c, v) => c.SB = v)
            .Member("s", c => c.S, (c, v) => c.S = v)
            .Member("us", c => c.US, (c, v) => c.US = v)
            .Member("i", c => c.I, (c, v) => c.I = v)
            .Member("ui", c => c.UI, (c, v) => c.UI = v)
            .Member("l", c => c.L, (c, v) => c.L = v)
            .Member("ul", c => c.UL, (c, v) => c.UL = v)
            .Member("f", c => c.F, (c, v) => c.F = v)
            .Member("d", c => c.D, (c, v) => c.D = v)
            .Member("c", c => c.C, (c, v) => c.C = v)
            .Member("m", c => c.M, (c, v) => c.M = v)
            .Member("when", c => c.When, (c, v) => c.When = v)
            .Member("span", c => c.Span, (c, v) => c.Span = v)
            .Member("counts", c => c.Counts, (c, v) => c.Counts = v)
            .Member("weights", c => c.Weights, (c, v) => c.Weights = v)
            .Member("tags", c => c.Tags, (c, v) => c.Tags = v)
            .Member("parts", c => c.Parts, (c, v) => c.Parts = v)
            .Member("ids", c => c.Ids, (c, v) => c.Ids = v)
            .Member("names", c => c.Names, (c, v) => c.Names = v)
            .Member("partList", c => c.PartList, (c, v) => c.PartList = v)
            .Member("first", c => c.First, (c, v) => c.First = v)
            .Member("again", c => c.Again, (c, v) => c.Again = v)
            .Member("none", c => c.None, (c, v) => c.None = v);
        return map;
    }
}
