using System.Globalization;
using System.Numerics;
using Platform.Input;

namespace Platform.Desktop;

public enum ScriptAction { KeyDown, KeyUp, KeyTap, MoveTo, Look, Wheel, Type, Screenshot, Quit }

/// <summary>One timed event of an input script. Pointer positions are window pixels from the top left.</summary>
public readonly record struct ScriptEvent(int Frame, ScriptAction Action, Key Key = Key.None, Vector2 Vector = default, string Text = "", int Line = 0);

/// <summary>
/// A replayable input script, one event per line; '#' starts a comment. Each line is a time and a command:
/// <code>
/// # time is a frame number (0 = the first frame) or seconds with an "s" (60 frames a second)
/// 0     move 640 360          pointer to window pixels, from the top left like a screenshot
/// 10    mouse click 0         mouse down|up|click BUTTON (0 left, 1 right, 2 middle); click = down and up in one frame
/// 1.5s  key down w            key down|up|tap NAME (a letter, "space", "left shift", "up", or a key name such as F3)
/// 90    key up w
/// 100   look 40 -10           relative pointer motion in pixels (right, up), as with a locked cursor
/// 110   wheel -1              scroll-wheel notches
/// 120   type hello world      typed text (the rest of the line)
/// 130   screenshot shots/a.png   write this frame to a PNG
/// 140   quit                  end the run after this frame
/// </code>
/// Scripted runs step the game at a fixed 1/60 s per frame so they replay the same way every time.
/// </summary>
public sealed class InputScript
{
    public const int FramesPerSecond = 60;

    public InputScript(IEnumerable<ScriptEvent> events) => Events = events.OrderBy(e => e.Frame).ToList();

    public IReadOnlyList<ScriptEvent> Events { get; }

    public int LastFrame => Events.Count == 0 ? 0 : Events[^1].Frame;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Parses script text; a bad line throws <see cref="FormatException"/> naming the line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string why) => new($"{source} line {n + 1}: {why} ('{lines[n].Trim()}')");
            if (parts.Length < 2) throw Bad("expected a time and a command");
            int frame = ParseTime(parts[0]) ?? throw Bad("the time must be a frame number or seconds such as 1.5s");
            string Rest(int from) => string.Join(' ', parts.Skip(from));
            float Num(int i) => i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw Bad($"argument {i - 1} must be a number");
            switch (parts[1].ToLowerInvariant())
            {
                case "key":
                    {
                        if (parts.Length < 4) throw Bad("key needs down|up|tap and a key name");
                        if (!KeyNames.TryParse(Rest(3), out var key)) throw Bad($"unknown key '{Rest(3)}'");
                        events.Add(new ScriptEvent(frame, Verb(parts[2]) ?? throw Bad("key takes down, up or tap"), key, Line: n + 1));
                        break;
                    }
                case "mouse":
                    {
                        if (parts.Length != 4 || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b > 6)
                            throw Bad("mouse needs down|up|click and a button 0-6");
                        var verb = parts[2].ToLowerInvariant() == "click" ? ScriptAction.KeyTap : Verb(parts[2]) ?? throw Bad("mouse takes down, up or click");
                        events.Add(new ScriptEvent(frame, verb, Key.Mouse0 + b, Line: n + 1));
                        break;
                    }
                case "move": events.Add(new ScriptEvent(frame, ScriptAction.MoveTo, Vector: new Vector2(Num(2), Num(3)), Line: n + 1)); break;
                case "look": events.Add(new ScriptEvent(frame, ScriptAction.Look, Vector: new Vector2(Num(2), Num(3)), Line: n + 1)); break;
                case "wheel": events.Add(new ScriptEvent(frame, ScriptAction.Wheel, Vector: new Vector2(Num(2), 0), Line: n + 1)); break;
                case "type": events.Add(new ScriptEvent(frame, ScriptAction.Type, Text: Rest(2), Line: n + 1)); break;
                case "screenshot":
                    if (parts.Length < 3) throw Bad("screenshot needs a file name");
                    events.Add(new ScriptEvent(frame, ScriptAction.Screenshot, Text: Rest(2), Line: n + 1));
                    break;
                case "quit": events.Add(new ScriptEvent(frame, ScriptAction.Quit, Line: n + 1)); break;
                default: throw Bad($"unknown command '{parts[1]}'");
            }
        }
        return new InputScript(events);
    }

    private static ScriptAction? Verb(string s) => s.ToLowerInvariant() switch
    {
        "down" => ScriptAction.KeyDown,
        "up" => ScriptAction.KeyUp,
        "tap" => ScriptAction.KeyTap,
        _ => null,
    };

    private static int? ParseTime(string s)
    {
        if (s.EndsWith('s') && double.TryParse(s[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec >= 0 && sec < 1e6)
            return (int)Math.Round(sec * FramesPerSecond);
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var f)) return f;
        return null;
    }
}

