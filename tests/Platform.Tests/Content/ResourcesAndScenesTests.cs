/*
 * Exercises the static content services against a fresh TestWorld: assets and templates, scene
 * switching, layers and tags, the Sandbox content, and the application's data folder and web
 * addresses. Tests that need their own files declare a ContentFixture after the world, so it is
 * disposed first. Others use the real content folder. Because the services are static, several
 * tests create a second TestWorld to show that their state starts afresh.
 */
using Platform.Content;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Content;

public class ResourcesTests
{
    [Fact]
    public void SettingsAssetLoadsByNameOnceAndFallsBackWhenAbsent()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture()
            .Write("Resources/Data/Sample.json", """{ "volume": 0.8, "steps": [ { "name": "a" } ], "prefab": { "prefab": "prefabs/Box" } }""")
            .Write("prefabs/Box.json", """{ "objects": [ { "id": "box", "name": "Box" } ] }""");
        // The name is taken relative to Resources and without its extension, so this reads
        // Resources/Data/Sample.json.
        var s = Resources.LoadAsset<SampleSettings>("Data/Sample")!;
        Assert.Equal(0.8f, s.volume);
        Assert.Equal("default", s.title); // fields the file leaves out keep the class's defaults
        Assert.Equal("a", s.steps[0].name);
        // The nested prefab entry resolves to the cached template itself, not to a copy of it.
        Assert.Same(Resources.LoadTemplate("prefabs/Box"), s.prefab);

        // Cached: the same object, even after the file is gone.
        File.Delete(Path.Combine(c.Root, "Resources/Data/Sample.json"));
        Assert.Same(s, Resources.LoadAsset<SampleSettings>("Data/Sample"));

        Assert.Null(Resources.LoadAsset<SampleSettings>("Data/Missing"));
        Assert.Null(Resources.LoadTemplate("prefabs/Missing"));
        Assert.Empty(w.Log.Errors); // absence is not an error; the caller falls back

        // A fresh runtime forgets the cache.
        using var w2 = new TestWorld();
        // The file was deleted above, so a non-null result could come only from a cache carried
        // over from the first world.
        Assert.Null(Resources.LoadAsset<SampleSettings>("Data/Sample"));
    }

    [Fact]
    public void BrokenAssetIsReportedAndReadsAsNone()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture().Write("Resources/Bad.json", "{ volume: }");
        Assert.Null(Resources.LoadAsset<SampleSettings>("Bad"));
        // The message must name the file with its folder, and the failed load must log one line,
        // not several.
        Assert.Single(w.Log.Errors, e => e.Message.Contains("Resources/Bad.json"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Data/../../outside")]
    public void NamesCannotLeaveTheContentFolder(string name)
    {
        using var w = new TestWorld();
        using var c = new ContentFixture();
        // Taken from the content root, both dotted names lead to this real file, so a null from
        // LoadTemplate cannot be put down to the file being absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(c.Root)!, "outside.json"), "{}");
        Assert.Null(Resources.LoadAsset<SampleSettings>(name));
        Assert.Null(Resources.LoadTemplate(name));
    }

    [Fact]
    public void TemplatesLoadByPathAndComponentTypedLookUpsGiveTheRootComponent()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture().Write("prefabs/furniture/Stool.json",
            """{ "objects": [ { "id": "stool", "name": "Stool", "components": [ { "type": "Probe", "fields": { "count": 2 } } ] } ] }""");
        var t = Resources.LoadTemplate("prefabs/furniture/Stool")!;
        Assert.True(t.IsTemplate);
        // The prefabs folder may be left out and the extension may be given; both spellings must
        // reach one cached template.
        Assert.Same(t, Resources.LoadTemplate("furniture/Stool.json"));
        // Asking for a component type loads the prefab and hands back that component from the
        // template's root, still belonging to the template.
        Assert.Same(t.GetComponent<Probe>(), Resources.LoadAsset<Probe>("prefabs/furniture/Stool"));
        // Copying turns a template into a live object: the template mark goes, while loaded field
        // values such as count 2 carry over.
        var copy = w.Runtime.Copy(t);
        Assert.False(copy.IsTemplate);
        Assert.Equal(2, copy.GetComponent<Probe>()!.count);
    }
}

public class ScenesTests
{
    /// <summary>
    /// The journal is static and xUnit constructs the class anew for each test, so this stops
    /// entries leaking from one test to the next.
    /// </summary>
    public ScenesTests() => HookRecorder.Journal.Clear();

