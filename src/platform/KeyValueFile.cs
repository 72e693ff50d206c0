using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

public enum StoredKind { Number, Text, Flag }

/// <summary>One stored value: a finite number, a text or a flag.</summary>
public readonly record struct StoredValue(StoredKind Kind, float Number = 0, string Text = "", bool Flag = false)
{
    public static StoredValue Of(float number) => new(StoredKind.Number, Number: number);
    public static StoredValue Of(string text) => new(StoredKind.Text, Text: text ?? "");
    public static StoredValue Of(bool flag) => new(StoredKind.Flag, Flag: flag);
}

/// <summary>
/// A named set of values kept in one JSON file in the persistent data folder ({"version":1,"variables":{...}}),
/// loaded on first use and written crash-safe through <see cref="SafeFile"/> by the runtime at most every
/// <see cref="WriteInterval"/> seconds while changed, and at shutdown. Numbers must be finite: a non-finite value
/// is refused when set and when read. A damaged file is set aside under a new time-stamped name and its readable
/// entries are kept; a file that cannot be read at all, or cannot be set aside, is never written over (the values
/// then work for this run but are not saved). A failed write is logged once per distinct fault (and once more
/// when writing works again) and retried after 2, 4, 8 ... seconds, at most <see cref="MaxRetryInterval"/>.
/// Thread-safe; the owner registers <see cref="Reset"/> with <see cref="StaticState"/>.
/// </summary>
public sealed class KeyValueFile(string fileName, string what)
{
    /// <summary>Seconds of unscaled time between writes of changed values.</summary>
    public float WriteInterval { get; init; } = 1f;
    public const float MaxRetryInterval = 60f;

    public string FileName { get; } = fileName;
    /// <summary>What the values are, for log lines ("Global variables").</summary>
    public string What { get; } = what;

    private readonly object _gate = new();
    // Held while writing, so two saves never race each other to the rename.
    private readonly object _writeGate = new();
    private Dictionary<string, StoredValue>? _values;
    private string? _path;
    private bool _dirty;
    // Why the values must not be written this run (the file could not be read, or not set aside); null when they may.
    private string? _readOnlyReason;
    private string? _saveFault;
    private int _failedSaves;
    private double _lastWrite;

    /// <summary>Full path of the file (in the persistent data folder at the time of first use).</summary>
    public string FilePath { get { lock (_gate) { EnsureLoaded(); return _path!; } } }

    /// <summary>False when this run's changes are not written (the file could not be read or set aside).</summary>
    public bool CanSave { get { lock (_gate) { EnsureLoaded(); return _readOnlyReason is null; } } }

    /// <summary>Consecutive failed writes (0 after a good one).</summary>
    public int FailedSaves { get { lock (_gate) return _failedSaves; } }

    public IReadOnlyCollection<string> Names { get { lock (_gate) return EnsureLoaded().Keys.ToArray(); } }

    public bool Contains(string name) { lock (_gate) return EnsureLoaded().ContainsKey(name); }

    public bool TryGet(string name, out StoredValue value) { lock (_gate) return EnsureLoaded().TryGetValue(name, out value); }

