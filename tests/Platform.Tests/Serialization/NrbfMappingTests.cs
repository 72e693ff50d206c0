/*
 * Checks how NrbfSerializer and NrbfTypeMap act when stream, map and graph do not quite fit, and
 * that shared objects and library names survive. Several tests build a small map that gives a test
 * class the stream name of a save class, write with it, and read the bytes back through the map
 * from Save(). Unfitting or oversized data must end in NrbfFormatException, while mistakes in a
 * map or call raise InvalidOperationException or ArgumentNullException.
 */
using System.Formats.Nrbf;
using System.Text;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public class NrbfMappingTests
{
    // An older shape of the building record: no placedOnUID or rot, a member we no longer know, health as text.
    private sealed class OldBuilding { public Vec3? Pos; public int Health; public string? Legacy; }
    /// <summary>
    /// Written under the building record's name, this puts a string where the reading map expects a
    /// number.
    /// </summary>
    private sealed class TextHealth { public string? Health; }
    /// <summary>
    /// Deriving from SaveRecord lets it into a SaveRecord array when writing; the clash comes only
    /// from the name it is mapped to.
    /// </summary>
    private sealed class Decoy : SaveRecord { }
    /// <summary>
    /// It fits an OurPart member in C#, but the map has no entry for it.
    /// </summary>
    private sealed class Unlisted : OurPart { }

    private static NrbfSerializer Save() => new(Maps.Save());

    /// <summary>
    /// The class and member names are the only link to the current map. The vector has no y here,
    /// and the building's members come in another order, so reading has to match them by name.
    /// </summary>
    private static NrbfTypeMap OldMap()
    {
        var map = new NrbfTypeMap(Maps.TestLibrary);
        map.Class<Vec3>("Joistry.Core.Saving.SerializeableVector3")
            .Member("x", v => v.X, (v, x) => v.X = x)
            .Member("z", v => v.Z, (v, x) => v.Z = x);
        map.Class<OldBuilding>("Joistry.Core.Saving.BuildingSaveData")
            .Member("legacy", b => b.Legacy, (b, v) => b.Legacy = v)
            .Member("health", b => b.Health, (b, v) => b.Health = v)
            .Member("pos", b => b.Pos, (b, v) => b.Pos = v);
        return map;
    }

    [Fact]
    public void MissingMembersKeepDefaultsAndUnknownMembersAreIgnored()
    {
        var old = new NrbfSerializer(OldMap()).Write(new List<OldBuilding> { new() { Pos = new Vec3 { X = 1, Z = 3 }, Health = 40, Legacy = "gone" } });
        var read = Save().Read<List<BuildingRecord>>(old);
        var b = Assert.Single(read);
        Assert.Equal(40, b.Health);
        // The stream carries no y, so it keeps the 0 of a new vector.
        Assert.Equal((1f, 0f, 3f), (b.Pos!.X, b.Pos.Y, b.Pos.Z));
        Assert.Equal(-1, b.PlacedOnUid); // the constructor's default, not zero
        Assert.Null(b.Rot);
    }

    [Fact]
    public void AMemberOfTheWrongTypeNamesTheMemberAndClass()
    {
        var map = new NrbfTypeMap(Maps.TestLibrary);
        map.Class<TextHealth>("Joistry.Core.Saving.BuildingSaveData").Member("health", t => t.Health, (t, v) => t.Health = v);
        var bytes = new NrbfSerializer(map).Write(new[] { new TextHealth { Health = "full" } });
        var e = Assert.Throws<NrbfFormatException>(() => Save().Read<BuildingRecord[]>(bytes));
        Assert.Contains("'health'", e.Message);
        Assert.Contains("Joistry.Core.Saving.BuildingSaveData", e.Message);
    }

    [Fact]
    public void AMappedClassInTheWrongPlaceIsRefused()
    {
        // A record named like a vector where a save record is expected: both are in the map, but unrelated.
        var map = new NrbfTypeMap(Maps.TestLibrary);
        map.Class<SaveRecord>("Joistry.Core.Saving.BaseJYSaveData");
        map.Class<Decoy>("Joistry.Core.Saving.SerializeableVector3").Inherits<SaveRecord>();
        // Writing succeeds because a Decoy is a SaveRecord. On reading, the stream name leads to
        // the vector class, which cannot be an element of SaveRecord[].
        var bytes = new NrbfSerializer(map).Write(new SaveRecord[] { new Decoy() });
        var e = Assert.Throws<NrbfFormatException>(() => Save().Read<SaveRecord[]>(bytes));
        Assert.Contains("cannot stand where", e.Message);
    }

    [Fact]
    public void ASharedObjectIsWrittenOnceAndReadBackShared()
    {
        var shared = new OurPart { Id = 1, Label = "only-once-label" };
        var crate = new OurCrate { First = shared, Again = shared, Parts = [shared, shared], PartList = [shared] };
        var s = new NrbfSerializer(Maps.Samples());
        var bytes = s.Write(crate);
        var label = Encoding.UTF8.GetBytes("only-once-label");
        // The label is distinctive enough to search for in the raw bytes; a second hit would mean
        // that the part was written again instead of referred to.
        Assert.Equal(1, Count(bytes, label));
        var read = s.Read<OurCrate>(bytes);
        Assert.Same(read.First, read.Again);
        Assert.Same(read.First, read.Parts![1]);
        Assert.Same(read.First, read.PartList![0]);
    }

    [Fact]
    public void RecordsCarryTheirConfiguredLibraries()
    {
        var map = new NrbfTypeMap("Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
        // The library given here overrides the map's own one for this class only; the building
        // record below falls back to the map's.
        map.Class<Vec3>("Joistry.Core.Saving.SerializeableVector3", "Other, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Member("x", v => v.X, (v, x) => v.X = x);
        map.Class<BuildingRecord>("Joistry.Core.Saving.BuildingSaveData").Member("pos", b => b.Pos, (b, v) => b.Pos = v);
        var bytes = new NrbfSerializer(map).Write(new BuildingRecord { Pos = new Vec3 { X = 2 } });
        // The platform's decoder reads the names, so the check does not lean on our own reader.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Game", root.TypeName.AssemblyName!.Name);
        Assert.Equal("Other", root.GetClassRecord("pos")!.TypeName.AssemblyName!.Name);
        Assert.Equal(2f, root.GetClassRecord("pos")!.GetSingle("x"));
    }

    [Fact]
    public void TheWriterRefusesWhatTheMapCannotDescribe()
    {
        var s = new NrbfSerializer(Maps.Samples(), new NrbfLimits { MaxDepth = 10 });
        var e = Assert.Throws<NrbfFormatException>(() => s.Write(new OurCrate { First = new Unlisted() }));
        Assert.Contains("not a class in the type map", e.Message);

        var chain = new OurPart();
        // Each step puts a new part in front, giving 21 linked parts against a limit of 10.
        for (int i = 0; i < 20; i++) chain = new OurPart { Next = chain };
        Assert.Contains("deeper", Assert.Throws<NrbfFormatException>(() => s.Write(chain)).Message);

        // Without a depth limit the stack guard still ends a very deep graph in our exception.
        for (int i = 0; i < 200_000; i++) chain = new OurPart { Next = chain };
        // A real stack overflow ends the process and cannot be caught, so with the depth limit out
        // of reach the writer has to stop by itself before the stack runs out.
        var unlimited = new NrbfSerializer(Maps.Samples(), new NrbfLimits { MaxDepth = int.MaxValue });
        Assert.Contains("too deeply", Assert.Throws<NrbfFormatException>(() => unlimited.Write(chain)).Message);
    }

    [Fact]
    public void TheReaderKeepsToItsLimits()
    {
        var bytes = Save().Write(Samples.Save(groups: 2, buildingsPerGroup: 50));
        // Two groups of 50 make 100 buildings, well over the 60 elements allowed.
        var few = new NrbfSerializer(Maps.Save(), new NrbfLimits { MaxElements = 60 });
        Assert.Contains("array elements", Assert.Throws<NrbfFormatException>(() => few.Read<SaveRecord[]>(bytes)).Message);

        // The limit is one byte short of the stream, so being off by one in the comparison would
        // show.
        var small = new NrbfSerializer(Maps.Save(), new NrbfLimits { MaxBytes = bytes.Length - 1 });
        Assert.Contains("longer than", Assert.Throws<NrbfFormatException>(() => small.Read<SaveRecord[]>(bytes)).Message);
        // This stream cannot tell its length beforehand, so the limit has to be enforced while
        // reading.
        Assert.Contains("longer than", Assert.Throws<NrbfFormatException>(() => small.Read<SaveRecord[]>(new OneWay(bytes))).Message);
        Assert.Equal(2, Save().Read<SaveRecord[]>(new OneWay(bytes)).Length);
    }

    [Fact]
    public void MistakesInTheMapOrCallAreNotReportedAsDamagedData()
    {
        var map = new NrbfTypeMap(Maps.TestLibrary);
        map.Class<BuildingRecord>("Joistry.Core.Saving.BuildingSaveData").Member("pos", b => b.Pos, (b, v) => b.Pos = v);
        // Two classes cannot share one stream name, and the second is refused as soon as it is
        // added.
        Assert.Throws<InvalidOperationException>(() => map.Class<Vec3>("Joistry.Core.Saving.BuildingSaveData"));
        // A member whose class is missing from the map is found when the serializer is built,
        // before any data is involved.
        Assert.Contains("'pos'", Assert.Throws<InvalidOperationException>(() => new NrbfSerializer(map)).Message); // Vec3 is not mapped

        var frozen = Maps.Save();
        var s = new NrbfSerializer(frozen);
        // Building a serializer closes its map to further additions.
        Assert.Throws<InvalidOperationException>(() => frozen.Enum<OurShade>("Refurb.Samples.Shade"));
        // The single byte is no valid stream either, so this exception shows that the requested
        // class is checked against the map before the data is judged.
        Assert.Throws<InvalidOperationException>(() => s.Read<OurCrate>(new byte[] { 0 }));
        // The cast picks the Stream overload, as a bare null would fit the byte array one too.
        Assert.Throws<ArgumentNullException>(() => s.Read<SaveRecord[]>((Stream)null!));
    }

    /// <summary>
    /// Counts matches that may overlap, because each search resumes one byte after the last match
    /// began: "aa" in "aaa" is found at 0 and at 1, giving 2.
    /// </summary>
    private static int Count(byte[] haystack, byte[] needle)
    {
        int n = 0;
        for (int i = haystack.AsSpan().IndexOf(needle); i >= 0;)
        {
            n++;
            int next = haystack.AsSpan(i + 1).IndexOf(needle);
            // The span starts at i + 1, so the position found in it has to be shifted back into
            // the whole array; -1 ends the loop.
            i = next < 0 ? -1 : i + 1 + next;
        }
        return n;
    }

    /// <summary>A stream that cannot seek, such as a network or pipe stream.</summary>
    private sealed class OneWay(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
        /// <summary>
        /// Throwing here makes a reader that asks for the length fail the test instead of getting
        /// by on the memory stream beneath.
        /// </summary>
        public override long Length => throw new NotSupportedException();
    }
}
