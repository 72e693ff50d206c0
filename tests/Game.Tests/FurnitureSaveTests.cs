/*
 * Exercises saving and loading across two processes: a save is planted by an in-process TestWorld,
 * then the built game runs as a child process on the same temporary folder and is judged by its
 * exit code, its output and the files it leaves. PlantSave goes through the real placing and
 * saving code, and Read turns the file back into one string per building group, so saves compare
 * by value. The planting world must be disposed before the game starts, which PlantSave ensures by
 * owning it.
 */
using System.Numerics;
using Joistry;
using Joistry.Core.PrefabDatabase;
using Joistry.Core.Saving;
using Platform;
using TestKit;

namespace Game.Tests;

/// <summary>The game loads the street's furniture save when a scene starts and writes it back when it quits.</summary>
public sealed class FurnitureSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test its own
    /// folder and no save leaks from one to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "refurb-save-tests", Guid.NewGuid().ToString("N"));

    public FurnitureSaveTests() => Directory.CreateDirectory(Path.Combine(_dir, "data"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "data", "JoistryData PlayerYard.bin");

    /// <summary>Writes a save of the yard: a table with a vase on it and a chair, in front of the player.</summary>
    private void PlantSave()
    {
        using var w = new TestWorld();
        // Has to be set before Save runs, so that the file lands at SavePath; the assertion at the
        // end of the method checks that it did.
        Environment.SetEnvironmentVariable(Application.DataFolderVariable, Path.Combine(_dir, "data"));
        w.Runtime.ReplaceScene("PlayerYard", 1, null, null);
        var f = new FurnitureTemplates();
        PrefabDB.Use(f.Database());
        // Sets placedOn before PlaceBuilding, so the link to the supporting piece is there when
        // the piece is registered. A null means it stands on the ground, which the save shows as
        // -1.
        BaseBuilding Place(SceneObject template, Vector3 at, float yaw, BaseBuilding? on = null)
        {
            var b = Component.Copy(template, at, Rotation.Euler(0, yaw, 0)).GetComponent<BaseBuilding>()!;
            b.placedOn = on;
            b.PlaceBuilding();
            return b;
        }
        // The order of placing fixes the unique ids the test expects: table 0, vase 1, chair 2.
        // The vase names the table as its support and so is saved in the table's group.
        var table = Place(f.Table, new Vector3(-1, 0, -10), 20);
        Place(f.Vase, new Vector3(-1.2f, 0.775f, -10), 0, table);
        Place(f.Chair, new Vector3(0.4f, 0, -10.5f), -60);
        JYSavingManager.Save();
        Assert.True(File.Exists(SavePath));
    }

    private static List<string> Read(string path)
    {
        using var fs = File.OpenRead(path);
        var records = JYSavingManager.DeserializeStream(fs);
        Assert.NotNull(records);
        // Gives one string per group, with positions rounded to two decimals: the vase's height of
        // 0.775 reads as 0.78. Records of other types are passed over, so a save without buildings
        // gives an empty list, not a failure.
        return records!.OfType<BuildingGroupSaveData>()
            .Select(g => string.Join("; ", g.buildingsData.Select(b => $"{b.prefabID}/{b.uniqueID} on {b.placedOnUID} at {b.pos.x:0.00},{b.pos.y:0.00},{b.pos.z:0.00}")))
            .ToList();
    }

    [Fact]
    public void TheHeadlessGameLoadsTheSaveAtStartAndWritesItBackAtQuit()
    {
        PlantSave();
        var before = Read(SavePath);
        Assert.Equal(["4/0 on -1 at -1.00,0.00,-10.00; 5/1 on 0 at -1.20,0.78,-10.00", "6/2 on -1 at 0.40,0.00,-10.50"], before);
        // Backdates the file by an hour so that a write by the game can be told from the planting
        // a moment ago. The run is limited to two minutes, so a save written at quit falls inside
        // the five-minute window checked below.
        File.SetLastWriteTimeUtc(SavePath, DateTime.UtcNow.AddHours(-1));

        var (code, output, err) = GameProcess.Run(_dir, null, TimeSpan.FromMinutes(2), "--headless", "--scene", "PlayerYard", "--frames", "10");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.Contains(JYSavingManager.LoadedLine, output);
        Assert.Contains(JYSavingManager.SavedLine, output);
        Assert.DoesNotContain("Joistry : ", output + err);
        Assert.True(File.GetLastWriteTimeUtc(SavePath) > DateTime.UtcNow.AddMinutes(-5), "the save was not written at quit");
        // Equal strings mean that ids, support links, grouping and rounded positions all survived
        // the load and the second save.
        Assert.Equal(before, Read(SavePath));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "data"), "*.tmp"));
    }

    [Fact]
    public void ADamagedSaveIsSetAsideAndTheGameStillStarts()
    {
        File.WriteAllText(SavePath, "not a save");
        var (code, output, err) = GameProcess.Run(_dir, null, TimeSpan.FromMinutes(2), "--headless", "--scene", "PlayerYard", "--frames", "5");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.Contains(JYSavingManager.CorruptLine, output + err);
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data"), "*.corrupt-*"));
        Assert.Equal("not a save", File.ReadAllText(aside));
        Assert.Empty(Read(SavePath)); // the quit wrote a fresh, empty save
    }

    [WindowFact]
    public void TheLoadedFurnitureStandsInTheYardWindow()
    {
        var empty = Path.Combine(_dir, "empty.png");
        var furnished = Path.Combine(_dir, "furnished.png");
        string[] args = [GameProcess.FixedStep, "--scene", "PlayerYard", "--frames", "30", "--windowed", "640x360"];
        var run = GameProcess.Run(_dir, null, TimeSpan.FromMinutes(2), [.. args, "--screenshot", empty]);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        // Clears whatever the first run left at this path, so the second run can only load the
        // planted furniture. File.Delete does nothing if the file is absent.
        File.Delete(SavePath);
        PlantSave();
        run = GameProcess.Run(_dir, null, TimeSpan.FromMinutes(2), [.. args, "--screenshot", furnished]);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains(JYSavingManager.LoadedLine, run.Out);
        var a = Png.Read(empty);
        var b = Png.Read(furnished);
        int changed = 0;
        // Samples every second pixel in both directions. A 640x360 picture gives 320 x 180 =
        // 57,600 samples, so the limit of 300 asks for about half a percent of them to change.
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 40) changed++;
            }
        Assert.True(changed > 300, $"only {changed} sampled pixels differ: the furniture is not in view");
    }
}
