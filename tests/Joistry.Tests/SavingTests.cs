/*
 * Exercises saving and loading of building groups from end to end: the round trip, file naming,
 * events and log lines, and failures while writing or reading. SaveScene sets up a world with
 * three groups and can describe, clear and dispose it, so the usual path is Furnish, Save, Clear,
 * Load and then a comparison with a description taken earlier. FailingStream is hooked in through
 * WriteStreamWrapper to break a save at a chosen byte. JYSavingManager is static: its events,
 * flags and file name are shared state that tests set before they call Save or Load.
 */
using System.Numerics;
using Joistry.Core.PrefabDatabase;
using Joistry.Core.Saving;
using Platform;
using Platform.Content;
using Platform.Serialization;

namespace Joistry.Tests;

/// <summary>A furnished scene of three groups, one of them a chain floor, wall, picture standing on each other.</summary>
public sealed class SaveScene : IDisposable
{
    /// <summary>
    /// The scene gets its name first because the default save file is named after it. The template
    /// database must be in place before a load, which finds templates by their id. The ground is
    /// made last, in the scene that will be saved.
    /// </summary>
    public SaveScene(string sceneName = "Level1")
    {
        W = new BuildWorld();
        W.World.Runtime.ReplaceScene(sceneName, 3, null, null);
        PrefabDB.Use(W.Furniture.Database());
        Ground = W.GroundSurface();
    }

    public BuildWorld W { get; }
    public Sockets.BaseSocket Ground { get; }

    /// <summary>
    /// The order of placing matters to the tests. Pieces are numbered 0 to 5 as they are placed,
    /// and the groups come out as floor, wall and picture, then table and vase, then the chair.
    /// Expected strings and indexes such as groups[2] rest on this.
    /// </summary>
    public void Furnish()
    {
        var floor = W.PlaceAt(W.Furniture.FloorTile, Ground, new Vector3(4, 0, 0));
        var north = BuildWorld.Socket(floor, "Wall North");
        var wall = W.PlaceAt(W.Furniture.Wall, north, north.Transform.Position);
        var hook = BuildWorld.Socket(wall, "Hook Left");
        W.PlaceAt(W.Furniture.PictureFrame, hook, hook.Transform.Position);

        var table = W.PlaceAt(W.Furniture.Table, Ground, new Vector3(-6, 0, 1));
        // Differs from the 100 the other pieces have, so a load that dropped the health would
        // show.
        table.health = 57;
        W.PlaceAt(W.Furniture.Vase, BuildWorld.Socket(table, "Table Top"), new Vector3(-5.8f, 0.775f, 1.1f));

        var chair = W.PlaceAt(W.Furniture.Chair, Ground, new Vector3(0.5f, 0, -6));
        // Turned after placing, so the saved rotation is not simply the one the template started
        // with.
        chair.Transform.Rotation = Rotation.Euler(0, 37.5f, 0);
    }

    /// <summary>Groups as the save sees them: kind, pose, health, number, support and occupied sockets per member.</summary>
    public static List<string> Describe() =>
        BaseBuildingGroup.groups.Where(g => g.Exists()).Select(g => string.Join(" | ", g.buildings.Select(b =>
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            var occupied = string.Join(",", b.sockets.Where(s => s.Exists() && s.isOccupied).Select(s => s.Name));
            // For example "2:1 on 0 hp 100 occ [Hook Left]" is template 2 with number 1, standing
            // on piece 0. A piece without a support shows -1.
            return $"{b.prefabID}:{b.uid} on {(b.placedOn.Exists() ? b.placedOn.uid : -1)} hp {b.health} occ [{occupied}]";
        }))).ToList();

    /// <summary>
    /// Walks groups and members in the same order as Describe, so index i means the same piece
    /// before and after a load. Poses are kept apart from the text because they are compared with a
    /// tolerance.
    /// </summary>
    public static List<(Vector3 P, Quaternion Q)> Poses() =>
        BaseBuildingGroup.groups.Where(g => g.Exists()).SelectMany(g => g.buildings.Select(b => (b.Transform.Position, b.Transform.Rotation))).ToList();

    /// <summary>Removes every group the way a fresh start has none.</summary>
    public void Clear()
    {
        JYSavingManager.DestoryDataOnCurrentScene();
        // Lets destruction that is still pending take effect before the check that no building is
        // left.
        W.World.Tick();
        Assert.Empty(Component.FindAll<BaseBuilding>());
    }

    public void Dispose() => W.Dispose();
}

