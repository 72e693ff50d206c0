/*
 * Checks the save file against an independent implementation of the same stream format, in both
 * directions. One test saves with JYSavingManager and reads the bytes with BinaryFormatter; the
 * other writes the records with BinaryFormatter and loads them through the game. SaveScene
 * supplies the furnished scene and its text description, while Describe here turns raw records
 * into text so that two arrays can be compared.
 */
#pragma warning disable SYSLIB0011 // the obsolete reference formatter is the independent implementation we check the save file against
using System.Numerics;
using System.Runtime.Serialization.Formatters.Binary;
using Joistry.Core.Saving;
using Platform;

namespace Joistry.Tests;

/// <summary>The save file is a standard stream: the reference formatter reads ours into the save classes, and
/// the game loads a file the reference formatter wrote from the same records.</summary>
public class SaveFormatTests
{
    /// <summary>
    /// Floats are written with R, which keeps enough digits to tell neighbouring values apart, so
    /// equal text means equal poses.
    /// </summary>
    private static string Describe(IEnumerable<BaseJYSaveData?> records) => string.Join("\n", records.Select(r =>
        r is BuildingGroupSaveData g
            ? $"group '{g.GUID}': " + string.Join("; ", g.buildingsData.Select(b =>
                $"{b.prefabID}/{b.uniqueID} on {b.placedOnUID} hp {b.health} at {b.pos.x:R},{b.pos.y:R},{b.pos.z:R} rot {b.rot.x:R},{b.rot.y:R},{b.rot.z:R},{b.rot.w:R}"))
            : r?.GetType().Name ?? "null"));

    [Fact]
    public void TheReferenceFormatterReadsOurSaveFile()
    {
        using var s = new SaveScene();
        s.Furnish();
        JYSavingManager.Save();
        var ours = File.ReadAllBytes(JYSavingManager.dataPath);
        var read = (BaseJYSaveData[])new BinaryFormatter().Deserialize(new MemoryStream(ours));
        Assert.Equal(Describe(JYSavingManager.ReturnSaveData()), Describe(read));
        Assert.Equal(3, read.Length);
        Assert.All(read, r => Assert.IsType<BuildingGroupSaveData>(r));
    }

    [Fact]
    public void TheGameLoadsAFileTheReferenceFormatterWrote()
    {
        using var s = new SaveScene();
        s.Furnish();
        // Records and expected text are both taken before Clear, since afterwards there are no
        // groups left to read them from.
        var records = JYSavingManager.ReturnSaveData().ToArray();
        var expected = SaveScene.Describe();
        s.Clear();
        using (var fs = File.Create(JYSavingManager.dataPath)) new BinaryFormatter().Serialize(fs, records);
        JYSavingManager.Load();
        Assert.True(s.W.Log.Contains(JYSavingManager.LoadedLine, LogLevel.Info));
        Assert.Equal(expected, SaveScene.Describe());
        // Group 2 is the lone chair, the last piece Furnish places. Its position is checked here
        // because SaveScene.Describe leaves poses out.
        Assert.Equal(new Vector3(0.5f, 0, -6), BaseBuildingGroup.groups[2].buildings[0].Transform.Position);
    }
}
