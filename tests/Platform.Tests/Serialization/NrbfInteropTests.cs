/*
 * Checks that NrbfSerializer and .NET's BinaryFormatter understand each other's streams. One side
 * writes a sample graph, the other reads it, and Samples compares the result with the start. The
 * two sides use different classes for the same data, so Samples converts with ToReference before a
 * reference write and FromReference after a reference read.
 */
#pragma warning disable SYSLIB0011 // the obsolete reference formatter is the independent implementation we check streams against
using System.Runtime.Serialization.Formatters.Binary;
using Joistry.Core.Blueprints;
using Joistry.Core.Saving;
using Platform.Serialization;
using Refurb.Samples;

namespace Platform.Tests.Serialization;

public class NrbfInteropTests
{
    private static readonly NrbfSerializer SampleSerializer = new(Maps.Samples());
    private static readonly NrbfSerializer SaveSerializer = new(Maps.Save());

    /// <summary>
    /// The formatter finds its types by the names in the stream, so the casts in the tests succeed
    /// only if our writer put down the real class names.
    /// </summary>
    private static object ReferenceRead(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));

    private static byte[] ReferenceWrite(object graph)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    [Fact]
    public void ReferenceFormatterReadsOurSample()
    {
        var crate = Samples.Crate();
        var read = (Crate)ReferenceRead(SampleSerializer.Write(crate));
        Samples.AssertSameGraph(crate, Samples.FromReference(read));
    }

    [Fact]
    public void WeReadTheReferenceFormattersSample()
    {
        var crate = Samples.Crate();
        var read = SampleSerializer.Read<OurCrate>(ReferenceWrite(Samples.ToReference(crate)));
        Samples.AssertSameGraph(crate, read);
    }

    [Fact]
    public void ReferenceFormatterReadsOurSaveFile()
    {
        var save = Samples.Save();
        var read = (BaseJYSaveData[])ReferenceRead(SaveSerializer.Write(save));
        // The array is declared with the base class, so this shows that each element kept its
        // derived class.
        Assert.All(read, r => Assert.IsType<BuildingGroupSaveData>(r));
        Samples.AssertSameSave(save, Samples.FromReference(read));
    }

    [Fact]
    public void WeReadTheReferenceFormattersSaveFile()
    {
        var save = Samples.Save();
        var read = SaveSerializer.Read<SaveRecord[]>(ReferenceWrite(Samples.ToReference(save)));
        Samples.AssertSameSave(save, read);
    }

    [Fact]
    public void BlueprintListsOfDerivedRecordsCrossBothWays()
    {
        var blueprint = Samples.Blueprint();
        var ours = new NrbfSerializer(Maps.Blueprints());
        // The text form lets lists of unrelated classes be compared as one string.
        string expected = Samples.Describe(blueprint);

        var readByReference = (List<BlueprintFieldData>)ReferenceRead(ours.Write(blueprint));
        Assert.Equal(expected, Samples.Describe(Samples.FromReference(readByReference)));

        var readByUs = ours.Read<List<FieldRecord>>(ReferenceWrite(Samples.ToReference(blueprint)));
        Assert.Equal(expected, Samples.Describe(readByUs));
        // Equal descriptions would prove little if the sample held no derived record, so this
        // makes sure that one is there.
        Assert.Contains("SocketRecord[top|", expected);
    }

    [Fact]
    public void OurStreamsReadBackThroughOurReader()
    {
        // A mistake made alike by our reader and writer would pass here; only the tests against
        // the reference formatter can show it.
        var crate = Samples.Crate();
        Samples.AssertSameGraph(crate, SampleSerializer.Read<OurCrate>(SampleSerializer.Write(crate)));
        var save = Samples.Save();
        Samples.AssertSameSave(save, SaveSerializer.Read<SaveRecord[]>(SaveSerializer.Write(save)));
    }
}
