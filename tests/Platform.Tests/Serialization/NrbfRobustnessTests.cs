/*
 * Feeds the NRBF reader cut, altered, foreign or oversized streams and expects an
 * NrbfFormatException without a large allocation. Refused is the common check: it measures what
 * the thread allocates during one read and compares that with MemoryBound. The streams are samples
 * written by NrbfSerializer, a graph written by BinaryFormatter, or bytes laid down record by
 * record through Stream. The random flip test accepts a successful read too, so it repeats the
 * measurement itself instead of calling Refused.
 */
#pragma warning disable SYSLIB0011 // the obsolete reference formatter writes the foreign classes we must refuse
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Platform.Serialization;
using Refurb.Samples;
using Xunit.Abstractions;

namespace Platform.Tests.Serialization;

public class NrbfRobustnessTests(ITestOutputHelper output)
{
    private static readonly NrbfSerializer Serializer = new(Maps.Samples());
    // Memory may grow with the bytes actually given (the decoder keeps every record), never with what they claim.
    private static long MemoryBound(int streamLength) => 16L * 1024 * 1024 + 32L * streamLength;

    /// <summary>Reads and expects our exception, within a bound on the bytes allocated.</summary>
    private static NrbfFormatException Refused<T>(byte[] bytes, NrbfSerializer? serializer = null) where T : class
    {
        // The counter adds up allocations of this thread and does not fall when garbage is
        // collected, so short-lived buffers count too. For a 100-byte stream the bound is
        // 16,777,216 + 3,200 bytes, while an int[] of 2^31-1 elements would take about 8 GB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Assert.Throws wants exactly this type: an OutOfMemoryException, an EndOfStreamException
        // or even a subclass of NrbfFormatException fails the test.
        var e = Assert.Throws<NrbfFormatException>(() => (serializer ?? Serializer).Read<T>(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < MemoryBound(bytes.Length), $"reading {bytes.Length} bytes allocated {allocated} bytes");
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        return e;
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        var bytes = Serializer.Write(Samples.Crate());
        // Runs from n = 0, the empty input, to a stream that lacks only its last byte; the full
        // stream is left out because it is valid.
        for (int n = 0; n < bytes.Length; n++)
            Refused<OurCrate>(bytes[..n]);
        output.WriteLine($"{bytes.Length} truncations refused");
    }

    [Fact]
    public void RandomByteFlipsReadOrAreRefused()
    {
        var bytes = Serializer.Write(Samples.Crate());
        // The fixed seed repeats the same damage on each run, so the round number in a failure
        // message is enough to find the case again.
        var rng = new Random(20261222);
        int refused = 0, read = 0;
        for (int round = 0; round < 3000; round++)
        {
            var damaged = (byte[])bytes.Clone();
            // One to three bytes are hit. The mask is 1 to 255, never 0, so each step changes its
            // byte, though a second hit on the same index can undo the first.
            for (int k = rng.Next(1, 4); k > 0; k--) damaged[rng.Next(damaged.Length)] ^= (byte)rng.Next(1, 256);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // A flip inside a number or a text can leave a readable stream, so both outcomes pass;
            // any other exception type escapes the catch and fails the test.
            try { Serializer.Read<OurCrate>(damaged); read++; }
            catch (NrbfFormatException) { refused++; }
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MemoryBound(damaged.Length), $"round {round} allocated too much");
        }
        output.WriteLine($"refused {refused}, read {read}");
        Assert.True(refused > 0);
    }

    [Fact]
    public void AClassOutsideTheMapIsRefused()
    {
        // Intruder derives from Part, so it fits the field, and the formatter records its runtime
        // class. The root Crate is mapped, which leaves the nested object as the reason for the
        // refusal.
        var graph = new Crate { first = new Intruder { id = 1, payload = "x" } };
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        var e = Refused<OurCrate>(ms.ToArray());
        Assert.Contains("Refurb.Samples.Intruder", e.Message);
        Assert.Contains("not in the type map", e.Message);
    }

    [Fact]
    public void ARootOfAnotherClassIsRefused()
    {
        var bytes = new NrbfSerializer(Maps.Save()).Write(Samples.Save());
        var e = Refused<OurCrate>(bytes);
        output.WriteLine(e.Message);
    }

