using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.StateMachines;

/// <summary>
/// Variables shared by every machine and kept across scenes and runs (money, progress, unlocks): a file
/// "globals.json" in the persistent data folder, written crash-safe (<see cref="SafeFile"/>). Changes are written
/// at most once a second, and always when the runtime shuts down or a fresh one starts; a failed write is logged
/// once and retried with growing pauses. Numbers must be finite: a non-finite value is refused when set and when
/// read. A damaged file is set aside (a new time-stamped name, never over an earlier copy) and its readable entries
/// are kept; a file that cannot be read at all (permissions), or cannot be set aside, is never written over: the
/// store then works for this run but is not saved. Thread-safe.
/// </summary>
public static class GlobalVariables
{
    public const string FileName = "globals.json";
    /// <summary>Seconds of unscaled time between writes of a changed store.</summary>
    public const float WriteInterval = 1f;
    /// <summary>Longest pause between retries of a failing write.</summary>
    public const float MaxRetryInterval = 60f;

    private sealed class Entry
    {
        public VariableType Type;
        public float Number;
        public string Text = "";
    }

    private static readonly object Gate = new();
    // Held while writing the file, so two saves never race each other to the rename.
    private static readonly object WriteGate = new();
    private static Dictionary<string, Entry>? _values;
    private static string? _path;
    private static bool _dirty;
    // Why the store must not be written this run (the file could not be read, or not set aside); null when it may.
    private static string? _readOnlyReason;
    private static string? _saveFault;
    private static int _failedSaves;

    static GlobalVariables()
    {
        StaticState.Register("GlobalVariables", () =>
        {
            Save();
            lock (Gate) { _values = null; _path = null; _dirty = false; _readOnlyReason = null; _saveFault = null; _failedSaves = 0; }
        });
    }

    /// <summary>Full path of the store file (in the persistent data folder at the time of first use).</summary>
    public static string FilePath { get { lock (Gate) { EnsureLoaded(); return _path!; } } }

    /// <summary>False when this run's changes are not written (the file could not be read or set aside).</summary>
    public static bool CanSave { get { lock (Gate) { EnsureLoaded(); return _readOnlyReason is null; } } }

    /// <summary>Consecutive failed writes (0 after a good one): the writer waits longer after each.</summary>
    public static int FailedSaves { get { lock (Gate) return _failedSaves; } }

