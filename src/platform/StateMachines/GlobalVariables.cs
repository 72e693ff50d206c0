using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.StateMachines;

/// <summary>
/// Variables shared by every machine and kept across scenes and runs (money, progress, unlocks): a file
/// "globals.json" in the persistent data folder. Changes are written at most once a second, and always when
/// the runtime shuts down or a fresh one starts. A file that cannot be read is kept aside as
/// "globals.json.unreadable" and the store starts empty, so nothing is overwritten unseen. Thread-safe.
/// </summary>
public static class GlobalVariables
{
    public const string FileName = "globals.json";
    /// <summary>Seconds of unscaled time between writes of a changed store.</summary>
    public const float WriteInterval = 1f;

    private sealed class Entry
    {
        public VariableType Type;
        public float Number;
        public string Text = "";
    }

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _values;
    private static string? _path;
    private static bool _dirty;

    static GlobalVariables()
    {
        StaticState.Register("GlobalVariables", () =>
        {
            Save();
            lock (Gate) { _values = null; _path = null; _dirty = false; }
        });
    }

    /// <summary>Full path of the store file (in the persistent data folder at the time of first use).</summary>
    public static string FilePath { get { lock (Gate) { EnsureLoaded(); return _path!; } } }

    public static bool Contains(string name) { lock (Gate) return EnsureLoaded().ContainsKey(name); }

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return EnsureLoaded().Keys.ToArray(); } }

    /// <summary>Adds the variable with its default when the store has none; an existing value is kept.</summary>
    public static void Declare(string name, VariableType type, float number, string text)
    {
        lock (Gate)
        {
            var all = EnsureLoaded();
            if (all.ContainsKey(name)) return;
            all[name] = new Entry { Type = type, Number = number, Text = text ?? "" };
            MarkDirty();
        }
    }

    public static bool IsNumber(string name) { lock (Gate) return !EnsureLoaded().TryGetValue(name, out var e) || e.Type == VariableType.Number; }

    /// <summary>The number, or 0 when there is no such variable (a text variable is parsed).</summary>
    public static float GetNumber(string name)
    {
        lock (Gate)
        {
            if (!EnsureLoaded().TryGetValue(name, out var e)) return 0f;
            if (e.Type == VariableType.Number) return e.Number;
            return float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        }
    }

    public static void SetNumber(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (Gate)
        {
            var all = EnsureLoaded();
            if (all.TryGetValue(name, out var e) && e.Type == VariableType.Number && e.Number.Equals(value)) return;
            all[name] = new Entry { Type = VariableType.Number, Number = value };
            MarkDirty();
        }
    }

    public static string GetText(string name)
    {
        lock (Gate)
        {
            if (!EnsureLoaded().TryGetValue(name, out var e)) return "";
            return e.Type == VariableType.Text ? e.Text : e.Number.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static void SetText(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (Gate)
        {
            var all = EnsureLoaded();
            if (all.TryGetValue(name, out var e) && e.Type == VariableType.Text && e.Text == value) return;
            all[name] = new Entry { Type = VariableType.Text, Text = value ?? "" };
            MarkDirty();
        }
    }

    public static void Remove(string name)
    {
        lock (Gate) { if (EnsureLoaded().Remove(name)) MarkDirty(); }
    }

    /// <summary>Writes the store now when it changed. False when writing failed (logged).</summary>
    public static bool Save()
    {
        string path, json;
        lock (Gate)
        {
            if (!_dirty || _values is null || _path is null) return true;
            json = Serialize(_values);
            path = _path;
            _dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Write beside and rename, so a crash mid-write leaves the old file intact.
            var temp = path + ".tmp";
            File.WriteAllText(temp, json, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Global variables could not be written to '{path}': {ex.Message}");
            lock (Gate) _dirty = true;
            return false;
        }
    }

    private static void MarkDirty()
    {
        _dirty = true;
        if (Runtime.HasCurrent && Runtime.Current.IsFrameThread) Runtime.Current.System<GlobalVariablesWriter>();
    }

    private static Dictionary<string, Entry> EnsureLoaded()
    {
        if (_values is not null) return _values;
        _path = Path.Combine(Application.PersistentDataFolder, FileName);
        _values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(_path)) return _values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            foreach (var p in doc.RootElement.GetProperty("variables").EnumerateObject())
            {
                _values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => new Entry { Type = VariableType.Number, Number = p.Value.GetSingle() },
                    JsonValueKind.String => new Entry { Type = VariableType.Text, Text = p.Value.GetString() ?? "" },
                    _ => throw new FormatException($"variable '{p.Name}' is neither a number nor a text"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            _values.Clear();
            var aside = _path + ".unreadable";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Error($"Global variables in '{_path}' could not be read ({ex.Message}); it was kept as '{aside}' and the store starts empty.");
        }
        return _values;
    }

    private static string Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("variables");
            foreach (var (name, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (e.Type == VariableType.Number) w.WriteNumber(name, e.Number);
                else w.WriteString(name, e.Text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Writes changed global variables once a second and when the runtime shuts down.</summary>
internal sealed class GlobalVariablesWriter : RuntimeSystem
{
    private double _lastWrite;

    public override void OnEndOfFrame()
    {
        var now = Runtime.Clock.UnscaledElapsed;
        if (now - _lastWrite < GlobalVariables.WriteInterval) return;
        _lastWrite = now;
        GlobalVariables.Save();
    }

    public override void OnShutdown() => GlobalVariables.Save();
}
