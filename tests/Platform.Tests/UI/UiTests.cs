/*
 * Drives the UI components through a simulated screen, pointer, touch and keyboard, then checks
 * layout, hit testing, clicks and value changes. A test builds a canvas with children by the
 * helpers below, sets input on the shared world, and calls Tick, during which layout and input
 * handling take place; assertions come after that tick. Wired calls end in small recording
 * components, whose fields show which methods ran and with what argument. Positions count from the
 * bottom left corner, and most pointer tests aim at (640, 360), the centre of a 1280 x 720 screen.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.UI;
using TestKit;

namespace Platform.Tests.UI;

/// <summary>
/// xUnit creates a new instance for each test, so a test starts with its own empty world, and
/// Dispose ends it before the next one.
/// </summary>
public sealed class UiTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private SceneObject Canvas(int sortOrder = 0)
    {
        var o = _w.Object("Canvas");
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Adds no UiRect, so callers must add one themselves before the child has a rectangle to test.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// The anchor serves as the pivot too: anchor (0.5, 0.5) with no offset centres the panel in
    /// its parent, and (0, 1) puts its top left corner in the parent's top left corner.
    /// </summary>
    private SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = Child(parent, name);
        o.AddComponent<UiRect>().Pin(anchor, size, offset);
        o.AddComponent<UiPanel>();
        return o;
    }

    private void PointerAt(float x, float y) => _w.Input.PointerPosition = new Vector2(x, y);

    /// <summary>
    /// Press and release both fall within one tick, at the pointer position set beforehand, so call
    /// PointerAt first.
    /// </summary>
    private void Click()
    {
        _w.Input.Tap(Key.Mouse0);
        _w.Tick();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Rectangles_follow_their_anchors_when_the_screen_size_changes(int sw, int sh)
    {
        _w.Input.ScreenSize = new Vector2(sw, sh);
        var canvas = Canvas();
        canvas.GetComponent<Canvas>()!.referenceHeight = 0; // screen pixels, not scaled with the height
        var corner = Child(canvas, "corner");
        // The rectangle's own bottom right corner is held 20 in from the screen's, which gives X =
        // sw - 20 - 200 and Y = 20.
        var cr = corner.AddComponent<UiRect>().Pin(new Vector2(1, 0), new Vector2(200, 50), new Vector2(-20, 20));
        var bar = Child(canvas, "bar");
        var br = bar.AddComponent<UiRect>().Stretch(10, 0, 10, 0);
        // These assignments replace the values that Stretch has just set, so they must come after
        // it.
        br.anchorFrom = new Vector2(0, 1); // a top bar: stretched across, 40 high
        br.anchorTo = new Vector2(1, 1);
        br.pivot = new Vector2(0.5f, 1);
        // On a stretched axis the size is added to the span between the anchors: a width of -20
        // leaves sw - 20, and the centred pivot splits the gap into 10 on each side. The anchors
        // meet vertically, so 40 is the plain height.
        br.size = new Vector2(-20, 40);
        br.offset = Vector2.Zero;
        var centre = Child(bar, "inner");
        var ir = centre.AddComponent<UiRect>(); // default: centred in the parent, 100 x 30
        _w.Tick();

        Assert.Equal(new ScreenRect(sw - 220, 20, 200, 50), cr.ScreenRect);
        Assert.Equal(new ScreenRect(10, sh - 40, sw - 20, 40), br.ScreenRect);
        // The bar's middle lies at sh - 20, half its 40 below the top edge, and the inner
        // rectangle reaches 15 further down from there.
        Assert.Equal(new ScreenRect(sw / 2f - 50, sh - 20 - 15, 100, 30), ir.ScreenRect);
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(4000, 3000)]
    public void Sizes_offsets_and_list_spacing_scale_with_the_screen_height(int sw, int sh)
    {
        _w.Input.ScreenSize = new Vector2(sw, sh);
        // Only the height counts: 1080 gives 1.5 and 450 gives 0.625, whatever the width. The
        // canvas keeps its default reference height here, unlike in the test above.
        float k = sh / 720f;
        var canvas = Canvas();
        var corner = Child(canvas, "corner");
        var cr = corner.AddComponent<UiRect>().Pin(new Vector2(1, 0), new Vector2(200, 50), new Vector2(-20, 20));
        var list = Panel(canvas, "list", new Vector2(0, 1), new Vector2(300, 400), Vector2.Zero);
        var layout = list.AddComponent<UiVerticalList>();
        layout.spacing = 10; layout.paddingTop = 5;
        // Despite its name this variable holds the first row, 40 high; the row that gets measured
        // is the next one.
        var second = Child(list, "first");
        second.AddComponent<UiRect>().size = new Vector2(0, 40);
        var row = Child(list, "second");
        var rr = row.AddComponent<UiRect>();
        rr.size = new Vector2(0, 30);
        _w.Tick();

        var c = cr.ScreenRect;
        // Offset and size are both scaled: at 1920 x 1080 the left edge is 1920 - 220 * 1.5 =
        // 1590.
        Assert.Equal(sw - 220 * k, c.X, 2);
        Assert.Equal(20 * k, c.Y, 2);
        Assert.Equal(200 * k, c.Width, 2);
        Assert.Equal(50 * k, c.Height, 2);
        // The second row starts below the padding, the first row and the spacing, all scaled.
        var r = rr.ScreenRect;
        // The list's top edge is the screen's top edge, so at 1080 the row's top is 1080 - 55 *
        // 1.5 = 997.5.
        Assert.Equal(sh - (5 + 40 + 10) * k, r.YMax, 2);
        Assert.Equal(30 * k, r.Height, 2);
        // The list carries the only panel in this scene, so Single also proves that it is drawn
        // once.
        var drawn = UiTree.Collect(_w.Runtime).Single(i => i.Element is UiPanel);
        Assert.Equal(k, drawn.Scale, 3);
    }

    [Fact]
    public void A_vertical_list_stacks_children_from_the_top_at_their_heights()
    {
        var canvas = Canvas();
        var list = Panel(canvas, "list", new Vector2(0.5f, 0.5f), new Vector2(300, 400), Vector2.Zero);
        var layout = list.AddComponent<UiVerticalList>();
        layout.spacing = 10;
        layout.paddingTop = 5;
        layout.paddingLeft = layout.paddingRight = 20;
        var rows = new[] { 40f, 60f, 40f }.Select((h, i) =>
        {
            var r = Child(list, $"row{i}");
            // The width stays 0 because the list sets it; only the height of a row is its own.
            r.AddComponent<UiRect>().size = new Vector2(0, h);
            return r.AddComponent<UiPanel>();
        }).ToArray();
        // Done before the first tick, so the list never lays this row out as an active one.
        rows[1].SceneObject.SetActive(false);
        _w.Tick();

        var listRect = list.GetComponent<UiRect>()!.ScreenRect;
        var r0 = rows[0].Rect.ScreenRect;
        var r2 = rows[2].Rect.ScreenRect;
        // The width of 260 is the list's 300 less 20 of padding on either side.
        Assert.Equal(new ScreenRect(listRect.X + 20, listRect.YMax - 5 - 40, 260, 40), r0);
        // The inactive row takes no room.
        Assert.Equal(r0.Y - 10 - 40, r2.Y);
        var items = _w.Runtime.GetSystem<UiEventSystem>()!.Items;
        Assert.DoesNotContain(items, i => i.Element == rows[1]);
    }

    [Fact]
    public void The_topmost_element_under_the_pointer_takes_it_and_pass_through_graphics_do_not()
    {
        var back = Canvas(0);
        var front = Canvas(5);
        // Covers x 440 to 840 and y 160 to 560, while the front panel covers only x 590 to 690 and
        // y 310 to 410. The points used below are chosen from these ranges.
        var behind = Panel(back, "behind", new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        var over = Panel(front, "over", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        var label = Child(over, "label");
        label.AddComponent<UiRect>().Stretch();
        label.AddComponent<UiText>().text = "hi"; // texts let the pointer through by default
        var sys = _w.Runtime.GetSystem<UiEventSystem>()!;

        PointerAt(640, 360);
        _w.Tick();
        // The label fills this panel and lies in front of it, so getting the panel here shows that
        // the text was skipped.
        Assert.Same(over.GetComponent<UiPanel>(), sys.PointerTarget);

        // x 760 is outside the front panel and still inside the one behind.
        PointerAt(640 + 120, 360);
        _w.Tick();
        Assert.Same(behind.GetComponent<UiPanel>(), sys.PointerTarget);

        // Sort order, not creation order, decides what is in front.
        front.GetComponent<Canvas>()!.sortOrder = -1;
        PointerAt(640, 360);
        _w.Tick();
        Assert.Same(behind.GetComponent<UiPanel>(), sys.PointerTarget);

        PointerAt(5, 5);
        _w.Tick();
        Assert.Null(sys.PointerTarget);
    }

    /// <summary>
    /// Notes the claim flag as an ordinary component sees it in its own OnFrame. The flag must
    /// therefore be settled before components run, and the last entry belongs to the latest tick.
    /// </summary>
    private sealed class PointerProbe : Component
    {
        public readonly List<bool> claimed = [];
        protected override void OnFrame() => claimed.Add(Runtime.Current.Input.PointerClaimedByUi);
    }

    /// <summary>
    /// Receives calls by method name, with methods that take no argument, a converted argument or a
    /// passed value, and one that throws.
    /// </summary>
    public sealed class Counter : Component
    {
        public int count;
        /// <summary>
        /// NaN marks that no value has arrived, since 0 could be a real one.
        /// </summary>
        public float lastValue = float.NaN;
        public string lastText = "";
        public void Bump() => count++;
        public void Add(int amount) => count += amount;
        public void Take(float v) => lastValue = v;
        public void Say(string s) => lastText = s;
        public void Fail() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Puts a 200 x 60 button in the middle of the screen, covering x 540 to 740 and y 330 to 390,
    /// and wires it to a Counter on a new object. A null argument leaves the call without a text
    /// argument.
    /// </summary>
    private (UiButton Button, Counter Counter) ButtonWiredTo(SceneObject canvas, string method, string? argument = null)
    {
        var target = _w.Object("target");
        var counter = target.AddComponent<Counter>();
        var b = Panel(canvas, "button", new Vector2(0.5f, 0.5f), new Vector2(200, 60), Vector2.Zero);
        var button = b.AddComponent<UiButton>();
        button.onClick.Add(new UiCall(target, nameof(Counter), method, argument));
        return (button, counter);
    }

    [Fact]
    public void With_the_cursor_locked_to_the_view_no_ui_is_under_the_pointer_and_the_game_keeps_its_clicks()
    {
        var canvas = Canvas();
        var (button, counter) = ButtonWiredTo(canvas, nameof(Counter.Bump));
        // The pointer rests on the button's centre, so the lock alone keeps the button from being
        // hit.
        PointerAt(640, 360);
        Runtime.Current.Input.CursorLock = Platform.Input.CursorLock.Locked;
        // Press and release come in separate ticks, so both halves of a click are tried under the
        // lock.
        _w.Input.Hold(Key.Mouse0);
        _w.Tick();
        _w.Input.Release(Key.Mouse0);
        _w.Tick();
        Assert.Null(_w.Runtime.GetSystem<UiEventSystem>()!.PointerTarget);
        Assert.Equal(0, counter.count);
        Assert.False(_w.Runtime.Input.PointerClaimedByUi);
    }

    [Fact]
    public void A_button_click_runs_its_named_operations_and_claims_the_pointer()
    {
        var canvas = Canvas();
        var (button, counter) = ButtonWiredTo(canvas, nameof(Counter.Bump));
        // With an empty component name the method is still found on the target object, and the
        // text "10" is converted to the int parameter. Together with Bump, one click makes 1 + 10
        // = 11.
        button.onClick.Add(new UiCall(counter.SceneObject, "", nameof(Counter.Add), "10"));
        int events = 0;
        button.Clicked += () => events++;
        var probe = _w.Add<PointerProbe>("probe");

        PointerAt(640, 360);
        Click();
        Assert.Equal(11, counter.count);
        Assert.Equal(1, events);
        Assert.True(probe.claimed[^1]);

        // Press on the button, release elsewhere: no click.
        _w.Input.Hold(Key.Mouse0);
        _w.Tick();
        // (50, 50) is well outside the button, so the release that follows must not complete the
        // click begun on it.
        PointerAt(50, 50);
        _w.Tick();
        _w.Input.Release(Key.Mouse0);
        _w.Tick();
        Assert.Equal(11, counter.count);
        Assert.False(probe.claimed[^1]);

        // Off the button the pointer belongs to the game.
        Click();
        Assert.Equal(11, counter.count);
        Assert.False(probe.claimed[^1]);
    }

    [Fact]
    public void A_finger_tap_clicks_like_the_mouse()
    {
        var canvas = Canvas();
        var (_, counter) = ButtonWiredTo(canvas, nameof(Counter.Bump));
        PointerAt(5, 5); // the mouse is elsewhere; the finger decides
        // Inside the button but off its centre. The touch is added again before each tick with its
        // new phase.
        var at = new Vector2(650, 370);
        _w.Input.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        _w.Tick();
        _w.Input.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
        _w.Tick();
        // Neither the touch going down nor its resting there clicks; only the end of the touch
        // does.
        Assert.Equal(0, counter.count);
        _w.Input.AddTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        _w.Tick();
        Assert.Equal(1, counter.count);
    }

    [Fact]
    public void Bad_calls_are_logged_and_do_not_stop_the_others()
    {
        var canvas = Canvas();
        var (button, counter) = ButtonWiredTo(canvas, "NoSuchOperation");
        button.onClick.Add(new UiCall(counter.SceneObject, nameof(Counter), nameof(Counter.Fail)));
        button.onClick.Add(new UiCall(counter.SceneObject, nameof(Counter), nameof(Counter.Add), "not a number"));
        // The one good call comes after three that fail, in lookup, in the method itself and in
        // converting the argument, so a count of 1 proves that the run went on past them.
        button.onClick.Add(new UiCall(counter.SceneObject, nameof(Counter), nameof(Counter.Bump)));
        var gone = _w.Object("gone");
        button.onClick.Add(new UiCall(gone, nameof(Counter), nameof(Counter.Bump)));
        // Destroyed after the call was stored but before the click, so the call holds a target
        // that no longer exists when it runs.
        _w.Runtime.DestroyNow(gone);

        PointerAt(640, 360);
        Click();
        Assert.Equal(1, counter.count);
        Assert.True(_w.Log.Contains("NoSuchOperation"));
        Assert.True(_w.Log.Contains("boom", LogLevel.Error));
        Assert.True(_w.Log.Contains("not a number"));
        Assert.True(_w.Log.Contains("target object is gone"));
    }

    [Theory]
    [InlineData(true, false, false)]   // group not blocking: the click reaches the button behind
    [InlineData(false, true, false)]   // group blocking but not interactable: nobody is clicked
    [InlineData(true, true, true)]     // group blocking and interactable: the front button is clicked
    public void Canvas_groups_decide_whether_a_covering_panel_blocks_and_reacts(bool interactable, bool blocks, bool frontClicked)
    {
        var canvas = Canvas();
        var (backButton, backCounter) = ButtonWiredTo(canvas, nameof(Counter.Bump));
        // Covers the whole back button and is added after it, so it lies in front. The front
        // button is this panel's child and comes under its group.
        var cover = Panel(canvas, "cover", new Vector2(0.5f, 0.5f), new Vector2(600, 400), Vector2.Zero);
        var group = cover.AddComponent<UiCanvasGroup>();
        group.interactable = interactable;
        group.blocksPointer = blocks;
        group.alpha = 0.5f;
        var frontTarget = _w.Object("frontTarget").AddComponent<Counter>();
        var front = Panel(cover, "front", new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        front.AddComponent<UiButton>().onClick.Add(new UiCall(frontTarget.SceneObject, nameof(Counter), nameof(Counter.Bump)));
        var probe = _w.Add<PointerProbe>("probe");

        PointerAt(640, 360);
        Click();
        Assert.Equal(frontClicked ? 1 : 0, frontTarget.count);
        Assert.Equal(!blocks ? 1 : 0, backCounter.count);
        // Holds in all three cases: even when nobody is clicked, the blocking panel keeps the
        // click from the game.
        Assert.True(probe.claimed[^1]);
        var item = _w.Runtime.GetSystem<UiEventSystem>()!.Items.Single(i => i.Element == front.GetComponent<UiPanel>());
        // The alpha is set on the group only, and reaches the child's draw item from there.
        Assert.Equal(0.5f, item.Alpha);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_held_and_reports_changes()
    {
        var canvas = Canvas();
        var o = Child(canvas, "slider");
        o.AddComponent<UiRect>().Pin(new Vector2(0.5f, 0.5f), new Vector2(200, 20));
        var slider = o.AddComponent<UiSlider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var counter = _w.Object("t").AddComponent<Counter>();
        slider.onValueChanged.Add(new UiCall(counter.SceneObject, nameof(Counter), nameof(Counter.Take)));
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        _w.Tick();

        // The slider spans x 540 to 740, so 50 / 200 of the range 0 to 10 is 2.5. Rounding halves
        // to even would give 2, and the check below expects 3.
        PointerAt(540 + 50, 360); // a quarter along
        _w.Input.Hold(Key.Mouse0);
        _w.Tick();
        Assert.Equal(3f, slider.Value); // 2.5 rounds up
        // x 840 is beyond the right end and y 400 above the slider's top at 370. Having been
        // pressed, it keeps following, and the value stops at the maximum.
        PointerAt(540 + 300, 400); // dragged past the end, and off the slider
        _w.Tick();
        _w.Input.Release(Key.Mouse0);
        _w.Tick();
        Assert.Equal(10f, slider.Value);
        // Two entries show that the release reported nothing more.
        Assert.Equal([3f, 10f], seen);
        Assert.Equal(10f, counter.lastValue);

        // The silent set changes the value without an event. Assigning the same 4 again is no
        // change, so the count stays at 2.
        slider.SetValueWithoutNotify(4);
        slider.Value = 4;
        Assert.Equal(2, seen.Count);
        // NaN is refused and the former value stays.
        slider.Value = float.NaN;
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_passes_its_state_to_its_calls()
    {
        var canvas = Canvas();
        var o = Child(canvas, "toggle");
        o.AddComponent<UiRect>().Pin(new Vector2(0.5f, 0.5f), new Vector2(30, 30));
        var toggle = o.AddComponent<UiToggle>();
        var states = new List<bool>();
        toggle.ValueChanged += states.Add;
        var target = _w.Object("t");
        var probe = target.AddComponent<BoolSink>();
        // No argument is given here, so the toggle's new state is what the bool parameter
        // receives.
        toggle.onValueChanged.Add(new UiCall(target, nameof(BoolSink), nameof(BoolSink.Set)));

        PointerAt(640, 360);
        Click();
        Click();
        Click();
        Assert.Equal([true, false, true], states);
        Assert.True(toggle.IsOn);
        Assert.Equal([true, false, true], probe.values);

        toggle.Interactable = false;
        Click();
        Assert.True(toggle.IsOn);
    }

    public sealed class BoolSink : Component
    {
        public readonly List<bool> values = [];
        public void Set(bool v) => values.Add(v);
    }

    [Fact]
    public void A_text_field_takes_typed_text_while_focused_and_ends_the_edit_on_return()
    {
        var canvas = Canvas();
        var o = Child(canvas, "field");
        o.AddComponent<UiRect>().Pin(new Vector2(0.5f, 0.5f), new Vector2(300, 40));
        var field = o.AddComponent<UiTextInput>();
        field.characterLimit = 8;
        var ended = new List<string>();
        field.EditEnded += ended.Add;

        // Typed without focus, this text is dropped and not kept for later: it does not turn up
        // after the field is clicked.
        _w.Input.Type("ignored");
        _w.Tick();
        Assert.Equal("", field.Text);

        PointerAt(640, 360);
        Click();
        Assert.True(field.IsFocused);
        // Nine characters against a limit of eight, so the exclamation mark is cut off.
        _w.Input.Type("my house!");
        _w.Tick();
        Assert.Equal("my house", field.Text);
        _w.Input.Tap(Key.Backspace);
        _w.Tick();
        Assert.Equal("my hous", field.Text);
        _w.Input.Tap(Key.Return);
        _w.Tick();
        Assert.False(field.IsFocused);
        // A single entry with the final text: typing and Backspace did not end the edit, only
        // Return did.
        Assert.Equal(["my hous"], ended);
    }
}