    public static bool Contains(string name) { lock (Gate) return EnsureLoaded().ContainsKey(name); }

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return EnsureLoaded().Keys.ToArray(); } }

    /// <summary>Adds the variable with its default when the store has none; an existing value is kept.
    /// A non-finite default is refused (logged).</summary>
    public static void Declare(string name, VariableType type, float number, string text)
    {
        if (type == VariableType.Number && !Finite(name, number)) return;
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
            return float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;
        }
    }

    /// <summary>Sets a number; infinity and NaN are refused with an error line and the old value stays.</summary>
    public static void SetNumber(string name, float value)
    {
        if (string.IsNullOrEmpty(name) || !Finite(name, value)) return;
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

    /// <summary>Writes the store now when it changed. False when it was not written: the write failed (logged
    /// once per distinct fault, and once more when writing works again) or the store may not be saved this run.
    /// Never throws.</summary>
    public static bool Save()
    {
        lock (WriteGate)
        {
            string path, json;
            lock (Gate)
            {
                if (!_dirty || _values is null || _path is null) return true;
                if (_readOnlyReason is not null) return false;
                json = Serialize(_values);
                path = _path;
                _dirty = false;
            }
            try
            {
                SafeFile.WriteAllText(path, json);
                lock (Gate)
                {
                    if (_saveFault is not null) Log.Info($"Global variables are written to '{path}' again.");
                    _saveFault = null;
                    _failedSaves = 0;
                }
                return true;
            }
            catch (Exception ex)
            {
                lock (Gate)
                {
                    _dirty = true;
                    _failedSaves++;
                    var fault = $"{ex.GetType().Name}: {ex.Message}";
                    if (fault != _saveFault)
                        Log.Error($"Global variables could not be written to '{path}' ({ex.Message}); the game keeps them and tries again.");
                    _saveFault = fault;
                }
                return false;
            }
        }
    }

    private static bool Finite(string name, float value)
    {
        if (float.IsFinite(value)) return true;
        Log.Error($"Global variable '{name}' cannot be set to {value.ToString(CultureInfo.InvariantCulture)}: only finite numbers are kept.");
        return false;
    }

    private static void MarkDirty()
    {
        _dirty = true;
        if (Runtime.TryGetCurrent(out var rt) && rt.IsFrameThread) rt.System<GlobalVariablesWriter>();
    }

    private static Dictionary<string, Entry> EnsureLoaded()
    {
        if (_values is not null) return _values;
        var path = Path.Combine(Application.PersistentDataFolder, FileName);
        _path = path;
        _values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return _values;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _readOnlyReason = ex.Message;
            Log.Error($"Global variables in '{path}' could not be read ({ex.Message}); the store starts empty and " +
                "is not saved this run, so the file stays as it is.");
            return _values;
        }

        var skipped = new List<string>();
        string? whole = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("variables", out var vars)
                || vars.ValueKind != JsonValueKind.Object)
                whole = "it has no \"variables\" object";
            else
            {
                int index = 0;
                foreach (var p in vars.EnumerateObject())
                {
                    index++;
                    if (ReadEntry(p, out var name, out var entry) is { } why) skipped.Add(name is null ? $"entry {index}: {why}" : $"'{name}': {why}");
                    else _values[name!] = entry!;
                }
            }
        }
        catch (JsonException ex) { whole = ex.Message; _values.Clear(); }

        if (whole is null && skipped.Count == 0) return _values;
        var damage = whole ?? $"{skipped.Count} bad {(skipped.Count == 1 ? "entry" : "entries")} skipped ({string.Join("; ", skipped)}); " +
            $"{_values.Count} kept";
        var aside = SafeFile.SetAside(path, "damaged", out var moveError);
        if (aside is not null)
        {
            // The kept entries go back into a fresh file at the next write.
            _dirty = _values.Count > 0;
            Log.Error($"Global variables in '{path}' are damaged: {damage}. The file was moved to '{aside}'.");
        }
        else
        {
            _readOnlyReason = moveError;
            Log.Error($"Global variables in '{path}' are damaged: {damage}. It could not be set aside ({moveError}), " +
                "so the store is not saved this run and the file stays as it is.");
        }
        return _values;
    }

    /// <summary>Reads one stored variable; the reason it is unusable, or null.</summary>
    private static string? ReadEntry(JsonProperty p, out string? name, out Entry? entry)
    {
        name = null; entry = null;
        try { name = p.Name; }
        catch (InvalidOperationException) { return "its name is not valid UTF-8"; }
        if (name.Length == 0) return "the name is empty";
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.Number:
                var d = p.Value.GetDouble();
                if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return $"{p.Value.GetRawText()} is not a finite number";
                entry = new Entry { Type = VariableType.Number, Number = (float)d };
                return null;
            case JsonValueKind.String:
                try { entry = new Entry { Type = VariableType.Text, Text = p.Value.GetString() ?? "" }; }
                catch (InvalidOperationException) { return "the text is not valid UTF-8"; }
                return null;
            default:
                return "neither a number nor a text";
        }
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
        // After failures wait 2, 4, 8 ... seconds (at most a minute) before the next try.
        int failed = GlobalVariables.FailedSaves;
        double wait = failed == 0 ? GlobalVariables.WriteInterval
            : Math.Min(GlobalVariables.MaxRetryInterval, GlobalVariables.WriteInterval * Math.Pow(2, Math.Min(failed, 16)));
        if (now - _lastWrite < wait) return;
        _lastWrite = now;
        GlobalVariables.Save();
    }

    public override void OnShutdown() => GlobalVariables.Save();
}
