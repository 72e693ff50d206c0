/*
 * Covers the small scene components and the resource entries they load from: path and ID checks,
 * prefab spawning, material switching, colour fading, web links and the frame rate request. Each
 * test builds its objects in a fresh simulated world, ticks it so the component hooks run, then
 * checks fields, drawn GUI commands or the captured log. Tests that need real prefabs or link
 * settings switch the content folder to the game's own for their duration. The log matters as much
 * as the state, since several cases require that nothing was reported as an error.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using TestKit;

namespace Tools.Tests;

public sealed class SceneHelperTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The last dot ends the path and the text after it is dropped; earlier dots vanish but their
    /// text stays, so "Set.2" becomes "Set2". A value with no dot has nothing before an extension
    /// and gives an empty path.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Props/Chair.asset", "Props/Chair")]
    [InlineData("Assets/Resources/Props/Set.2/Chair.asset", "Props/Set2/Chair")]
    [InlineData("Props/NoExtension", "")]
    [InlineData("Assets/Resources/prefabs/Crate.prefab", "prefabs/Crate")]
    public void ValueForLoading_drops_the_extension_the_other_dots_and_the_resources_folder(string value, string expected) =>
        Assert.Equal(expected, new ResourceEntry { value = value }.valueForLoading);

    /// <summary>
    /// A null error means that nothing may be logged. The last row has two empty IDs but expects
    /// one message, naming the first asset.
    /// </summary>
    public static TheoryData<string, string[], string[], bool, string?> IdCases => new()
    {
        { "unique", ["a", "b"], ["A.asset", "B.asset"], true, null },
        { "duplicate", ["a", "b", "a"], ["1.x", "2.x", "3.x"], false, "Resource Error: A resource with the id a already exists. Give every entry a unique ID." },
        { "empty id", ["a", ""], ["1.x", "Props/Lamp.asset"], false, "Resource Error: The id for the asset Props/Lamp.asset is empty. Please give every entry a valid ID." },
        { "first fault only", ["", ""], ["first", "second"], false, "Resource Error: The id for the asset first is empty. Please give every entry a valid ID." },
    };

    [Theory]
    [MemberData(nameof(IdCases))]
    public void ValidIDs_reports_the_first_fault_only(string why, string[] ids, string[] values, bool valid, string? error)
    {
        Assert.NotEmpty(why);
        var list = ids.Select((id, i) => new ResourceEntry { id = id, value = values[i] }).ToList();
        // The argument decides whether the fault is logged. The same list is checked twice, with
        // the log cleared between, to show that the verdict does not depend on it.
        Assert.Equal(valid, list.ValidIDs(true));
        Assert.Equal(error is null ? [] : new[] { error }, _world.Log.Errors.Select(e => e.Message).ToArray());
        _world.Log.Clear();
        Assert.Equal(valid, list.ValidIDs(false));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void AssetsLibrary_spawns_the_first_prefab_and_the_rigid_body_only_when_the_ids_are_valid()
    {
        using var content = GameContent.Use();
        var lib = new SceneObject("Library");
        // The object stays inactive until its fields are filled, so the hooks that run on
        // activation see the finished lists.
        lib.SetActive(false);
        var library = lib.AddComponent<AssetsLibrary>();
        library.prefabs = [new ResourceEntry { id = "prefab_1", value = "Assets/Resources/prefabs/targets/JunkChair.prefab" }];
        library.rigidBodyRef = new ResourceEntry { id = "body", value = "Assets/Resources/prefabs/Crate.prefab" };
        lib.SetActive(true);
        Assert.Same(library, AssetsLibrary.instance);
        // An ID that is not in the list gives null instead of an exception.
        Assert.Null(library.GetPrefab("prefab_2"));
        _world.Tick();
        var chair = SceneObject.Find("JunkChair");
        Assert.NotNull(chair);
        Assert.Equal(Vector3.Zero, chair.Transform.Position);
        Assert.Contains(_world.Log.Entries, e => e.Message == "Trying to load prefabs/targets/JunkChair");
        // The crate prefab has no rigid body: nothing is spawned for it, and nothing fails.
        Assert.Null(SceneObject.Find("Crate"));
        Assert.Empty(_world.Log.Errors);

        // The second library repeats an ID. The valid first entry must not be spawned either, and
        // since the log held no errors until now, the single one comes from here.
        var bad = new SceneObject("Bad");
        bad.SetActive(false);
        var badLibrary = bad.AddComponent<AssetsLibrary>();
        badLibrary.prefabs = [new ResourceEntry { id = "prefab_1", value = "Assets/Resources/prefabs/targets/Stain.prefab" }, new ResourceEntry { id = "prefab_1", value = "x.y" }];
        bad.SetActive(true);
        _world.Tick();
        Assert.Null(SceneObject.Find("Stain"));
        Assert.Single(_world.Log.Errors);
    }

    /// <summary>
    /// Asking for the scene object gives the template itself. A component the root lacks and a
    /// prefab that does not exist both give null.
    /// </summary>
    [Fact]
    public void GetAs_finds_a_component_on_the_template_root()
    {
        using var content = GameContent.Use();
        var entry = new ResourceEntry { value = "Assets/Resources/prefabs/targets/Stain.prefab" };
        Assert.NotNull(entry.GetAs<RenovationTarget>());
        Assert.NotNull(entry.GetAs<SceneObject>());
        Assert.Null(entry.GetAs<RigidBody>());
        Assert.Null(new ResourceEntry { value = "Assets/Resources/prefabs/Missing.prefab" }.GetAs<SceneObject>());
    }

    /// <summary>
    /// Builds a changer with one renderer to act on and materials named "Fabric_no_0" upwards. A
    /// count of zero gives an empty array, not null, and the renderer starts without materials.
    /// </summary>
    private MaterialChanger Changer(int count)
    {
        var target = new SceneObject("Sofa");
        target.AddComponent<MeshRenderer>();
        var changer = _world.Add<MaterialChanger>("Changer");
        changer.materials = Enumerable.Range(0, count).Select(i => new Material($"Fabric_no_{i}")).ToArray();
        changer.objects = [target];
        return changer;
    }

    /// <summary>
    /// Takes GUI coordinates, measured from the top, and flips the height for the pointer. The tick
    /// is part of the click: without it the tap would not have been handled when the caller
    /// asserts.
    /// </summary>
    private void Click(float guiX, float guiY)
    {
        _world.Input.PointerPosition = new Vector2(guiX, _world.Input.ScreenSize.Y - guiY);
        _world.Input.Tap(Key.Mouse0);
        _world.Tick();
    }

    [Fact]
    public void MaterialChanger_wraps_both_ways_and_names_the_material_with_spaces()
    {
        var changer = Changer(3);
        _world.Tick();
        // The panel starts 300 pixels from the right edge of a 1280 pixel screen, at 980, so the
        // two buttons are hit at 990 and 1230.
        float x0 = 1280 - 300;
        Assert.Contains(Gui.FrameCommands, c => c.Kind == GuiCommandKind.Label && c.Text == "Fabric no 0");
        // Stepping back from 0 gives the last index, 2, and stepping on from 2 gives 0. The
        // renderer is checked each time, as the index alone would not prove that the material was
        // applied.
        Click(x0 + 10, 25); // "<" from 0
        Assert.Equal(2, changer.index);
        Assert.Equal("Fabric_no_2", changer.objects[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Click(x0 + 250, 25); // ">" from 2
        Assert.Equal(0, changer.index);
        Assert.Equal("Fabric_no_0", changer.objects[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    /// <summary>
    /// Copying duplicates the style object, so editing one copy's font leaves the other alone,
    /// while the materials are shared by reference.
    /// </summary>
    [Fact]
    public void A_copied_MaterialChanger_keeps_its_own_style_and_materials()
    {
        var template = SceneObject.CreateTemplate("Changer");
        var changer = template.AddComponent<MaterialChanger>();
        changer.s = new GuiStyle { fontSize = 22 };
        changer.materials = [new Material("Oak")];
        var copy = Component.Copy(template).GetComponent<MaterialChanger>()!;
        Assert.Equal(22, copy.s.fontSize);
        Assert.NotSame(changer.s, copy.s);
        Assert.Same(changer.materials[0], copy.materials[0]);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void MaterialChanger_without_materials_draws_no_label_and_changes_nothing()
    {
        var changer = Changer(0);
        _world.Tick();
        Assert.DoesNotContain(Gui.FrameCommands, c => c.Kind == GuiCommandKind.Label);
        // These are the same two points, 990 and 1230, that switch materials when there are some.
        // With a count of zero the wrap has no valid index, so the index must stay 0.
        Click(1280 - 290, 25);
        Click(1280 - 50, 25);
        Assert.Equal(0, changer.index);
        Assert.Empty(changer.objects[0].GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void FadeColorScript_sets_the_halfway_colour_on_every_call_until_cancelled()
    {
        var obj = _world.Object("Sprite");
        var sprite = obj.AddComponent<SpriteQuad>();
        var fade = obj.AddComponent<FadeColorScript>();
        fade.A = new Color(0, 0, 0, 1);
        fade.B = new Color(1, 0.5f, 0, 0);
        fade.speed = 0.5f;
        _world.Tick();
        fade.CallColorFade();
        _world.Tick();
        // Halfway from A to B in each channel: red 0 to 1 gives 0.5, green 0 to 0.5 gives 0.25,
        // alpha 1 to 0 gives 0.5.
        var half = new Color(0.5f, 0.25f, 0, 0.5f);
        Assert.Equal(half, sprite.color);
        // White overwrites the result, so the colour can only return if the fade runs again. 0.12
        // s rounds up to 8 frames, about 0.133 s, which is past the 0.1 s repeat.
        sprite.color = Color.White;
        _world.TickSeconds(0.12f);
        Assert.Equal(half, sprite.color); // called again 0.1 s later, same colour
        fade.CancelColorFade();
        sprite.color = Color.White;
        // Long enough for about three repeats, so a fade that was still scheduled would have
        // replaced the white.
        _world.TickSeconds(0.3f);
        Assert.Equal(Color.White, sprite.color);
    }

    [Fact]
    public void LoadURL_opens_the_configured_web_addresses_and_refuses_others()
    {
        using var content = GameContent.Use();
        var opened = new List<string>();
        // The opener is static and stands in for the system browser: addresses are collected and
        // nothing is launched. The finally block clears it, or later tests would write into this
        // list.
        Application.AddressOpener = uri => { opened.Add(uri.AbsoluteUri); return true; };
        try
        {
            var links = _world.Add<LoadURL>("Menu");
            links.LoadHouse();
            links.LoadPrivacy();
            links.LoadPromo();
            var configured = WebLinks.Load();
            Assert.Equal([configured.storePage, configured.privacyPage, configured.promoPage], opened);
            Assert.All(opened, a => Assert.StartsWith("https://", a));
            // A file address is refused before it reaches the opener, which is why the count stays
            // at three.
            Assert.False(Application.OpenAddress("file:///etc/passwd"));
            Assert.Equal(3, opened.Count);
        }
        finally { Application.AddressOpener = null; }
    }

    [Fact]
    public void HighFPS_asks_for_300_frames_per_second()
    {
        // No tick follows, so the request must be made while the component is being added.
        _world.Add<highFPS>();
        Assert.Equal(300, Application.TargetFramesPerSecond);
    }
}
