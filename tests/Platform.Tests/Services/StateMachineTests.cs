/*
 * Exercises state machines from the outside: tests build them from states, actions and event
 * transitions, drive them with frames or events, and read back numbers, states and log lines. A
 * machine added while enabled enters its start state at once, so that state's actions have run
 * before the first Tick. Events sent on the test's own thread are handled inside the call, while
 * per-frame actions wait for Tick. The global-variable tests also rely on a file in the world's
 * data folder.
 */
using Platform.StateMachines;
using TestKit;
using static Platform.Tests.Services.MachineKit;

namespace Platform.Tests.Services;

public class StateMachineTests
{
    [Fact]
    public void CountsUpWhileEnabledAndStopsWhenDisabledKeepingItsState()
    {
        using var w = new TestWorld();
        // SetNumber runs on entering and AddPerSecond on each frame, so SetNumber acts as a
        // detector: a second entry would put progress back to 0.
        var m = w.Object("Dirt").AddMachine("Cleaning", [Number("progress")],
            State("Clean", [Act("SetNumber", a => { a.variable = "progress"; a.value = 0; }),
                            Act("AddPerSecond", a => { a.variable = "progress"; a.value = 10; })]));

        w.Tick(60);
        Assert.Equal(10f, m.GetNumber("progress"), 2);

        m.Enabled = false;
        w.Tick(60);
        Assert.Equal(10f, m.GetNumber("progress"), 2);
        Assert.Equal("Clean", m.CurrentState);

        // Enabling again resumes where it stopped: the state is not entered again (which would reset it).
        m.Enabled = true;
        w.Tick(30);
        // A default tick is 1/60 s, so 30 of them add 5 to the 10 that was kept; a fresh entry
        // would have left 5.
        Assert.Equal(15f, m.GetNumber("progress"), 2);
    }

    [Fact]
    public void MachineCreatedDisabledEntersItsStartStateOnlyWhenFirstEnabled()
    {
        using var w = new TestWorld();
        var o = w.Object("Spot");
        var m = new StateMachine
        {
            machineName = "Tile",
            variables = [Number("entered")],
            states = [State("Idle", [Act("AddNumber", a => { a.variable = "entered"; a.value = 1; })])],
        };
        // This has to come before AddComponent, because an enabled machine enters its start state
        // as it is added.
        m.Enabled = false;
        o.AddComponent(m);
        w.Tick(3);
        Assert.Null(m.CurrentState);
        Assert.False(m.SendEvent("Anything"));

        // With no Tick in between, the entry must happen in the setter itself. Enabling a second
        // time must not repeat it, or the count would be 2.
        m.Enabled = true;
        m.Enabled = false;
        m.Enabled = true;
        Assert.Equal(1f, m.GetNumber("entered"));
    }

    /// <summary>
    /// Builds a machine whose hits equal the events it has taken. The event leads from Idle to Hit,
    /// which runs the optional first action, adds 1 and sends itself Back, so it is in Idle again
    /// when the send returns.
    /// </summary>
    private static StateMachine Counter(SceneObject o, string name, string evt, ActionDef? first = null) =>
        o.AddMachine(name, [Number("hits")],
            State("Idle", [], (evt, "Hit")),
            State("Hit", [.. first is null ? Array.Empty<ActionDef>() : [first],
                          Act("AddNumber", a => { a.variable = "hits"; a.value = 1; }), Act("SendEvent", a => a.eventName = "Back")], ("Back", "Idle")));

    [Fact]
    public void FindByNameAndSendReachOnlyThatMachine()
    {
        using var w = new TestWorld();
        var handler = w.Object("FloatHandler");
        var removing = Counter(handler, "RemovingAmount", "ChairRemove");
        var other = Counter(handler, "Other", "ChairRemove");
        var elsewhere = Counter(w.Object("Elsewhere"), "RemovingAmount", "ChairRemove");

        Assert.Same(removing, handler.FindStateMachine("RemovingAmount"));
        Assert.True(StateMachine.Send(handler, "RemovingAmount", "ChairRemove"));
        Assert.Equal(1f, removing.GetNumber("hits"));
        Assert.Equal(0f, other.GetNumber("hits"));
        Assert.Equal(0f, elsewhere.GetNumber("hits"));
        Assert.Equal("Idle", removing.CurrentState);

        Assert.False(StateMachine.Send(handler, "Missing", "ChairRemove"));
        Assert.True(w.Log.Contains("No state machine named 'Missing'", LogLevel.Warning));
    }

    [Fact]
    public void BroadcastReachesEveryEnabledMachineOnceAndIsSafeFromAnotherThread()
    {
        using var w = new TestWorld();
        var off = Counter(w.Object("Off"), "Off", "GiveReward");
        // Switched off only after it was added, so it already sits in Idle; 0 hits then means the
        // event passed it by.
        off.Enabled = false;
        // Paying out enables the switched-off machine: it was not listening when the broadcast began.
        var a = Counter(w.Object("A"), "A", "GiveReward",
            Act("EnableComponent", x => { x.target = off.SceneObject; x.targetName = "StateMachine"; x.member = "Off"; x.flag = true; }));
        var b = Counter(w.Object("B"), "B", "GiveReward");
        var c = Counter(w.Object("C"), "C", "GiveReward");
        var hidden = Counter(w.Object("Hidden"), "Hidden", "GiveReward");
        hidden.SceneObject.SetActive(false);

        // The 3 are a, b and c. The machine off is disabled when the call starts and hidden's
        // object is inactive, so neither counts.
        Assert.Equal(3, StateMachine.Broadcast("GiveReward"));
        Assert.Equal([1f, 1f, 1f, 0f, 0f], new[] { a, b, c, off, hidden }.Select(m => m.GetNumber("hits")));
        Assert.True(off.Enabled);

        // Starts at -1 so that 0 can only be the call's own result. From another thread the event
        // is queued, reaching nobody yet, and the next Tick delivers it.
        int posted = -1;
        var t = new Thread(() => posted = StateMachine.Broadcast("GiveReward"));
        t.Start();
        t.Join();
        Assert.Equal(0, posted);
        Assert.Equal(1f, a.GetNumber("hits"));
        w.Tick();
        Assert.Equal(2f, a.GetNumber("hits"));
    }