    /// <summary>
    /// The position in build.json is the scene's index: First is 0 and Second is 1. Keeper is
    /// flagged to survive a scene change, while A is not, so one switch shows both outcomes.
    /// </summary>
    private static ContentFixture TwoScenes() => new ContentFixture()
        .Write("scenes/build.json", """["First", "Second"]""")
        .Write("scenes/First.json", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "HookRecorder", "fields": { "label": "a" } } ] }, { "id": "keeper", "name": "Keeper", "keepOnSceneLoad": true, "components": [ { "type": "HookRecorder", "fields": { "label": "k" } } ] } ] }""")
        .Write("scenes/Second.json", """{ "objects": [ { "id": "b", "name": "B", "components": [ { "type": "HookRecorder", "fields": { "label": "b" } } ] } ] }""");

    [Fact]
    public void LoadsByNameAndIndexAtTheEndOfTheFrameWithTheSceneLoadedHook()
    {
        using var w = new TestWorld();
        using var c = TwoScenes();
        Assert.Equal(["First", "Second"], Scenes.BuildOrder);
        var loaded = new List<(string, int)>();
        Scenes.Loaded += s => loaded.Add((s.Name, s.BuildIndex));

        // LoadNow switches at once, so the active scene can be checked without a tick, unlike Load
        // below.
        Assert.NotNull(Scenes.LoadNow(0));
        Assert.Equal(("First", 0), (Scenes.ActiveName, Scenes.ActiveIndex));
        Assert.Contains("a:scene0", HookRecorder.Journal);
        var keeper = SceneObject.Find("Keeper")!;

        // True means the request was accepted; the switch itself waits for the tick.
        Assert.True(Scenes.Load("Second"));
        Assert.Equal("First", Scenes.ActiveName); // not before the frame ends
        w.Tick();
        Assert.Equal(("Second", 1), (Scenes.ActiveName, Scenes.ActiveIndex));
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("B"));
        Assert.True(keeper.Exists());
        // A kept object moves into the new scene rather than staying attached to the old one.
        Assert.Same(w.Runtime.ActiveScene, keeper.Scene);
        // The kept component gets the scene hook again with the new index, just as the newly
        // loaded b does.
        Assert.Contains("k:scene1", HookRecorder.Journal);
        Assert.Contains("b:scene1", HookRecorder.Journal);
        Assert.Contains("a:destroyed", HookRecorder.Journal);

        Assert.True(Scenes.Load(0));
        w.Tick();
        Assert.Equal(("First", 0), (Scenes.ActiveName, Scenes.ActiveIndex));
        // One event for each completed load, in order, covering both the immediate load and the
        // two deferred ones.
        Assert.Equal([("First", 0), ("Second", 1), ("First", 0)], loaded);
        Assert.Empty(w.Log.Errors);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("../First")]
    [InlineData("")]
    public void UnknownScenesAreRefused(string name)
    {
        using var w = new TestWorld();
        using var c = TwoScenes();
        Assert.False(Scenes.Load(name));
        // The build order has two entries, so index 7 is out of range and is refused like an
        // unknown name.
        Assert.False(Scenes.Load(7));
        // Runs a frame so that a request wrongly left waiting would take effect before the checks.
        // The two errors are one for the name and one for the index.
        w.Tick();
        Assert.Equal(2, w.Log.Errors.Count());
        Assert.NotEqual("Nowhere", Scenes.ActiveName);
    }
}

public class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Building", 8)]
    [InlineData("BuildingSocket", 9)]
    [InlineData("Vacuum", 13)]
    [InlineData("Trash", 14)]
    [InlineData("Paint", 15)]
    [InlineData("Tiles", 17)]
    [InlineData("Windows", 20)]
    [InlineData("Mop", 29)]
    [InlineData("building", -1)] // exact names only
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void GameLayersFromTheContentTable(string name, int number)
    {
        using var w = new TestWorld(); // the real content folder next to the tests
        Assert.Equal(number, Layers.NameToNumber(name));
        // The reverse look-up is checked only for known names, because -1 stands for no layer and
        // has no name to give back.
        if (number >= 0) Assert.Equal(name, Layers.NumberToName(number));
    }

    [Fact]
    public void MasksAndATableFromAnotherFolder()
    {
        using var w = new TestWorld();
        // Bits 8 and 9 give 256 + 512 = 768; the unknown name adds no bit instead of failing the
        // whole mask.
        Assert.Equal((1 << 8) | (1 << 9), Layers.Mask("Building", "BuildingSocket", "Nope"));
        Assert.Equal(1 << 29, Layers.MaskOf(29));
        // C# takes an int shift count modulo 32, so a plain 1 << 32 would be 1, the Default layer.
        // Out-of-range numbers must give 0 instead.
        Assert.Equal(0, Layers.MaskOf(32));
        // 31 is a valid layer number without a name, and -1 is not a layer number; both read as an
        // empty string.
        Assert.Equal("", Layers.NumberToName(31));
        Assert.Equal("", Layers.NumberToName(-1));
        // A layers.json replaces the table instead of adding to it: Custom becomes 12 and Building
        // is no longer known.
        using (new ContentFixture().Write("layers.json", """{ "0": "Default", "12": "Custom" }"""))
        {
            Assert.Equal(12, Layers.NameToNumber("Custom"));
            Assert.Equal(-1, Layers.NameToNumber("Building"));
        }
        using (new ContentFixture()) Assert.Equal(8, Layers.NameToNumber("Building")); // no file: built-in table
        Assert.True(Tags.IsDefined("MainCamera"));
    }
}

public class SandboxTests
{
    [Fact]
    public void SandboxSceneAndPrefabsLoadCleanly()
    {
        using var w = new TestWorld();
        // No fixture is made here, so this loads the real Sandbox scene and fails when an edit to
        // that content breaks a name or value checked below.
        Assert.NotNull(Scenes.LoadNow("Sandbox"));
        Assert.Equal(Scenes.IndexOf("Sandbox"), Scenes.ActiveIndex);
        // Needed beside the line above, which would also hold if both sides were -1 for a scene
        // missing from the build order.
        Assert.True(Scenes.ActiveIndex >= 0);
        // Several frames are run so that errors and warnings raised by updates count too, not just
        // those from loading.
        w.Tick(10);
        Assert.Empty(w.Log.Errors);
        Assert.Empty(w.Log.Warnings);

        var cam = Camera.Main!;
        Assert.True(cam.CompareTag("MainCamera"));
        Assert.Equal(65f, cam.fieldOfView);
        var pane = SceneObject.Find("Window Pane")!;
        Assert.Equal(20, pane.Layer);
        Assert.True(pane.GetComponent<MeshRenderer>()!.SharedMaterial!.IsTransparent);
        Assert.Contains(w.Runtime.FindComponents<Light>(), l => l.kind == LightKind.Directional);
        var bulb = SceneObject.Find("Corner Lamp")!.Transform.Find("Shade/Bulb")!.SceneObject.GetComponent<Light>()!;
        Assert.Equal((LightKind.Point, 5f), (bulb.kind, bulb.range));
        // The lamp in the scene has range 5 while its template still has 6, so an instance's
        // override must not write through to the shared template.
        Assert.Equal(6f, Resources.LoadTemplate("prefabs/Lamp")!.Transform.Find("Shade/Bulb")!.SceneObject.GetComponent<Light>()!.range);
        Assert.False(SceneObject.Find("Painted Crate")!.Transform.Find("Lid")!.SceneObject.ActiveSelf);
        Assert.NotNull(Terrain.Active!.terrainData);
        foreach (var r in w.Runtime.FindComponents<MeshRenderer>()) Assert.NotNull(r.Mesh);
    }
}

public class ApplicationTests
{
    /// <summary>
    /// The cases run in order of precedence. An explicit override is used as it stands, an absolute
    /// XDG folder gets refurb appended, and a relative or absent one falls back to
    /// .local/share/refurb under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/override", "/data", "/home/u", "/tmp/override")]
    [InlineData(null, "/data", "/home/u", "/data/refurb")]
    [InlineData(null, "relative/ignored", "/home/u", "/home/u/.local/share/refurb")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/refurb")]
    public void PersistentDataFolder(string? overridden, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["REFURB_DATA_DIR"] = overridden, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // Variables are read through a passed-in look-up, so the test leaves the process
        // environment alone.
        Assert.Equal(expected, Application.ResolvePersistentDataFolder(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void TestsGetTheirOwnDataFolderAndAddressesAreCheckedBeforeOpening()
    {
        using var w = new TestWorld();
        Assert.Equal(w.DataDir, Application.PersistentDataFolder);
        var opened = new List<Uri>();
        // Records addresses instead of starting a browser; the list then proves which calls got
        // past the check.
        Application.AddressOpener = u => { opened.Add(u); return true; };
        Assert.True(Application.OpenAddress("https://example.org/privacy?x=1&y=2"));
        Assert.False(Application.OpenAddress("file:///etc/passwd"));
        Assert.False(Application.OpenAddress("; rm -rf /"));
        Assert.False(Application.OpenAddress(null));
        // The refused addresses must not reach the opener at all; a false return alone would not
        // show that.
        Assert.Equal(["https://example.org/privacy?x=1&y=2"], opened.Select(u => u.AbsoluteUri));
        Assert.True(w.Log.Contains("Opening web address https://example.org/privacy", LogLevel.Info));

        Application.TargetFramesPerSecond = 30;
        Assert.Equal(30, Application.TargetFramesPerSecond);
        Application.RequestQuit();
        Assert.True(Application.IsQuitRequested);
        // A new world resets the static settings: the frame rate goes back to -1 and the opener to
        // null.
        using var w2 = new TestWorld();
        Assert.Equal(-1, Application.TargetFramesPerSecond);
        Assert.Null(Application.AddressOpener);
    }
}