/// <summary>Plays an <see cref="InputScript"/> as the input device, one script frame per engine frame.
/// Screenshot and quit events are handed to the host through <see cref="ScreenshotRequested"/> and <see cref="QuitRequested"/>.</summary>
public sealed class ScriptPlayer : IInputDevice
{
    private readonly InputScript _script;
    private readonly Func<Vector2> _screenSize;
    private readonly HashSet<Key> _held = [];
    private int _next;
    private Vector2 _pointerTopLeft;

    public ScriptPlayer(InputScript script, Func<Vector2> screenSize, Vector2? startPointer = null)
    {
        _script = script;
        _screenSize = screenSize;
        var size = screenSize();
        _pointerTopLeft = startPointer ?? size / 2;
    }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public bool Finished => _next >= _script.Events.Count;
    public bool QuitRequested { get; private set; }
    public event Action<string>? ScreenshotRequested;

    public void Poll(InputFrame frame)
    {
        var size = _screenSize();
        frame.ScreenSize = size;
        var text = "";
        Vector2 delta = Vector2.Zero;
        float wheel = 0;
        while (_next < _script.Events.Count && _script.Events[_next].Frame <= Frame)
        {
            var e = _script.Events[_next++];
            switch (e.Action)
            {
                case ScriptAction.KeyDown: _held.Add(e.Key); break;
                case ScriptAction.KeyUp: _held.Remove(e.Key); break;
                case ScriptAction.KeyTap: frame.KeysTapped.Add(e.Key); break;
                case ScriptAction.MoveTo:
                    delta += new Vector2(e.Vector.X - _pointerTopLeft.X, -(e.Vector.Y - _pointerTopLeft.Y));
                    _pointerTopLeft = e.Vector;
                    break;
                case ScriptAction.Look: delta += e.Vector; break;
                case ScriptAction.Wheel: wheel += e.Vector.X; break;
                case ScriptAction.Type: text += e.Text; break;
                case ScriptAction.Screenshot: ScreenshotRequested?.Invoke(e.Text); break;
                case ScriptAction.Quit: QuitRequested = true; break;
            }
        }
        frame.KeysDown.UnionWith(_held);
        frame.PointerPosition = new Vector2(_pointerTopLeft.X, size.Y - _pointerTopLeft.Y);
        frame.PointerDelta = delta;
        frame.Wheel = wheel;
        frame.TypedText = text;
        Frame++;
    }
}

/// <summary>
/// Records what another input device supplies as an <see cref="InputScript"/> text that <see cref="ScriptPlayer"/>
/// replays frame for frame: held keys as key down and up, taps, pointer moves (plus the relative motion that a
/// locked cursor gives), wheel notches and typed text, and a quit on the last frame. The run being recorded must step
/// 1/60 s per frame, as a replay does. Touches of a real touch screen are not recorded.
/// </summary>
public sealed class ScriptRecorder(IInputDevice inner, Vector2 startPointerTopLeft) : IInputDevice
{
    private readonly System.Text.StringBuilder _text = new("# recorded input: replay with --script\n");
    private readonly HashSet<Key> _held = [];
    private Vector2 _pointerTopLeft = startPointerTopLeft;
    private int _frame;

    /// <summary>The device whose input is recorded (switchable, e.g. from a finished script to the real devices).</summary>
    public IInputDevice Inner { get; set; } = inner;

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _frame;

    public void Poll(InputFrame frame)
    {
        Inner.Poll(frame);
        var c = CultureInfo.InvariantCulture;
        void Line(FormattableString s) => _text.Append(_frame.ToString(c)).Append(' ').Append(s.ToString(c)).Append('\n');
        foreach (var k in frame.KeysDown) if (_held.Add(k)) Line($"key down {k}");
        foreach (var k in _held.Where(k => !frame.KeysDown.Contains(k)).ToList()) { _held.Remove(k); Line($"key up {k}"); }
        foreach (var k in frame.KeysTapped) if (!frame.KeysDown.Contains(k)) Line($"key tap {k}");
        var topLeft = new Vector2(frame.PointerPosition.X, frame.ScreenSize.Y - frame.PointerPosition.Y);
        var moved = Vector2.Zero;
        if (topLeft != _pointerTopLeft)
        {
            Line($"move {topLeft.X:R} {topLeft.Y:R}");
            moved = new Vector2(topLeft.X - _pointerTopLeft.X, -(topLeft.Y - _pointerTopLeft.Y));
            _pointerTopLeft = topLeft;
        }
        var rest = frame.PointerDelta - moved;
        if (rest != Vector2.Zero) Line($"look {rest.X:R} {rest.Y:R}");
        if (frame.Wheel != 0) Line($"wheel {frame.Wheel:R}");
        // A script line ends at '#' and is trimmed, so such text cannot be written as it was.
        if (frame.TypedText.Length > 0 && frame.TypedText.IndexOf('#') < 0 && frame.TypedText.Trim() == frame.TypedText) Line($"type {frame.TypedText}");
        _frame++;
    }

    public void ApplyCursor(CursorLock lockState, bool visible) => Inner.ApplyCursor(lockState, visible);

    /// <summary>The script so far, ending with a quit on the last recorded frame.</summary>
    public string Text => _text + (_frame > 0 ? $"{_frame - 1} quit\n" : "");
}