    /// <summary>Stores the value (a non-finite number is refused with an error line). True when it changed.</summary>
    public bool Set(string name, StoredValue value, bool onlyWhenMissing = false)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (value.Kind == StoredKind.Number && !float.IsFinite(value.Number))
        {
            Log.Error($"{What}: '{name}' cannot be set to {value.Number.ToString(CultureInfo.InvariantCulture)}: only finite numbers are kept.");
            return false;
        }
        lock (_gate)
        {
            var all = EnsureLoaded();
            if (all.TryGetValue(name, out var old) && (onlyWhenMissing || old == value)) return false;
            all[name] = value;
            MarkDirty();
            return true;
        }
    }

    public void Remove(string name)
    {
        lock (_gate) { if (EnsureLoaded().Remove(name)) MarkDirty(); }
    }

    /// <summary>Writes the file now when the values changed. False when it was not written: the write failed
    /// (logged once per distinct fault) or the values may not be saved this run. Never throws.</summary>
    public bool Save()
    {
        lock (_writeGate)
        {
            string path, json;
            lock (_gate)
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
                lock (_gate)
                {
                    if (_saveFault is not null) Log.Info($"{What} are written to '{path}' again.");
                    _saveFault = null;
                    _failedSaves = 0;
                }
                return true;
            }
            catch (Exception ex)
            {
                lock (_gate)
                {
                    _dirty = true;
                    _failedSaves++;
                    var fault = $"{ex.GetType().Name}: {ex.Message}";
                    if (fault != _saveFault)
                        Log.Error($"{What} could not be written to '{path}' ({ex.Message}); the game keeps them and tries again.");
                    _saveFault = fault;
                }
                return false;
            }
        }
    }

    /// <summary>Saves, then forgets everything, so the next use reads the file again (a fresh runtime).</summary>
    public void Reset()
    {
        Save();
        lock (_gate) { _values = null; _path = null; _dirty = false; _readOnlyReason = null; _saveFault = null; _failedSaves = 0; _lastWrite = 0; }
    }

    /// <summary>Frame thread, once a frame: writes when changed and the pause since the last try has passed.</summary>
    internal void Tick(double now)
    {
        int failed;
        lock (_gate)
        {
            if (!_dirty) return;
            failed = _failedSaves;
        }
        double wait = failed == 0 ? WriteInterval : Math.Min(MaxRetryInterval, WriteInterval * Math.Pow(2, Math.Min(failed, 16)));
        if (now - _lastWrite < wait) return;
        _lastWrite = now;
        Save();
    }

    private void MarkDirty()
    {
        _dirty = true;
        if (Runtime.TryGetCurrent(out var rt) && rt.IsFrameThread) rt.System<KeyValueFileWriter>().Watch(this);
    }

    private Dictionary<string, StoredValue> EnsureLoaded()
    {
        if (_values is not null) return _values;
        var path = Path.Combine(Application.PersistentDataFolder, FileName);
        _path = path;
        _values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return _values;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _readOnlyReason = ex.Message;
            Log.Error($"{What} in '{path}' could not be read ({ex.Message}); they start empty and are not saved " +
                "this run, so the file stays as it is.");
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
                    if (ReadEntry(p, out var name, out var value) is { } why) skipped.Add(name is null ? $"entry {index}: {why}" : $"'{name}': {why}");
                    else _values[name!] = value;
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
            Log.Error($"{What} in '{path}' are damaged: {damage}. The file was moved to '{aside}'.");
        }
        else
        {
            _readOnlyReason = moveError;
            Log.Error($"{What} in '{path}' are damaged: {damage}. It could not be set aside ({moveError}), " +
                "so they are not saved this run and the file stays as it is.");
        }
        return _values;
    }

    /// <summary>Reads one stored value; the reason it is unusable, or null.</summary>
    private static string? ReadEntry(JsonProperty p, out string? name, out StoredValue value)
    {
        name = null; value = default;
        try { name = p.Name; }
        catch (InvalidOperationException) { return "its name is not valid UTF-8"; }
        if (name.Length == 0) return "the name is empty";
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.Number:
                var d = p.Value.GetDouble();
                if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return $"{p.Value.GetRawText()} is not a finite number";
                value = StoredValue.Of((float)d);
                return null;
            case JsonValueKind.String:
                try { value = StoredValue.Of(p.Value.GetString() ?? ""); }
                catch (InvalidOperationException) { return "the text is not valid UTF-8"; }
                return null;
            case JsonValueKind.True or JsonValueKind.False:
                value = StoredValue.Of(p.Value.GetBoolean());
                return null;
            default:
                return "neither a number, a text nor a flag";
        }
    }

    private static string Serialize(Dictionary<string, StoredValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("variables");
            foreach (var (name, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (v.Kind)
                {
                    case StoredKind.Number: w.WriteNumber(name, v.Number); break;
                    case StoredKind.Flag: w.WriteBoolean(name, v.Flag); break;
                    default: w.WriteString(name, v.Text); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Writes changed key-value files between frames and when the runtime shuts down.</summary>
internal sealed class KeyValueFileWriter : RuntimeSystem
{
    private readonly List<KeyValueFile> _files = [];

    public void Watch(KeyValueFile file)
    {
        if (!_files.Contains(file)) _files.Add(file);
    }

    public override void OnEndOfFrame()
    {
        var now = Runtime.Clock.UnscaledElapsed;
        foreach (var f in _files) f.Tick(now);
    }

    public override void OnShutdown()
    {
        foreach (var f in _files) f.Save();
    }
}
