/*
 * Checks how named actions and axes are looked up, polled and dispatched through the static
 * InputSettings. A test usually installs a small database with Use, sets keys on the simulated
 * input, ticks the world so that the keys are read, and then polls with the Get methods or calls
 * one of the Run methods. Bound handlers fire only from those Run calls, not from the tick. Tests
 * that skip Use work on the default asset, which the content field makes available.
 */
using Gaitwork;
using Platform;
using Platform.Input;
using TestKit;

namespace Player.Tests;

public sealed class ActionDatabaseTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, world first and content second, and Dispose undoes
    /// them in reverse.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();

    public void Dispose() { _content.Dispose(); _world.Dispose(); }

    /// <summary>
    /// Builds a new settings object on each call, so bindings made in one database do not reach the
    /// next. The order of the axes matters: a test below finds Strafe at index 1.
    /// </summary>
    private static InputSettings Database(params ActionData[] actions) => new()
    {
        actionDatabase = actions,
        axesDatabase =
        [
            new AxisData { name = "Arrows", type = EAxisType.Custom, normalize = true, customKeys = [new(Key.LeftArrow, Key.RightArrow)] },
            new AxisData { name = "Strafe", type = EAxisType.Custom, normalize = true, customKeys = [new(Key.A, Key.D)] },
            new AxisData { name = "Unclamped", type = EAxisType.Custom, normalize = false, customKeys = [new(Key.A, Key.D), new(Key.J, Key.L)] },
        ],
    };

    /// <summary>
    /// An arrow key moves the axis to 1 or -1, past the threshold of 0.5. Tests keep the returned
    /// object, because the state is read from that same instance.
    /// </summary>
    private static ActionAxis ArrowAxis(EAxisEventsClamp clamp = EAxisEventsClamp.All) =>
        new() { axisName = "Arrows", axisSource = EAxisSource.CustomAxis, threshold = 0.5f, axisStateClamp = clamp };

    [Fact]
    public void DefaultAssetHoldsTheNamedActionsAndAxes()
    {
        foreach (var name in new[] { "Run", "Jump", "Crouch", "Pause", "Block Cursor", "Unblock Cursor" })
            Assert.Contains(InputSettings.m_Instance.ActionDB, a => a.name == name);
        foreach (var name in new[] { "Move Horizontal", "Move Vertical", "Look Horizontal", "Look Vertical" })
            Assert.Contains(InputSettings.m_Instance.AxesDB, a => a.name == name);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void PressHoldsEveryFrameWhileDownFiresOnlyOnTheFirst()
    {
        // Hold lasts over several ticks, so the loop sees a key going down once and then staying
        // down.
        _world.Input.Hold(Key.LeftShift);
        _world.Input.Hold(Key.Space);
        var run = new List<bool>();
        var jump = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            _world.Tick();
            run.Add(InputSettings.GetAction("Run", EActionEvent.Press));
            jump.Add(InputSettings.GetAction("Jump", EActionEvent.Down));
        }
        // The release shows only after another tick, and that is the frame in which Up is true.
        _world.Input.ReleaseAll();
        _world.Tick();
        Assert.Equal([true, true, true], run);
        Assert.Equal([true, false, false], jump);
        Assert.True(InputSettings.GetAction("Jump", EActionEvent.Up));
        Assert.False(InputSettings.GetAction("Run", EActionEvent.Press));
    }

    [Fact]
    public void BindingTheSameHandlerTwiceBindsItOnceAndSecondHandlersFireInOrder()
    {
        InputSettings.Use(Database(new ActionData { name = "Jump", type = EActionType.KeyCode, keys = [Key.Space] }));
        var calls = new List<string>();
        ActionHandler first = () => calls.Add("first");
        ActionHandler second = () => calls.Add("second");
        InputSettings.BindAction("Jump", EActionEvent.Down, first);
        // The repeated bind must add nothing, or the list checked below would hold "first" twice.
        InputSettings.BindAction("Jump", EActionEvent.Down, first);
        _world.Input.Tap(Key.Space);
        _world.Tick();
        InputSettings.RunActions();
        Assert.Equal(["first"], calls);

        InputSettings.BindAction("Jump", EActionEvent.Down, second);
        // The binding of the first handler is kept; only the record of calls starts again.
        calls.Clear();
        _world.Input.Tap(Key.Space);
        _world.Tick();
        InputSettings.RunActions();
        Assert.Equal(["first", "second"], calls);

        // One of two combined handlers is not the whole list: both stay bound.
        InputSettings.UnbindAction("Jump", EActionEvent.Down, first);
        var jump = InputSettings.m_Instance.ActionDB[0];
        Assert.True(jump.actionEvents.useDown);
        Assert.Equal(2, jump.actionEvents.downHandler!.GetInvocationList().Length);
    }

    [Fact]
    public void UnbindingTheOnlyHandlerClearsTheUseFlagAndStopsDispatch()
    {
        InputSettings.Use(Database(new ActionData { name = "Jump", type = EActionType.KeyCode, keys = [Key.Space] }));
        int calls = 0;
        ActionHandler h = () => calls++;
        InputSettings.BindAction("Jump", EActionEvent.Down, h);
        // Here the handler is the entire list, so it is removed and the flag goes down with it.
        InputSettings.UnbindAction("Jump", EActionEvent.Down, h);
        Assert.False(InputSettings.m_Instance.ActionDB[0].actionEvents.useDown);
        _world.Input.Tap(Key.Space);
        _world.Tick();
        InputSettings.RunActions();
        Assert.Equal(0, calls);

        int axisCalls = 0;
        AxisHandler ah = _ => axisCalls++;
        InputSettings.BindAxis("Strafe", ah);
        // No Strafe key is held, yet the handler runs: axis handlers are called for a value of 0
        // as well. The second RunAxis must add nothing, which leaves the count at 1.
        InputSettings.RunAxis();
        InputSettings.UnbindAxis("Strafe", ah);
        InputSettings.RunAxis();
        Assert.Equal(1, axisCalls);
        Assert.False(InputSettings.m_Instance.AxesDB[1].useIt);
    }

    /// <summary>
    /// A pair gives -1, 0 or 1, and -1 when both its keys are down. Without normalizing, the pairs
    /// are added up: D and L give 1 + 1 = 2, while A, D and L give -1 + 1 = 0.
    /// </summary>
    [Theory]
    [InlineData("Strafe", new[] { Key.A, Key.D }, -1f)]
    [InlineData("Strafe", new[] { Key.D }, 1f)]
    [InlineData("Unclamped", new[] { Key.D, Key.L }, 2f)]
    [InlineData("Unclamped", new[] { Key.A, Key.D, Key.L }, 0f)]
    public void CustomAxesSumKeyPairsWithTheNegativeKeyWinning(string axis, Key[] held, float expected)
    {
        InputSettings.Use(Database());
        foreach (var k in held) _world.Input.Hold(k);
        _world.Tick();
        Assert.Equal(expected, InputSettings.GetAxis(axis));
    }

    [Fact]
    public void NativeAxesAddDeviceValues()
    {
        InputSettings.Use(new InputSettings
        {
            axesDatabase = [new AxisData { name = "Look", type = EAxisType.Mixed, nativeAxes = ["Mouse X"], customKeys = [new(Key.A, Key.D)] }],
        });
        _world.Input.MovePointer(new(25, 0));
        _world.Input.Hold(Key.D);
        _world.Tick();
        // The held D key adds 1 and the pointer's 25 pixels add 2.5, or 0.1 a pixel.
        Assert.Equal(3.5f, InputSettings.GetAxis("Look"), 4);
    }

    [Fact]
    public void AxisStateRunsDownPressUpNoneForAHeldDeflection()
    {
        var axis = ArrowAxis();
        InputSettings.Use(Database(new ActionData { name = "Lean", type = EActionType.Axis, actionAxes = [axis] }));
        var seen = new List<EAxisState>();
        // Plays one frame: sets the key, ticks, and reads the state. The state moves on by frame
        // and not by read, which the repeated read checks.
        void Frame(bool held)
        {
            if (held) _world.Input.Hold(Key.RightArrow); else _world.Input.Release(Key.RightArrow);
            _world.Tick();
            var s = axis.getAxisState;
            Assert.Equal(s, axis.getAxisState); // a second look in the same frame agrees
            seen.Add(s);
        }
        Frame(true); Frame(true); Frame(true); Frame(false); Frame(false);
        Assert.Equal([EAxisState.PositiveDown, EAxisState.PositivePress, EAxisState.PositivePress, EAxisState.PositiveUp, EAxisState.NONE], seen);

        // A one-frame deflection gives Down then NONE, with no Up; the negative side mirrors it.
        seen.Clear();
        // Starts from NONE, where the run above ended. Up follows only a state that had reached
        // Press.
        Frame(true); Frame(false);
        Assert.Equal([EAxisState.PositiveDown, EAxisState.NONE], seen);

        seen.Clear();
        // Two frames held and two released, the shortest run that passes through all four states.
        foreach (var held in new[] { true, true, false, false })
        {
            if (held) _world.Input.Hold(Key.LeftArrow); else _world.Input.Release(Key.LeftArrow);
            _world.Tick();
            seen.Add(axis.getAxisState);
        }
        Assert.Equal([EAxisState.NegativeDown, EAxisState.NegativePress, EAxisState.NegativeUp, EAxisState.NONE], seen);
    }

    [Fact]
    public void ClampedAxisIgnoresTheOtherDirection()
    {
        // The left arrow drives the axis to -1, past the threshold, so it is the clamp that keeps
        // the state at NONE.
        var axis = ArrowAxis(EAxisEventsClamp.OnlyPositive);
        InputSettings.Use(Database(new ActionData { name = "Lean", type = EActionType.Axis, actionAxes = [axis] }));
        _world.Input.Hold(Key.LeftArrow);
        for (int i = 0; i < 3; i++)
        {
            _world.Tick();
            Assert.Equal(EAxisState.NONE, axis.getAxisState);
        }
    }

    [Fact]
    public void AxisActionsAnswerPollsAndDispatchBoundStates()
    {
        var axis = ArrowAxis();
        InputSettings.Use(Database(
            new ActionData { name = "Keys", type = EActionType.KeyCode, keys = [Key.E] },
            new ActionData { name = "Lean", type = EActionType.Axis, actionAxes = [axis] }));
        var calls = new List<string>();
        InputSettings.BindActionAxis("Lean", EAxisState.PositiveDown, () => calls.Add("+down"));
        InputSettings.BindActionAxis("Lean", EAxisState.PositiveUp, () => calls.Add("+up"));
        InputSettings.BindActionAxis("Lean", EAxisState.NegativeDown, () => calls.Add("-down"));
        // Bound to show that it never fires: "none" is missing from the expected calls, although
        // the axis returns to NONE below.
        InputSettings.BindActionAxis("Lean", EAxisState.NONE, () => calls.Add("none"));

        _world.Input.Hold(Key.RightArrow);
        _world.Tick();
        InputSettings.RunActionAxis();
        Assert.True(InputSettings.GetActionAxis("Lean", EAxisState.PositiveDown));
        // The general Down event also answers for an axis action, here because the axis is in
        // PositiveDown.
        Assert.True(InputSettings.GetAction("Lean", EActionEvent.Down));
        _world.Tick();
        InputSettings.RunActionAxis();
        Assert.True(InputSettings.GetAction("Lean", EActionEvent.Press));
        _world.Input.ReleaseAll();
        _world.Tick();
        InputSettings.RunActionAxis();
        // One more tick takes the axis from PositiveUp to NONE before it is pushed the other way.
        _world.Tick();
        InputSettings.RunActionAxis();
        _world.Input.Hold(Key.LeftArrow);
        _world.Tick();
        InputSettings.RunActionAxis();

        Assert.Equal(["+down", "+up", "-down"], calls);
        Assert.False(InputSettings.GetActionAxis("Keys", EAxisState.NONE)); // key actions have no axis states
        // This lambda is a different delegate from the bound one, so nothing is unbound and the
        // flag checked next stays set.
        InputSettings.UnbindActionAxis("Lean", EAxisState.NegativeDown, () => { });
        Assert.True(InputSettings.m_Instance.ActionDB[1].axisNegativeEvents.useDown);
    }

    [Fact]
    public void MixedActionFiresOnceForAKeyAndOnceForAnAxisInOneUpdate()
    {
        // Two keys and two axes go down in the same frame. Each kind counts once however many of
        // its inputs fire, so the handler runs 2 times and not 4.
        InputSettings.Use(Database(new ActionData { name = "Use", type = EActionType.Mixed, keys = [Key.E, Key.F], actionAxes = [ArrowAxis(), ArrowAxis()] }));
        int calls = 0;
        InputSettings.BindAction("Use", EActionEvent.Down, () => calls++);
        _world.Input.Hold(Key.E);
        _world.Input.Hold(Key.F);
        _world.Input.Hold(Key.RightArrow);
        _world.Tick();
        InputSettings.RunActions();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void UnknownNamesAreLoggedAndAnswerNothing()
    {
        InputSettings.Use(Database());
        InputSettings.BindAction("Fly", EActionEvent.Down, () => { });
        InputSettings.BindAxis("Roll", _ => { });
        Assert.False(InputSettings.GetAction("Fly", EActionEvent.Press));
        Assert.False(InputSettings.GetActionAxis("Fly", EAxisState.PositiveDown));
        Assert.Equal(0f, InputSettings.GetAxis("Roll"));
        // Binding and polling word their reports differently: this one, with the full stop, comes
        // from BindAction, and the one with the exclamation mark from GetAction.
        Assert.True(_world.Log.Contains("Action Fly Not Found.", LogLevel.Error));
        Assert.True(_world.Log.Contains("Axis Roll Not Found.", LogLevel.Error));
        Assert.True(_world.Log.Contains("Action Fly Not Found!", LogLevel.Error));
        Assert.True(_world.Log.Contains("ActionAxis Fly Not Found!", LogLevel.Error));
    }

    [Fact]
    public void A_name_missing_every_frame_is_reported_once_and_once_more_when_it_is_found()
    {
        InputSettings.Use(Database());
        // Both names are asked for 600 times, and each may leave only one line in the log.
        for (int frame = 0; frame < 600; frame++)
        {
            InputSettings.GetAction("Fly", EActionEvent.Press);
            InputSettings.GetAxis("Roll");
            _world.Tick();
        }
        Assert.Equal(1, _world.Log.Count("Action Fly Not Found!"));
        Assert.Equal(1, _world.Log.Count("Axis Roll Not Found."));

        // The database gains the names (a rebound or reloaded asset): one line says so, and a new loss reports again.
        var db = Database();
        db.actionDatabase = [.. db.actionDatabase, new ActionData { name = "Fly" }];
        db.axesDatabase = [.. db.axesDatabase, new AxisData { name = "Roll" }];
        // Installing the new database logs nothing by itself here that the test relies on; the
        // polls that follow find the names.
        InputSettings.Use(db);
        InputSettings.GetAction("Fly", EActionEvent.Press);
        InputSettings.GetAxis("Roll");
        Assert.Equal(1, _world.Log.Count("Action Fly is found again."));
        Assert.Equal(1, _world.Log.Count("Axis Roll is found again."));
        InputSettings.Use(Database());
        InputSettings.GetAction("Fly", EActionEvent.Press);
        // The log is not cleared, so 2 is the first report and the one for the new loss.
        Assert.Equal(2, _world.Log.Count("Action Fly Not Found!"));
    }

    [Fact]
    public void MissingAssetIsLoggedAndEveryNameIsUnknown()
    {
        // Hides the content set up by the field for the length of this test. The declaration ends
        // with the method, before Dispose releases the outer content.
        using var _ = GameContent.UseEmpty(_world.DataDir);
        Assert.False(InputSettings.GetAction("Run", EActionEvent.Press));
        // Must get through without an exception although there is no asset to run.
        InputSettings.RunActions();
        Assert.True(_world.Log.Contains("'InputSettings' not found", LogLevel.Error));
        Assert.True(_world.Log.Contains("Action Run Not Found!", LogLevel.Error));
    }
}