/// <summary>Fails with an I/O error once a given number of bytes has gone through.</summary>
public sealed class FailingStream(Stream inner, long failAfter) : Stream
{
    /// <summary>
    /// Counts the bytes actually passed to inner, including the part of a write that was cut short.
    /// It also serves as Length and Position.
    /// </summary>
    private long _written;

    /// <summary>
    /// The other write methods lead to the span overload, so the limit is kept in one place.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // A write that ends exactly at the limit still goes through; just one that would cross it
        // fails.
        if (_written + buffer.Length > failAfter)
        {
            // Passes on what still fits, as a filling disk would. With a limit of 10, 8 bytes
            // written and 5 more coming, 2 go through and the count stops at 10. Math.Max keeps
            // the length from going negative.
            int part = (int)Math.Max(0, failAfter - _written);
            inner.Write(buffer[..part]);
            _written += part;
            throw new IOException($"disk full after {_written} bytes");
        }
        inner.Write(buffer);
        _written += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);
    public override void Flush()
    {
        // Reaching the limit is enough to fail here, even if no write was cut. A stream of L bytes
        // that is flushed therefore needs a limit of at least L + 1 to succeed.
        if (_written >= failAfter) throw new IOException("flush failed");
        inner.Flush();
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

public class SavingTests
{
    /// <summary>
    /// The full round trip. The description and the poses are taken before saving and compared
    /// after the scene was emptied and loaded, so they must come from the file alone.
    /// </summary>
    [Fact]
    public void ASavedSceneComesBackWithItsGroupsPosesLinksAndSocketsAndTheEventsInOrder()
    {
        using var s = new SaveScene();
        s.Furnish();
        var before = SaveScene.Describe();
        var poses = SaveScene.Poses();
        Assert.Equal(3, before.Count);
        Assert.Contains("on 0", before[0]); // the wall stands on the floor, the picture on the wall
        Assert.Contains("on 1", before[0]);
        Assert.Equal("1:0 on -1 hp 100 occ [Wall North] | 2:1 on 0 hp 100 occ [Hook Left] | 3:2 on 1 hp 100 occ []", before[0]);
        Assert.Equal("4:3 on -1 hp 57 occ [] | 5:4 on 3 hp 100 occ []", before[1]);

        // All three events write into one list, which makes their order relative to each other
        // visible, not just that they fired.
        var journal = new List<string>();
        JYSavingManager.OnSavingProcessComplete += () => journal.Add("saved");
        JYSavingManager.OnLoadingProcessComplete += () => journal.Add($"loaded loading={JYSavingManager.IsLoading}");
        BuildingGroupSaveData.OnBuildingLoadedEvent += b => journal.Add($"building {b.prefabID} loading={JYSavingManager.IsLoading}");

        JYSavingManager.Save();
        // With one file per scene, the scene name follows the base name after a space.
        Assert.Equal(Path.Combine(s.W.World.DataDir, "JoistryData Level1.bin"), Path.GetFullPath(JYSavingManager.dataPath));
        Assert.True(File.Exists(JYSavingManager.dataPath));
        Assert.True(s.W.Log.Contains(JYSavingManager.SavedLine, LogLevel.Info));
        Assert.Equal(["saved"], journal);

        s.Clear();
        JYSavingManager.Load();
        Assert.True(s.W.Log.Contains(JYSavingManager.LoadedLine, LogLevel.Info));
        Assert.Equal(before, SaveScene.Describe());
        var after = SaveScene.Poses();
        Assert.Equal(poses.Count, after.Count);
        for (int i = 0; i < poses.Count; i++)
        {
            Assert.True(Vector3.Distance(poses[i].P, after[i].P) < 1e-5f, $"position {i}: {poses[i].P} vs {after[i].P}");
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped; a value near 1 means equal.
            Assert.True(MathF.Abs(Quaternion.Dot(poses[i].Q, after[i].Q)) > 1 - 1e-5f, $"rotation {i}: {poses[i].Q} vs {after[i].Q}");
        }
        // Pieces are announced in saved order while the flag is still set, and the completion
        // event comes after it is cleared. A handler can therefore use IsLoading to tell a loaded
        // piece from a placed one.
        Assert.Equal(["saved", "building 1 loading=True", "building 2 loading=True", "building 3 loading=True",
            "building 4 loading=True", "building 5 loading=True", "building 6 loading=True", "loaded loading=False"], journal);
        Assert.False(JYSavingManager.IsLoading);

        // Groups merge once the load is over, and new pieces do not take a loaded piece's number.
        Assert.All(BaseBuildingGroup.groups, g => Assert.True(g.initializedBatch));
        var extra = s.W.PlaceAt(s.W.Furniture.Chair, s.Ground, new Vector3(8, 0, 8));
        // The new chair's own group is left out of the search, as its number is naturally found
        // there.
        Assert.DoesNotContain(extra.uid, BaseBuildingGroup.groups.Where(g => g != extra.buildingGroup).SelectMany(g => g.buildings).Select(b => b.uid));
        Assert.DoesNotContain(s.W.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheLoadedLineIsWrittenWhileLoadingThenTheFlagClearsBeforeTheEvent()
    {
        using var s = new SaveScene();
        s.Furnish();
        JYSavingManager.Save();
        s.Clear();
        var journal = new List<string>();
        // A log sink runs at the moment a line is written, so it catches the state of the flag in
        // between, which could not be seen after Load returns.
        Action<LogEntry> sink = e =>
        {
            if (e.Message == JYSavingManager.LoadedLine) journal.Add($"line loading={JYSavingManager.IsLoading}");
        };
        JYSavingManager.OnLoadingProcessComplete += () => journal.Add($"event loading={JYSavingManager.IsLoading}");
        Log.AddSink(sink);
        // Sinks are registered on the static Log, so this one is removed even if Load throws;
        // otherwise it would go on receiving lines from later tests.
        try { JYSavingManager.Load(); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(["line loading=True", "event loading=False"], journal);
    }

    /// <summary>
    /// The part before the first slash says which root folder is meant, and the rest is the file
    /// name expected in it.
    /// </summary>
    public static TheoryData<string, bool, SavingPathType, string> FileNames => new()
    {
        { "one file per scene", true, SavingPathType.Persistent, "persistent/JoistryData Level1.bin" },
        { "one shared file", false, SavingPathType.Persistent, "persistent/JoistryData.bin" },
        { "data folder", true, SavingPathType.Data, "data/JoistryData Level1.bin" },
        { "shared in the data folder", false, SavingPathType.Data, "data/JoistryData.bin" },
    };

    [Theory]
    [MemberData(nameof(FileNames))]
    public void TheFileIsNamedAfterTheSettingsAndTheScene(string @case, bool unique, SavingPathType folder, string expected)
    {
        using var s = new SaveScene();
        // The content folder lies inside the data folder, but the file count below does not look
        // into subfolders, so the two roots are not mixed up.
        var data = Path.Combine(s.W.World.DataDir, "content");
        Directory.CreateDirectory(data);
        using var content = ContentFolder.Use(data);
        JYSettings.instance.JYSavingUniqueSceneSave = unique;
        JYSettings.instance.JYSavingPathType = folder;
        s.Furnish();
        JYSavingManager.Save();
        var root = expected.StartsWith("data/") ? data : s.W.World.DataDir;
        // Cuts off the root marker: "data/JoistryData.bin" becomes "JoistryData.bin".
        var file = Path.Combine(root, expected[(expected.IndexOf('/') + 1)..]);
        Assert.True(File.Exists(file), $"{@case}: {file}");
        Assert.Single(Directory.GetFiles(root, "*.bin"));

        // Another scene: its own file unless the file is shared.
        s.W.World.Runtime.ReplaceScene("Level2", 4, null, null);
        // The path is worked out from the current scene. With one file per scene it now names a
        // Level2 file that does not exist yet, while the shared file is the one just written.
        Assert.Equal(!unique, File.Exists(JYSavingManager.dataPath));
    }

    /// <summary>
    /// Follows both completion counters through the edge cases; the pairs compared are the running
    /// totals of saves and loads.
    /// </summary>
    [Fact]
    public void EmptyScenesSavingTwiceAndSwitchedOffSaving()
    {
        using var s = new SaveScene();
        int saved = 0, loaded = 0;
        JYSavingManager.OnSavingProcessComplete += () => saved++;
        JYSavingManager.OnLoadingProcessComplete += () => loaded++;

        // A missing file is a warning, not a failure: the load still counts as complete, so code
        // waiting for the event is not left hanging.
        JYSavingManager.Load(); // no file yet
        Assert.True(s.W.Log.Contains(JYSavingManager.MissingLine, LogLevel.Warning));
        Assert.Equal(1, loaded);

        JYSavingManager.Save(); // no groups: an empty array
        JYSavingManager.Load();
        Assert.Empty(BaseBuildingGroup.groups);
        Assert.Equal((1, 2), (saved, loaded));

        s.Furnish();
        JYSavingManager.Save();
        BaseBuildingGroup.groups[1].SceneObject.SetActive(false); // inactive groups are not saved
        // The chair was alone in its group, so nothing of that group remains to save. With the
        // table group inactive, just the floor, wall and picture reach the file.
        BaseBuildingGroup.groups[2].buildings[0].DestroyBuilding();
        s.W.World.Tick();
        JYSavingManager.Save();
        s.Clear();
        // Takes away inactive groups too, so the count after loading covers nothing but what came
        // from the file.
        foreach (var g in Component.FindAll<BaseBuildingGroup>(includeInactive: true)) Component.DestroyNow(g.SceneObject);
        JYSavingManager.Load();
        Assert.Single(BaseBuildingGroup.groups);
        Assert.Equal(3, BaseBuildingGroup.groups[0].buildings.Count);

        // While switched off, neither call does anything. The file is deleted first so that a save
        // would be noticed, and even the completion event of a load without a file must stay away:
        // both totals remain 3.
        JYSavingManager.enabled = false;
        File.Delete(JYSavingManager.dataPath);
        JYSavingManager.Save();
        JYSavingManager.Load();
        Assert.False(File.Exists(JYSavingManager.dataPath));
        Assert.Equal((3, 3), (saved, loaded));
    }

    [Fact]
    public void UnknownTemplatesAndMissingSupportsAreSkippedRecordByRecord()
    {
        using var s = new SaveScene();
        // After the pose come the support's number, the health, the template id and the piece's
        // own number. This chair has no support, is template 6 and has number 40.
        var chair = new BuildingSaveData(new Vector3(1, 0, 1), Quaternion.Identity, -1, 100, 6, 40);
        var ghost = new BuildingSaveData(new Vector3(2, 0, 2), Quaternion.Identity, 40, 100, 999, 41);
        // Names support 77, which no record carries. The piece must still be made, just without a
        // link.
        var vase = new BuildingSaveData(new Vector3(3, 0, 3), Quaternion.Identity, 77, 100, 5, 42);
        var ghost2 = new BuildingSaveData(new Vector3(2, 0, 4), Quaternion.Identity, -1, 100, 999, 43);
        // A record with an unknown template stands first, so that the action for the first piece
        // has to cope with a missing object.
        var group = new BuildingGroupSaveData { buildingsData = [ghost, chair, vase, ghost2] };
        // Starts as a real object, so finding null later proves that the action was called and was
        // given null.
        SceneObject? first = new SceneObject("marker");
        BuildingGroupSaveData.initialBuildingAction = o => first = o;
        var ms = new MemoryStream();
        JoistrySaveFormat.Serializer.Write(ms, new BaseJYSaveData[] { group });
        ms.Position = 0;
        JYSavingManager.LoadExternalData(ms);
        Assert.Null(first); // the first record named no template
        var g = Assert.Single(BaseBuildingGroup.groups);
        // Both records with template 999 are left out, and the others keep their saved numbers and
        // order.
        Assert.Equal([40, 42], g.buildings.Select(b => b.uid));
        Assert.All(g.buildings, b => Assert.Null(b.placedOn));
        Assert.Single(s.W.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No template with id 999")); // once, not per piece

        PrefabDB.Use(null); // no database at all: one error line
        JYSavingManager.LoadExternalData(new MemoryStream(JoistrySaveFormat.Serializer.Write(new BaseJYSaveData[] { group })));
        Assert.Single(s.W.Log.Errors, e => e.Message.Contains("There is no template database"));
        // LoadExternalData takes over the stream and closes it, so a caller cannot read from it or
        // rewind it afterwards.
        Assert.Throws<ObjectDisposedException>(() => ms.ReadByte());
    }

    /// <summary>
    /// Breaks the save at a hundred points from the first byte to the end. After each one the file
    /// must be entirely the old save or entirely the new one.
    /// </summary>
    [Fact]
    public void ASaveThatFailsAtAnyByteLeavesTheOldFileWhole()
    {
        using var s = new SaveScene();
        s.Furnish();
        JYSavingManager.Save();
        var path = JYSavingManager.dataPath;
        var oldBytes = File.ReadAllBytes(path);
        // One more piece makes the new save differ from the old. Without that the two outcomes
        // could not be told apart.
        s.W.PlaceAt(s.W.Furniture.Sofa, s.Ground, new Vector3(10, 0, -10));
        // Serialising to memory gives the bytes a successful save should produce, without touching
        // the file.
        var newBytes = ((MemoryStream)JYSavingManager.Serialize(new MemoryStream())).ToArray();
        Assert.NotEqual(oldBytes, newBytes);

        int completed = 0;
        JYSavingManager.OnSavingProcessComplete += () => completed++;
        int oldSeen = 0, newSeen = 0;
        for (int i = 0; i < 100; i++)
        {
            // Spreads the limits evenly: with 989 bytes the steps are 0, 10, 20 and so on up to
            // 990. The last limit is one more than the length because FailingStream fails its
            // flush once the limit is reached.
            long n = (long)i * (newBytes.Length + 1) / 99; // 0 .. the whole file, the last run succeeds
            JYSavingManager.WriteStreamWrapper = fs => new FailingStream(fs, n);
            // The exception is expected and swallowed here; what counts is the state it leaves on
            // disk.
            try { JYSavingManager.Save(); } catch (IOException) { }
            var onDisk = File.ReadAllBytes(path);
            // Once a save has succeeded, its bytes become the old ones for any further round.
            if (onDisk.AsSpan().SequenceEqual(oldBytes)) oldSeen++;
            else if (onDisk.AsSpan().SequenceEqual(newBytes)) { newSeen++; oldBytes = newBytes; }
            else Assert.Fail($"failing after {n} bytes left a file of {onDisk.Length} bytes that is neither the old nor the new save");
            // Nothing else may remain in the folder, so an unfinished working file has to be
            // removed after a failure as well.
            Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        Assert.Equal(100, oldSeen + newSeen);
        Assert.True(newSeen >= 1 && oldSeen >= 90, $"old {oldSeen}, new {newSeen}");
        // The completion event must fire exactly as often as a new file really arrived.
        Assert.Equal(newSeen, completed);
    }

    /// <summary>
    /// No save exists beforehand, so a write that breaks after 10 bytes must leave no file under
    /// the save's name at all.
    /// </summary>
    [Fact]
    public void AWriteFailureReachesTheCallerWithoutTheCompletionEvent()
    {
        using var s = new SaveScene();
        s.Furnish();
        bool completed = false;
        JYSavingManager.OnSavingProcessComplete += () => completed = true;
        JYSavingManager.WriteStreamWrapper = fs => new FailingStream(fs, 10);
        Assert.Throws<IOException>(JYSavingManager.Save);
        Assert.False(completed);
        Assert.False(File.Exists(JYSavingManager.dataPath));
        Assert.False(s.W.Log.Contains(JYSavingManager.SavedLine, LogLevel.Info));
    }

    [Fact]
    public void ASaveThatCannotTakeThePlaceOfTheOldFileIsNotReportedAsSaved()
    {
        using var s = new SaveScene();
        s.Furnish();
        bool completed = false;
        JYSavingManager.OnSavingProcessComplete += () => completed = true;
        // Every byte is written, but the finished file cannot be moved into place: a folder holds its name.
        Directory.CreateDirectory(JYSavingManager.dataPath);
        File.WriteAllText(Path.Combine(JYSavingManager.dataPath, "keep"), "x");
        // ThrowsAny also accepts types derived from IOException, since the exact type of a failed
        // move is not what matters here.
        Assert.ThrowsAny<IOException>(JYSavingManager.Save);
        Assert.False(completed);
        Assert.False(s.W.Log.Contains(JYSavingManager.SavedLine, LogLevel.Info));
        Assert.True(Directory.Exists(JYSavingManager.dataPath));
    }

    public enum Damage { Truncated, Empty, HeaderFlipped, RecordTypeFlipped, Foreign, ForeignClass }

    /// <summary>
    /// Returns a spoiled version of a good save. The flipped cases work on a clone, so the array
    /// passed in stays as it was.
    /// </summary>
    private static byte[] Damaged(Damage d, byte[] good)
    {
        switch (d)
        {
            // The beginning is valid and the stream simply ends early, so the fault shows up after
            // reading has already started.
            case Damage.Truncated: return good[..(good.Length / 2)];
            case Damage.Empty: return [];
            case Damage.HeaderFlipped: { var b = (byte[])good.Clone(); b[0] ^= 0x40; return b; }
            // The header record of this stream format fills bytes 0 to 16, so byte 17 is the type
            // byte of the record after it. The header itself stays valid.
            case Damage.RecordTypeFlipped: { var b = (byte[])good.Clone(); b[17] ^= 0x20; return b; }
            case Damage.Foreign: return "\x89PNG\r\n\x1a\n not a save at all"u8.ToArray();
            default:
            {
                // A well-formed stream whose array holds a class that is not a save record.
                var map = new NrbfTypeMap(JoistrySaveFormat.Library);
                // The base class is written under the name of the real save record base, so the
                // array looks right from outside, while its element carries a foreign class name.
                // The reader has to refuse it by class, not by form.
                map.Class<Intruder>("System.Diagnostics.Process").Member("StartInfo", i => i.cmd, (i, v) => i.cmd = v);
                map.Class<IntruderBase>("Joistry.Core.Saving.BaseJYSaveData");
                return new NrbfSerializer(map).Write(new IntruderBase[] { new Intruder { cmd = "rm -rf ~" } });
            }
        }
    }

    public class IntruderBase;
    public sealed class Intruder : IntruderBase { public string cmd = ""; }

    /// <summary>
    /// Whatever the kind of damage, the outcome is the same: an error line, no completion event,
    /// the file moved aside and the scene left alone.
    /// </summary>
    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.HeaderFlipped)]
    [InlineData(Damage.RecordTypeFlipped)]
    [InlineData(Damage.Foreign)]
    [InlineData(Damage.ForeignClass)]
    public void ADamagedFileIsMovedAsideReportedAndTheSceneKeepsWhatItHas(Damage damage)
    {
        using var s = new SaveScene();
        s.Furnish();
        JYSavingManager.Save();
        var path = JYSavingManager.dataPath;
        var bad = Damaged(damage, File.ReadAllBytes(path));
        File.WriteAllBytes(path, bad);
        s.Clear();
        // Placed after clearing, so this chair exists in the scene but not in the file. It must
        // survive the failed load.
        var kept = s.W.PlaceAt(s.W.Furniture.Chair, s.Ground, new Vector3(3, 0, 3));
        bool completed = false;
        JYSavingManager.OnLoadingProcessComplete += () => completed = true;

        JYSavingManager.Load();

        Assert.False(completed);
        // A failed load has to clear the flag too, or the game would go on believing that it is
        // loading.
        Assert.False(JYSavingManager.IsLoading);
        Assert.True(s.W.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith(JYSavingManager.CorruptLine)), damage.ToString());
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*"));
        // The set-aside name is the full path with a suffix, so it stays in the same folder, and
        // its bytes must be unchanged.
        Assert.StartsWith(path + ".", aside);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.True(s.W.Log.Contains(aside, LogLevel.Warning));
        Assert.True(kept.Exists());
        Assert.Single(BaseBuildingGroup.groups);

        // A second damaged file is set aside beside the first, never over it.
        File.WriteAllBytes(path, bad);
        JYSavingManager.Load();
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt-*").Length);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsReportedAndDoesNotLeaveTheLoadingFlagSet()
    {
        using var s = new SaveScene();
        s.Furnish();
        JYSavingManager.Save();
        bool completed = false;
        JYSavingManager.OnLoadingProcessComplete += () => completed = true;
        // Holding the file with FileShare.None makes the open inside Load fail although the
        // content is good. The handle is released before the save further down.
        using (new FileStream(JYSavingManager.dataPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            JYSavingManager.Load();
        }
        Assert.False(JYSavingManager.IsLoading);
        Assert.False(completed);
        Assert.True(s.W.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("could not be opened")));
        // Kept beside, so the next save does not replace what could not be read.
        var kept = Assert.Single(Directory.GetFiles(s.W.World.DataDir, "*.unreadable-*"));
        // Saving works again at the usual path and must leave the set-aside copy where it is.
        JYSavingManager.Save();
        Assert.True(File.Exists(JYSavingManager.dataPath));
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// Covers a step up in front, a bare parent name, and steps hidden in the middle of a path.
    /// </summary>
    [Theory]
    [InlineData("../escaped")]
    [InlineData("..")]
    [InlineData("a/../../b")]
    public void ASaveNameCannotLeaveTheSaveFolder(string name)
    {
        using var s = new SaveScene();
        // With a shared file the scene name is not added, so the path depends on fileName alone.
        JYSettings.instance.JYSavingUniqueSceneSave = false;
        JYSavingManager.fileName = name;
        bool completed = false;
        JYSavingManager.OnSavingProcessComplete += () => completed = true;
        JYSavingManager.Save();
        Assert.False(completed);
        // The refusal is an error line and a missing completion event, not an exception, so a
        // caller has to watch for those.
        Assert.True(s.W.Log.Contains("points outside the save folder", LogLevel.Error));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(s.W.World.DataDir, name + ".bin"))));
    }

    /// <summary>
    /// The counterpart to the refused names: a slash is fine as long as the path stays below the
    /// save folder.
    /// </summary>
    [Fact]
    public void SaveSlotsInSubfoldersAreAllowed()
    {
        using var s = new SaveScene();
        JYSettings.instance.JYSavingUniqueSceneSave = false;
        Directory.CreateDirectory(Path.Combine(s.W.World.DataDir, "slots"));
        JYSavingManager.fileName = "slots/kitchen";
        s.Furnish();
        JYSavingManager.Save();
        Assert.True(File.Exists(Path.Combine(s.W.World.DataDir, "slots", "kitchen.bin")));
    }

    [Fact]
    public void AMissingSaveFolderIsMadeAndTheSaveLoadsBack()
    {
        using var s = new SaveScene();
        JYSettings.instance.JYSavingUniqueSceneSave = false;
        // Two folder levels are missing, so making just the last one would not be enough.
        JYSavingManager.fileName = "not yet/there/kitchen";
        var folder = Path.Combine(s.W.World.DataDir, "not yet");
        Assert.False(Directory.Exists(folder));
        s.Furnish();
        var before = SaveScene.Describe();
        JYSavingManager.Save();
        Assert.True(File.Exists(Path.Combine(folder, "there", "kitchen.bin")));
        s.Clear();
        JYSavingManager.Load();
        Assert.Equal(before, SaveScene.Describe());
    }

    /// <summary>
    /// Setting renderVisualSave creates a SaveDrawer filled with the records from the file. In a
    /// running world that object lasts until the next tick.
    /// </summary>
    [Fact]
    public void ThePreviewOfASaveKeepsItsGroupsAndLeavesNoObjectWhileRunning()
    {
        using var s = new SaveScene();
        s.Furnish();
        JYSavingManager.Save();
        JYSavingManager.renderVisualSave = true;
        var drawer = Assert.Single(Component.FindAll<SaveDrawer>(includeInactive: true));
        Assert.Equal("Save Drawer", drawer.SceneObject.Name);
        Assert.Equal(3, drawer.groupSavingData.Count);
        // Three pieces in the first group, two in the second and one in the third make six.
        Assert.Equal(6, drawer.groupSavingData.Sum(g => g.buildingsData.Count));
        s.W.World.Tick();
        Assert.False(drawer.Exists());
        // The drawer is gone but the setting keeps its value, so the flag does not tell whether a
        // drawer exists.
        Assert.True(JYSavingManager.renderVisualSave);
        JYSavingManager.renderVisualSave = false;
        Assert.Empty(Component.FindAll<SaveDrawer>(includeInactive: true));
    }
}