    /// <summary>
    /// The first word of each row's name matters: AHugeClaimedArrayLengthIsRefused picks the type
    /// to read from it, and a new prefix would fall through to OurPart[].
    /// </summary>
    public static TheoryData<string, byte[]> HugeArrays() => new()
    {
        // int[] claiming 2^31-1 elements, with only a few present.
        { "primitive, truncated", Stream(w => { w.Write((byte)0x0F); w.Write(1); w.Write(int.MaxValue); w.Write((byte)8); w.Write(42); }, end: false) },
        // Part[] claiming a billion elements, all given by one null run: a complete, well-formed stream.
        { "objects, null run", Stream(w =>
            {
                w.Write((byte)0x07); w.Write(1); w.Write((byte)0); w.Write(1); w.Write(1_000_000_000);
                w.Write((byte)4); w.Write("Refurb.Samples.Part"); w.Write(2);
                w.Write((byte)0x0E); w.Write(1_000_000_000);
            }) },
        // A list whose _size claims far more elements than its backing array holds.
        { "list, size beyond its array", Stream(w =>
            {
                w.Write((byte)0x04); w.Write(1);
                w.Write("System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]");
                w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
                w.Write((byte)7); w.Write((byte)0); w.Write((byte)0); w.Write((byte)8); w.Write((byte)8); w.Write((byte)8);
                // _items is a reference to record 3, which follows on the next line with two
                // elements, while _size claims int.MaxValue.
                w.Write((byte)0x09); w.Write(3); w.Write(int.MaxValue); w.Write(0);
                w.Write((byte)0x0F); w.Write(3); w.Write(2); w.Write((byte)8); w.Write(1); w.Write(2);
            }) },
        { "strings, null run", Stream(w => { w.Write((byte)0x11); w.Write(1); w.Write(500_000_000); w.Write((byte)0x0E); w.Write(500_000_000); }) },
    };

    [Theory]
    [MemberData(nameof(HugeArrays))]
    public void AHugeClaimedArrayLengthIsRefused(string name, byte[] bytes)
    {
        var e = name.StartsWith("primitive") ? Refused<int[]>(bytes)
            : name.StartsWith("list") ? Refused<List<int>>(bytes)
            : name.StartsWith("strings") ? Refused<string[]>(bytes)
            : Refused<OurPart[]>(bytes);
        output.WriteLine($"{name}: {e.Message}");
    }

    [Theory]
    [InlineData(20_000, 0)]
    [InlineData(200_000, int.MaxValue)] // no depth limit: the stack guard still ends it in our exception
    public void DeepNestingIsRefused(int depth, int maxDepth)
    {
        // Zero stands for the shared serializer with its default limits; it is not passed on as a
        // MaxDepth of 0.
        var serializer = maxDepth == 0 ? Serializer : new NrbfSerializer(Maps.Samples(), new NrbfLimits { MaxDepth = maxDepth });
        var bytes = Stream(w =>
        {
            // Record 1 holds record 2 inline, which holds record 3 ...: one long chain of nested records.
            w.Write((byte)0x05); w.Write(1); w.Write("Refurb.Samples.Part"); w.Write(3);
            w.Write("id"); w.Write("label"); w.Write("next");
            w.Write((byte)0); w.Write((byte)1); w.Write((byte)4); w.Write((byte)8); w.Write("Refurb.Samples.Part"); w.Write(2);
            w.Write(2);
            w.Write(0); w.Write((byte)0x0A);
            // Each turn reuses the class layout of record 1 and writes id = i and a null label,
            // leaving "next" to the following turn. Ids start at 3 because 1 is the root and 2 the
            // library; the null after the loop ends the last "next".
            for (int i = 1; i < depth; i++) { w.Write((byte)0x01); w.Write(i + 2); w.Write(1); w.Write(i); w.Write((byte)0x0A); }
            w.Write((byte)0x0A);
        }, rootId: 1, libraryId: 2);
        var e = Refused<OurPart>(bytes, serializer);
        output.WriteLine(e.Message);
        Assert.Contains("deep", e.Message);
    }

    /// <summary>Header (root id), one library, the body, and the end record.</summary>
    private static byte[] Stream(Action<BinaryWriter> body, bool end = true, int rootId = 1, int libraryId = 2)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)0x0C); w.Write(libraryId); w.Write(Maps.TestLibrary);
        body(w);
        if (end) w.Write((byte)0x0B);
        // The return expression runs before the using declaration disposes the writer, so the
        // flush has to come first.
        w.Flush();
        return ms.ToArray();
    }
}
