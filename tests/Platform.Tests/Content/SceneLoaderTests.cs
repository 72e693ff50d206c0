/*
 * Loads scene and prefab JSON through the public entry points and inspects the objects that come
 * out. Widget and Scene are the shared sample files: a two-object prefab, and a scene that
 * instantiates it, overrides parts of it and refers into it. The tests cover reference wiring,
 * hook order, each kind of field value, faulty files and nested prefabs. Probe supplies the fields
 * and the hook journal, and the world's log shows what the loader reported.
 */
using System.Numerics;
using Platform.Content;
using Platform.Rendering;
using TestKit;

namespace Platform.Tests.Content;

public class SceneLoaderTests
{
    /// <summary>
    /// Several tests compare the whole journal, which is static, so each must start with it empty.
    /// </summary>
    public SceneLoaderTests() => Probe.Journal.Clear();

    // A template whose root probe points at its own child; copies must point at their own child.
    private const string Widget = """
    {
      "materials": [ { "id": "knobPaint", "name": "Knob paint", "color": "#102030" } ],
      "objects": [
        { "id": "widget", "name": "Widget", "layer": 8,
          "components": [ { "type": "Probe", "fields": { "count": 1, "target": "knob", "label": "from prefab" } } ] },
        { "id": "knob", "name": "Knob", "parent": "widget", "transform": { "position": [0, 1, 0] },
          "components": [
            { "type": "MeshFilter", "fields": { "mesh": "Sphere" } },
            { "type": "MeshRenderer", "fields": { "sharedMaterials": ["knobPaint"] } },
            { "type": "Probe", "fields": { "speed": 2 } }
          ] }
      ]
    }
    """;