    [Fact]
    public void GlobalVariableSurvivesASceneChangeAndANewRuntime()
    {
        using var w = new TestWorld();
        var wallet = w.Object("Wallet").AddMachine("Wallet", [Number("money", 0, global: true)],
            State("Idle", [], ("GiveReward", "Pay")),
            State("Pay", [Act("AddNumber", a => { a.variable = "money"; a.value = 100; })], ("Back", "Idle")));
        wallet.SendEvent("GiveReward");
        Assert.Equal(100f, GlobalVariables.GetNumber("money"));

        // The wallet goes with its scene, so the 100 read next can only come from the global
        // store, which also wins over the 5 that Reader declares.
        w.Runtime.ReplaceScene("House", 1, null, null);
        Assert.False(wallet.Exists());
        var reader = w.Object("Reader").AddMachine("Reader", [Number("money", 5, global: true)], State("Idle", []));
        Assert.Equal(100f, reader.GetNumber("money"));

        var next = new Runtime();
        try
        {
            Assert.True(File.Exists(Path.Combine(w.DataDir, GlobalVariables.FileName)));
            Assert.Equal(100f, GlobalVariables.GetNumber("money"));
        }
        finally { next.Shutdown(runQuitHooks: false); }
    }

    [Fact]
    public void UnreadableGlobalsFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        using var w = new TestWorld();
        // The broken text must be in place before the first read of a global, since that read is
        // what meets it and falls back to 0.
        File.WriteAllText(Path.Combine(w.DataDir, GlobalVariables.FileName), "{ not json");
        Assert.Equal(0f, GlobalVariables.GetNumber("money"));
        Assert.Single(Directory.GetFiles(w.DataDir, GlobalVariables.FileName + ".damaged-*"));
        Assert.True(w.Log.Contains("are damaged", LogLevel.Error));
    }

    [Fact]
    public void BadDefinitionLoadsWithClearErrorsAndTheRestWorks()
    {
        using var w = new TestWorld();
        var m = w.Object("Shop").AddMachine("Shop", [Number("money", 50)],
            State("Idle",
                [Act("Sparkle"), Act("AddNumber", a => { a.variable = "money"; a.value = 1; }), Act("CompareNumber", a => { a.variable = "money"; a.text = "=~"; a.eventName = "X"; })],
                ("Buy", "Nowhere"), ("Pay", "Paying")),
            State("Paying", [Act("AddNumber", a => { a.variable = "money"; a.value = -20; })], ("Back", "Idle")));

        Assert.Contains(m.LoadErrors, e => e.Contains("state 'Idle', action 1: unknown action type 'Sparkle'"));
        Assert.Contains(m.LoadErrors, e => e.Contains("transition on 'Buy' goes to missing state 'Nowhere'"));
        Assert.Contains(m.LoadErrors, e => e.Contains("unknown operator '=~'"));
        Assert.Equal(3, w.Log.Errors.Count(e => e.Message.StartsWith("State machine 'Shop'")));

        // 50 plus 1 from entering Idle: the valid action between the two bad ones still ran. Pay
        // then takes off 20, giving 31.
        Assert.Equal(51f, m.GetNumber("money"));
        Assert.False(m.SendEvent("Buy"));
        Assert.True(m.SendEvent("Pay"));
        Assert.Equal(31f, m.GetNumber("money"));
    }

    private sealed class Fragile : Component
    {
        public int calls;
        /// <summary>
        /// Counts before throwing, so calls shows attempts rather than successes.
        /// </summary>
        public void Break() { calls++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void FailingActionIsLoggedWithMachineStateAndActionAndSwitchedOff()
    {
        using var w = new TestWorld();
        var o = w.Object("Box");
        var fragile = o.AddComponent<Fragile>();
        var m = o.AddMachine("Crate", [Number("after")],
            State("Run", [Act("CallOperation", a => { a.targetName = nameof(Fragile); a.member = "Break"; a.everyFrame = true; }),
                          Act("AddNumber", a => { a.variable = "after"; a.value = 1; a.everyFrame = true; })]));
        w.Tick(3);

        // One attempt over the entry and three frames: after failing once the action is not tried
        // again, which also keeps the log to one error.
        Assert.Equal(1, fragile.calls);
        var line = Assert.Single(w.Log.Errors);
        Assert.Contains("State machine 'Crate' on 'Box', state 'Run', action 1 'CallOperation' failed at enter", line.Message);
        Assert.Contains("boom", line.Message);
        // The next action still ran on entering and on each frame.
        Assert.Equal(4f, m.GetNumber("after"));
    }

    [Fact]
    public void EventLoopsAreCutOffInsteadOfOverflowing()
    {
        using var w = new TestWorld();
        // Entering A sends Go, which enters B, which sends Go back to A, without end. This all
        // happens inside AddMachine, so the log is checked before Tick.
        var m = w.Object("Loop").AddMachine("Loop", [],
            State("A", [Act("SendEvent", a => a.eventName = "Go")], ("Go", "B")),
            State("B", [Act("SendEvent", a => a.eventName = "Go")], ("Go", "A")));
        Assert.True(w.Log.Contains("nested events", LogLevel.Error));
        w.Tick();
        Assert.NotNull(m.CurrentState);
    }
}
