/*
 * Runs state machines built with MachineKit and checks what their actions do to objects,
 * variables, scenes, input and sound. A machine enters its first state when it is added, so
 * actions there have already run when AddMachine returns. Waiting, per-second and every-frame
 * actions need world ticks instead. Scene loading goes through a static seam, which the test that
 * sets it must clear again.
 */
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.StateMachines;
using TestKit;
using static Platform.Tests.Services.MachineKit;

namespace Platform.Tests.Services;

public class StateActionTests
{
    /// <summary>
    /// Takes text through the ITextTarget interface, in contrast to Plain, whose fields and methods
    /// the actions find by name.
    /// </summary>
    private sealed class Label : Component, ITextTarget
    {
        public string Text { get; set; } = "";
    }

    private sealed class Plain : Component
    {
        public string text = "";
        /// <summary>
        /// The start values differ from the expected ones, so an action that silently did nothing
        /// is noticed.
        /// </summary>
        public int count = -1;
        public bool open = false;
        public Color color = Color.White;
        public readonly List<string> calls = [];
        public void Ping() => calls.Add("ping");
        public void Greet(string who) => calls.Add("hello " + who);
    }

    [Fact]
    public void TextAndNumbersFlowThroughFormatsFieldsAndOperations()
    {
        using var w = new TestWorld();
        GlobalVariables.SetNumber("money", 250);
        var label = w.Add<Label>("Money");
        var plain = w.Add<Plain>("Plain");
        w.Object("Rules").AddMachine("Rules", [Number("progress", 12.345f), new VariableDef { name = "who", type = VariableType.Text, text = "Ann" }],
            State("Go",
            [
                Act("SetText", a => { a.target = label.SceneObject; a.text = "Money: {money} ({progress:0.0} %) {{x}}"; }),
                Act("SetText", a => { a.target = plain.SceneObject; a.text = "{who}"; }),
                Act("SetField", a => { a.target = plain.SceneObject; a.targetName = "Plain"; a.member = "count"; a.valueVariable = "progress"; }),
                Act("SetField", a => { a.target = plain.SceneObject; a.targetName = "Plain"; a.member = "open"; a.text = "true"; }),
                Act("CallOperation", a => { a.target = plain.SceneObject; a.targetName = "Plain"; a.member = "Ping"; }),
                Act("CallOperation", a => { a.target = plain.SceneObject; a.targetName = "Plain"; a.member = "Greet"; a.text = "{who}"; }),
                Act("SetColor", a => { a.target = plain.SceneObject; a.color = Color.Red; }),
            ]));

        // Shows three format rules at once: a plain name inserts the value, a suffix such as 0.0
        // rounds 12.345 to 12.3, and doubled braces come out as single ones.
        Assert.Equal("Money: 250 (12.3 %) {x}", label.Text);
        Assert.Equal("Ann", plain.text);
        // The variable holds 12.345 and the field is an int, so the value is converted to 12 on
        // assignment.
        Assert.Equal(12, plain.count);
        Assert.True(plain.open);
        Assert.Equal(["ping", "hello Ann"], plain.calls);
        Assert.Equal(Color.Red, plain.color);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void WaitCompareAndPerSecondDriveTransitions()
    {
        using var w = new TestWorld();
        // Wet lasts 0.5 s. Scrub then lowers dirt from 1 by 2 a second, reaching 0 after another
        // 0.5 s, and the comparison, repeated each frame, sends Clean.
        var m = w.Object("Dirt").AddMachine("Dirt", [Number("dirt", 1)],
            State("Wet", [Act("Wait", a => { a.value = 0.5f; a.eventName = "Dry"; })], ("Dry", "Scrub")),
            State("Scrub",
                [Act("AddPerSecond", a => { a.variable = "dirt"; a.value = -2; a.parameters = [new ActionParam { name = "min", number = 0 }]; }),
                 Act("CompareNumber", a => { a.variable = "dirt"; a.text = "<="; a.value = 0; a.eventName = "Clean"; a.everyFrame = true; })],
                ("Clean", "Done")),
            State("Done", []));

        w.TickSeconds(0.4f);
        Assert.Equal("Wet", m.CurrentState);
        // 0.4 + 0.2 = 0.6 s, just past the wait.
        w.TickSeconds(0.2f);
        Assert.Equal("Scrub", m.CurrentState);
        w.TickSeconds(0.6f);
        Assert.Equal("Done", m.CurrentState);
        // Exactly 0 because of the "min" parameter; without that limit the last frame's step could
        // carry the value below zero.
        Assert.Equal(0f, m.GetNumber("dirt"));
    }

    [Fact]
    public void ObjectsMaterialsAndDestructionFollowTheActions()
    {
        using var w = new TestWorld();
        // Two renderers share this material, so a colour change on the wall must go to a copy of
        // its own or the other object would be painted too.
        var shared = new Material("Paint") { Color = Color.White };
        var wall = w.Object("Wall");
        wall.AddComponent<MeshFilter>();
        wall.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var other = w.Object("Other");
        other.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var hint = w.Object("Hint");
        var trash = w.Object("Trash");
        var m = w.Object("Painter").AddMachine("Painter", [],
            State("Idle", [], ("Paint", "Painting")),
            State("Painting",
            [
                Act("SetColor", a => { a.target = wall; a.color = Color.Blue; }),
                Act("SetAlpha", a => { a.target = wall; a.value = 0.25f; }),
                Act("HideObject", a => a.target = hint),
                Act("Destroy", a => a.target = trash),
            ]));
        m.SendEvent("Paint");

        var own = wall.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // SetAlpha runs after SetColor and changes only the alpha, so the blue is kept.
        Assert.Equal(new Color(0, 0, 1, 0.25f), own.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.False(hint.ActiveSelf);
        // Destruction is deferred: the object still exists right after the action and is gone
        // after the next tick.
        Assert.True(trash.Exists());
        w.Tick();
        Assert.False(trash.Exists());
    }

    [Fact]
    public void LoadSceneGoesThroughTheSceneChangeAndTheLoaderSeam()
    {
        using var w = new TestWorld();
        var loaded = new List<string>();
        // Replaces the real loader, notes the requested name and swaps in an empty scene under it.
        // The seam is static, so the finally block resets it for later tests.
        StateMachineSeams.LoadScene = name => { loaded.Add(name); Runtime.Current.ReplaceScene(name, 3, null, null); };
        try
        {
            var m = w.Object("Menu").AddMachine("Menu", [],
                State("Idle", [], ("Play", "Leave")), State("Leave", [Act("LoadScene", a => a.text = "House")]));
            m.SendEvent("Play");
            // The event has already entered Leave, but the scene change waits for the next frame,
            // so objects are not swapped out while the machine is still running its actions.
            Assert.Empty(loaded);
            w.Tick();
            Assert.Equal(["House"], loaded);
            Assert.Equal("House", w.Runtime.ActiveScene.Name);
        }
        finally { StateMachineSeams.LoadScene = null; }
    }

    [Fact]
    public void InputTestsReadKeysAndTouchButtons()
    {
        using var w = new TestWorld();
        var layer = w.Object("Touch").AddComponent<TouchControlLayer>();
        var mop = new SceneObject("Mop");
        // The button has to sit below the layer, which handles the touches for it.
        mop.Transform.SetParent(layer.Transform, false);
        var button = (TouchButton)mop.AddComponent(new TouchButton { controlName = "Mop", anchor = Vector2.Zero, offset = new(100, 100), size = new(100, 100) });
        var m = w.Object("Dirt").AddMachine("Dirt", [Number("held")],
            State("Idle",
                [Act("TestKey", a => { a.targetName = "space"; a.eventName = "Jump"; a.everyFrame = true; }),
                 Act("TestTouchButton", a => { a.targetName = "Mop"; a.variable = "held"; a.everyFrame = true; })],
                ("Jump", "Jumped")),
            State("Jumped", []));

        w.Input.AddTouch(new Touch(1, new(100, 100), Vector2.Zero, TouchPhase.Began));
        w.Tick();
        Assert.True(button.Held);
        // The variable is rewritten each frame: 1 while the touch is held and 0 on the following
        // frame, when it is no longer there.
        Assert.Equal(1f, m.GetNumber("held"));
        w.Tick();
        Assert.Equal(0f, m.GetNumber("held"));

        w.Input.Tap(Key.Space);
        w.Tick();
        Assert.Equal("Jumped", m.CurrentState);
    }

    [Fact]
    public void APressThatLeadsBackIntoTheSameStateIsTakenOnce()
    {
        using var w = new TestWorld();
        var layer = w.Object("Buttons").AddComponent<TouchControlLayer>();
        var o = new SceneObject("Buy");
        o.Transform.SetParent(layer.Transform, false);
        o.AddComponent(new TouchButton { controlName = "Buy", anchor = Vector2.Zero, offset = new(50, 50), size = new(100, 100) });
        // Waiting, Buying and back to Waiting can all happen within one frame, while the press is
        // still new. The second visit to Waiting must not see the same press again, or it would
        // buy repeatedly.
        var m = w.Object("Shop").AddMachine("Shop", [Number("bought")],
            State("Waiting", [Act("TestTouchButton", a => { a.targetName = "Buy"; a.text = "down"; a.eventName = "Buy"; a.everyFrame = true; })], ("Buy", "Buying")),
            State("Buying", [Act("AddNumber", a => { a.variable = "bought"; a.value = 1; }), Act("SendEvent", a => a.eventName = "Done")], ("Done", "Waiting")));

        w.Input.AddTouch(new Touch(1, new(50, 50), Vector2.Zero, TouchPhase.Began));
        // Three frames give a repeated purchase the chance to show; the count must stay at 1.
        w.Tick(3);
        Assert.Equal(1f, m.GetNumber("bought"));
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// Records clip names instead of playing them, so a test can tell which copy was asked to play.
    /// </summary>
    private sealed class Speaker : Component, ISoundTarget
    {
        public readonly List<string?> played = [];
        public void PlaySound(string? clipName) => played.Add(clipName);
    }

    [Fact]
    public void SoundsPlayThroughTheirTargetAndTemplateCopiesRunTheirOwnMachine()
    {
        using var w = new TestWorld();
        // The template only serves as a source for copies. Its own machine must not react, which
        // the empty list of its speaker confirms below.
        var template = SceneObject.CreateTemplate("Coin");
        var speaker = template.AddComponent<Speaker>();
        template.AddComponent(new StateMachine
        {
            machineName = "Coin",
            variables = [Number("value", 5)],
            states = [State("Idle", [], ("Pick", "Picked")), State("Picked", [Act("PlaySound", a => a.text = "ding"), Act("AddNumber", a => { a.variable = "value"; a.value = 1; })])],
        });
        var a = w.Runtime.Copy(template);
        var b = w.Runtime.Copy(template);
        // Addresses one machine by object, machine name and event name; the result tells that the
        // event was taken.
        Assert.True(StateMachine.Send(a, "Coin", "Pick"));

        Assert.Equal(["ding"], a.GetComponent<Speaker>()!.played);
        Assert.Empty(b.GetComponent<Speaker>()!.played);
        Assert.Empty(speaker.played);
        // Copy a goes from 5 to 6 while b keeps 5, so the variables are copied for each machine
        // and not shared through the template.
        Assert.Equal(6f, a.FindStateMachine("Coin")!.GetNumber("value"));
        Assert.Equal(5f, b.FindStateMachine("Coin")!.GetNumber("value"));
        Assert.Equal("Idle", b.FindStateMachine("Coin")!.CurrentState);
    }

    private sealed class Double : StateAction
    {
        /// <summary>
        /// Returns the reason why the definition cannot be used, or null if it is fine. The text
        /// ends up in the machine's LoadErrors.
        /// </summary>
        public override string? Prepare() => string.IsNullOrEmpty(Def.variable) ? "it needs a variable" : null;
        public override void Enter() => Machine.SetNumber(Def.variable, Machine.GetNumber(Def.variable) * 2);
    }

    /// <summary>
    /// Known through its attribute alone, with no call to Register, so it is available in every
    /// runtime.
    /// </summary>
    [StateActionType("TestTriple")]
    public sealed class Triple : StateAction
    {
        public override void Enter() => Machine.SetNumber(Def.variable, Machine.GetNumber(Def.variable) * 3);
    }

    [Fact]
    public void GameActionTypesRegisterByNameOrByMarker()
    {
        using var w = new TestWorld();
        // Must come before the machine is added, since its first state looks up the action type
        // and runs at once.
        StateActionTypes.Register<Double>("TestDouble");
        var m = w.Object("Game").AddMachine("Game", [Number("x", 1)],
            State("Go", [Act("TestDouble", a => a.variable = "x"), Act("TestTriple", a => a.variable = "x"), Act("TestDouble")]));
        // Starts at 1, is doubled to 2 and tripled to 6. The third action has no variable, so it
        // is left out and reported, and the other two still run.
        Assert.Equal(6f, m.GetNumber("x"));
        Assert.Contains(m.LoadErrors, e => e.Contains("action 3 'TestDouble': it needs a variable"));

        // A fresh runtime forgets registrations made by code, not marked types.
        using var w2 = new TestWorld();
        Assert.False(StateActionTypes.IsKnown("TestDouble"));
        Assert.True(StateActionTypes.IsKnown("TestTriple"));
    }
}