    /// <summary>
    /// The overrides find the child by its prefab name, Knob, and the last one renames it. The
    /// watcher's references use the new name, w1/Handle, so they resolve only if overrides are
    /// applied first. The watcher also gives its component type by full name, where Widget uses the
    /// short one.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        { "id": "room", "name": "Room" },
        { "id": "w1", "prefab": "prefabs/Widget", "parent": "room", "transform": { "position": [3, 0, 0], "rotation": [0, 90, 0] },
          "overrides": [
            { "component": "Probe", "fields": { "count": 7 } },
            { "path": "Knob", "component": "Probe", "fields": { "speed": 9.5, "label": "overridden" } },
            { "path": "Knob", "name": "Handle", "layer": "BuildingSocket" }
          ] },
        { "id": "watcher", "name": "Watcher",
          "components": [ { "type": "Platform.Tests.Content.Probe", "id": "watcherProbe",
            "fields": { "target": "w1/Handle", "other": "w1", "view": "w1/Handle", "anchor": "room",
                        "template": { "prefab": "prefabs/Widget" } } } ] }
      ]
    }
    """;

    [Fact]
    public void PrefabInstanceWithOverridesLoadsIntoHierarchyAndReferencesResolveIntoTheCopy()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture().Write("prefabs/Widget.json", Widget).Write("scenes/Main.json", Scene);
        var scene = Scenes.LoadNow("Main");
        Assert.NotNull(scene);
        Assert.Empty(w.Log.Errors);

        var room = SceneObject.Find("Room")!;
        // The instance entry gives no name, so the object keeps Widget, the name of the prefab's
        // root.
        var inst = room.Transform.Find("Widget")!.SceneObject;
        var handle = inst.Transform.Find("Handle")!.SceneObject;
        Assert.Equal(8, inst.Layer);
        // The override names the layer BuildingSocket, which the layer table maps to 9; the root's
        // layer was given as the number 8.
        Assert.Equal(9, handle.Layer);
        // The child sits at (0, 1, 0) under an instance at (3, 0, 0). The 90 degree turn is about
        // Y and leaves that offset alone, so the sum is (3, 1, 0); the tolerance absorbs rounding.
        Assert.Equal(new Vector3(3, 1, 0), handle.Transform.Position, new Platform.Tests.Rendering.Vector3Tolerance(1e-4f));

        var rootProbe = inst.GetComponent<Probe>()!;
        // The override replaces count 1 with 7 and leaves label alone, so overriding works field
        // by field and not by replacing the component.
        Assert.Equal(7, rootProbe.count);
        Assert.Equal("from prefab", rootProbe.label);
        Assert.Same(handle, rootProbe.target); // remapped into the copy, not the template
        Assert.Equal(9.5f, handle.GetComponent<Probe>()!.speed);
        Assert.Equal("overridden", handle.GetComponent<Probe>()!.label);
        Assert.Equal("Knob paint", handle.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);

        var watcher = SceneObject.Find("Watcher")!.GetComponent<Probe>()!;
        Assert.Same(handle, watcher.target);
        // The same reference syntax serves objects and components: the field's type decides
        // whether w1 gives the object, its Probe, its renderer or its transform.
        Assert.Same(rootProbe, watcher.other);
        Assert.Same(handle.GetComponent<MeshRenderer>(), watcher.view);
        Assert.Same(room.Transform, watcher.anchor);
        Assert.True(watcher.template!.IsTemplate);
        // A prefab given as a field value is the shared template, not an instance placed in the
        // scene.
        Assert.Same(Resources.LoadTemplate("prefabs/Widget"), watcher.template);

        // Hooks ran after the whole file was wired, parents before children, in file order.
        Assert.Equal("Handle", rootProbe.TargetAtCreate);
        // The name is already Handle rather than Knob, so the rename and the reference were both
        // done before this hook ran.
        Assert.Equal("Handle", watcher.TargetAtCreate);
        // Each object gets create and enabled together before the next object starts. Room has no
        // Probe and so leaves no entry.
        Assert.Equal(["Widget:create", "Widget:enabled", "Handle:create", "Handle:enabled", "Watcher:create", "Watcher:enabled"], Probe.Journal);
    }

    [Fact]
    public void EveryKindOfValueIsSet()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture().Write("prefabs/Widget.json", Widget).Write("scenes/Values.json", """
        {
          "materials": [ { "id": "glass", "color": [1, 1, 1, 0.3], "mode": "Transparent", "texture": "glass" } ],
          "objects": [
            { "id": "other", "name": "Other", "active": false, "tag": "Player" },
            { "id": "p", "name": "P", "components": [ { "type": "Probe", "enabled": false, "fields": {
              "count": -3, "big": 5000000000, "speed": 1.25, "label": "hi", "on": true, "mood": "angry", "sides": "Left, Right",
              "offset": { "x": 1, "z": 3 }, "turn": [0, 0.7071068, 0, 0.7071068], "tint": "#FF000080",
              "numbers": [1, 2, 3], "words": ["a", "b"],
              "steps": [ { "name": "one", "seconds": 2, "next": [ { "name": "two" } ] } ],
              "acts": [ { "$type": "Wait", "seconds": 1.5 }, { "$type": "Say", "text": "done" } ],
              "prices": { "chair": 40, "lamp": 25 },
              "target": { "ref": "other" }, "mesh": "Capsule", "material": "glass", "texture": "wood",
              "_secret": 42
            } } ] },
            { "id": "q", "components": [ { "type": "Probe", "fields": { "mood": 5, "tint": [0, 1, 0], "material": "Wood" } } ] }
          ]
        }
        """).Write("materials/Wood.json", """{ "name": "Wood", "texture": "wood", "textureScale": [2, 3] }""");
        Scenes.LoadNow("Values");
        Assert.Empty(w.Log.Errors);
        // P's component is disabled, so the search is told to include inactive ones.
        var p = w.Runtime.FindComponent<Probe>(includeInactive: true)!;
        Assert.False(p.Enabled);
        // The enum name matches without regard to case. 5000000000 is above the int limit of
        // 2147483647, so it shows the long is not read through an int. Left, Right combines as 1 |
        // 2 = 3.
        Assert.Equal((-3, 5000000000L, 1.25f, "hi", true, Mood.Angry, Sides.Left | Sides.Right), (p.count, p.big, p.speed, p.label, p.on, p.mood, p.sides));
        // The file gives x and z; the missing y becomes 0.
        Assert.Equal(new Vector3(1, 0, 3), p.offset);
        // The four numbers are x, y, z, w of a quarter turn about Y, which takes +Z to +X and so
        // gives an angle of 90 degrees.
        Assert.Equal(90f, MathX.Angle(Vector3.Transform(Vector3.UnitZ, p.turn), Vector3.UnitZ), 2);
        // The last hex pair is alpha: 0x80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["a", "b"], p.words);
        Assert.Equal("two", p.steps[0].next[0].name);
        Assert.Equal(2f, p.steps[0].seconds);
        // The list's element type is abstract, so the $type entry picks the class to create;
        // IsType demands that exact class.
        Assert.Equal(1.5f, Assert.IsType<Wait>(p.acts[0]).seconds);
        Assert.Equal("done", Assert.IsType<Say>(p.acts[1]).text);
        Assert.Equal(25, p.prices["lamp"]);
        // References reach inactive objects too, and may be written as an object with a ref key
        // instead of a plain string.
        Assert.Equal("Other", p.target!.Name);
        Assert.False(p.target.ActiveSelf);
        Assert.Equal("Player", p.target.Tag);
        Assert.Same(Primitives.Shared(PrimitiveShape.Capsule), p.mesh);
        Assert.True(p.material!.IsTransparent);
        Assert.Same(ProceduralTextures.Get("glass"), p.material.Texture);
        Assert.Same(ProceduralTextures.Get("wood"), p.texture);
        // A private field is set because it carries SceneField; the unmarked _notStored is refused
        // in the broken-file cases.
        Assert.Equal(42, p.Secret);

        // This object has no name in the file, so its id, q, serves as its name.
        var q = SceneObject.Find("q")!.GetComponent<Probe>()!;
        // An enum may also be given as a number, here 5.
        Assert.Equal(Mood.Angry, q.mood);
        Assert.Equal(Color.Green, q.tint);
        Assert.Equal(new Vector2(2, 3), q.material!.TextureScale);
        // The name glass resolved to a material declared inside the scene file, while Wood comes
        // from materials/Wood.json and is the same instance that Resources returns.
        Assert.Same(q.material, Resources.LoadMaterial("Wood"));
    }

    /// <summary>
    /// Each row holds a label, a file with a single fault, and text the error must contain, such as
    /// the file, object and field. Every row except the bad JSON keeps an object called good whose
    /// count of 4 must survive the fault. The non-finite cases use valid JSON numbers that overflow
    /// a float, whose limit is about 3.4e38: 1e39, 4e38 and 1e300.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenFiles => new()
    {
        { "bad JSON", """{ "objects": [ { "id": "good" }, { "id": "x", } """, ["Broken.json", "not valid JSON", "line"] },
        { "unknown component type", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4 } } ] }, { "id": "x", "components": [ { "type": "NoSuchThing" } ] } ] }""", ["Broken.json", "object 'x'", "components[0]", "NoSuchThing"] },
        { "dangling reference", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "target": "ghost" } } ] } ] }""",
            ["Broken.json", "object 'good'", "Probe.target", "ghost"] },
        { "dangling parent", """{ "objects": [ { "id": "good", "parent": "ghost", "components": [ { "type": "Probe", "fields": { "count": 4 } } ] } ] }""",
            ["Broken.json", "object 'good'", "parent", "ghost"] },
        { "unknown field", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "cuont": 5 } } ] } ] }""",
            ["Broken.json", "object 'good'", "Probe.cuont", "no stored field"] },
        { "wrong value kind", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "speed": "fast" } } ] } ] }""",
            ["Broken.json", "object 'good'", "Probe.speed", "expected a number", "\"fast\""] },
        { "not a whole number", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "numbers": [1, 2.5] } } ] } ] }""",
            ["Broken.json", "object 'good'", "Probe.numbers[1]", "whole number"] },
        { "unknown enum name", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "mood": "Sleepy" } } ] } ] }""",
            ["Broken.json", "Probe.mood", "Sleepy", "Calm"] },
        { "unknown prefab", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4 } } ] }, { "id": "x", "prefab": "prefabs/Missing" } ] }""", ["Broken.json", "object 'x'", "prefab", "prefabs/Missing"] },
        { "unknown mesh", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "mesh": "Teapot" } } ] } ] }""",
            ["Broken.json", "Probe.mesh", "Teapot"] },
        { "number too large for a float", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "speed": 1e39 } } ] } ] }""",
            ["Broken.json", "Probe.speed", "1e39", "not a finite number"] },
        { "non-finite vector element", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "offset": [0, -1e39, 0] } } ] } ] }""",
            ["Broken.json", "Probe.offset", "-1e39", "not a finite number"] },
        { "non-finite colour member", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "tint": { "r": 1, "g": 4e38 } } } ] } ] }""",
            ["Broken.json", "Probe.tint", "4e38", "not a finite number"] },
        { "non-finite scale", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4 } } ] }, { "id": "x", "transform": { "scale": 1e300 } } ] }""",
            ["Broken.json", "object 'x'", "scale", "not a finite number"] },
        { "private field not marked", """{ "objects": [ { "id": "good", "components": [ { "type": "Probe", "fields": { "count": 4, "_notStored": 1 } } ] } ] }""",
            ["Broken.json", "Probe._notStored"] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileLoadsWhatItCanWithOneLinePerFault(string fault, string json, string[] expected)
    {
        using var w = new TestWorld();
        using var c = new ContentFixture().Write("scenes/Broken.json", json);
        Scenes.LoadNow("Broken");
        var errors = w.Log.Errors.ToList();
        // Exactly one line is required, so a fault must neither pass silently nor set off
        // follow-up errors. The message lists the lines found, since the count alone would not
        // explain a failure.
        Assert.True(errors.Count == 1, $"{fault}: expected one error line, got:\n{string.Join("\n", errors)}");
        foreach (var e in expected) Assert.Contains(e, errors[0].Message);
        // Text that does not parse yields no objects, so there is nothing to look for in that
        // case.
        if (fault != "bad JSON")
        {
            var good = SceneObject.Find("good");
            Assert.NotNull(good);
            Assert.Equal(4, good.GetComponent<Probe>()!.count);
        }
    }

    [Fact]
    public void SeveralFaultsInOneFileGiveOneLineEach()
    {
        using var w = new TestWorld();
        using var c = new ContentFixture().Write("scenes/Broken.json", """
        { "objects": [
          { "id": "a", "components": [ { "type": "Nope" }, { "type": "Probe", "fields": { "target": "ghost", "speed": true, "count": 3 } } ] },
          { "id": "b", "parent": "a", "colour": "red" }
        ] }
        """);
        Scenes.LoadNow("Broken");
        // The four faults are the type Nope, the target ghost, the value true for speed and the
        // unknown key colour.
        Assert.Equal(4, w.Log.Errors.Count());
        // Count comes after two bad fields on the same component, so a bad field is skipped
        // without giving up on the rest.
        Assert.Equal(3, SceneObject.Find("a")!.GetComponent<Probe>()!.count);
        // An unknown key on b does not cost it its parent.
        Assert.Same(SceneObject.Find("a")!.Transform, SceneObject.Find("b")!.Transform.Parent);
    }

    [Fact]
    public void PrefabsMayContainPrefabInstancesAndCopiesAreIndependent()
    {
        using var w = new TestWorld();
        // The shelf's reference walks from an id to a child by name, into an instance declared
        // later in the file. The instance names its prefab simply as Widget, without the folder.
        using var c = new ContentFixture().Write("prefabs/Widget.json", Widget).Write("prefabs/Shelf.json", """
        { "objects": [
          { "id": "shelf", "name": "Shelf", "components": [ { "type": "Probe", "fields": { "other": "shelf/Widget" } } ] },
          { "id": "item", "prefab": "Widget", "parent": "shelf", "overrides": [ { "component": "Probe", "fields": { "count": 3 } } ] }
        ] }
        """);
        var shelf = Resources.LoadTemplate("prefabs/Shelf")!;
        Assert.Empty(w.Log.Errors);
        Assert.True(shelf.IsTemplate);
        Assert.Empty(Probe.Journal); // templates get no hooks
        var a = w.Runtime.Copy(shelf);
        var b = w.Runtime.Copy(shelf);
        var pa = a.GetComponent<Probe>()!;
        // Each copy's reference must lead to its own child, not to the template's or the other
        // copy's.
        Assert.Same(a.Transform.Find("Widget")!.SceneObject.GetComponent<Probe>(), pa.other);
        Assert.Equal(3, pa.other!.count);
        // The link inside the nested Widget is remapped as well, so the copying handles references
        // at both levels.
        Assert.Same(a.Transform.Find("Widget/Knob")!.SceneObject, pa.other.target);
        // Changes one copy and then reads the other, which keeps the overridden 3.
        pa.other.count = 99;
        Assert.Equal(3, b.GetComponent<Probe>()!.other!.count);
        // Widget's own template still has count 1, so the override inside Shelf was applied to a
        // copy of it.
        Assert.Equal(1, Resources.LoadTemplate("prefabs/Widget")!.GetComponent<Probe>()!.count);
    }
}
