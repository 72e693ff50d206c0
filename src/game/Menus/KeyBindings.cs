/*
 * Reads, changes and stores the key assignments held in the shared InputSettings database. Rebind
 * edits that database in place and passes it to Save, which writes the JSON from Serialize;
 * LoadSaved goes the other way through Parse and puts the result in use. KeyOf and Rebind both ask
 * MoveSide whether a name means half of a movement axis or a plain action, so they address the
 * same slot. Call LoadSaved before rebinding, because a save replaces the whole file with what is
 * in memory.
 */
using System.Text;
using System.Text.Json;
using Gaitwork;
using Platform;
using Platform.Input;

/// <summary>
/// Rebinding keys through the action database: the first key of an action (run, jump, crouch) or of one side of
/// the movement axes. A change writes the whole database as the settings asset "InputSettings.json" in the data
/// folder, crash-safe, and that file is used instead of the shipped asset from then on.
/// </summary>
public static class KeyBindings
{
    public const string FileName = "InputSettings.json";

    /// <summary>
    /// Names that MoveSide does not know are looked up unchanged in the action database, so "Run",
    /// "Jump" and "Crouch" must match the action names there exactly.
    /// </summary>
    public static readonly IReadOnlyList<string> Rebindable = ["Forward", "Back", "Left", "Right", "Run", "Jump", "Crouch"];

    public static string FilePath => Path.Combine(Application.PersistentDataFolder, FileName);

    /// <summary>
    /// Two names share one axis and differ only in the sign: "Left" is the negative key of "Move
    /// Horizontal", "Right" the positive one. Null sends the caller to the action database instead.
    /// </summary>
    private static (string axis, bool positive)? MoveSide(string name) => name switch
    {
        "Forward" => ("Move Vertical", true),
        "Back" => ("Move Vertical", false),
        "Left" => ("Move Horizontal", false),
        "Right" => ("Move Horizontal", true),
        _ => null,
    };

    /// <summary>
    /// Key.None stands both for an unknown name and for an action or axis without keys, so callers
    /// cannot tell these apart. Only the first key is reported, the one Rebind replaces.
    /// </summary>
    public static Key KeyOf(string name)
    {
        var db = InputSettings.m_Instance;
        if (MoveSide(name) is { } side)
        {
            var axis = db.axesDatabase.FirstOrDefault(a => a?.name == side.axis);
            if (axis is null || axis.customKeys.Length == 0) return Key.None;
            return side.positive ? axis.customKeys[0].positiveKey : axis.customKeys[0].negativeKey;
        }
        var action = db.actionDatabase.FirstOrDefault(a => a?.name == name);
        return action is null || action.keys.Length == 0 ? Key.None : action.keys[0];
    }

    /// <summary>Makes <paramref name="key"/> the first key of the action and saves the database. False when the
    /// database has no such action.</summary>
    public static bool Rebind(string name, Key key)
    {
        var db = InputSettings.m_Instance;
        if (MoveSide(name) is { } side)
        {
            var axis = db.axesDatabase.FirstOrDefault(a => a?.name == side.axis);
            if (axis is null) return false;
            // An axis without custom keys first gets an empty pair, so index 0 exists and the
            // opposite side reads as Key.None until it is bound too.
            if (axis.customKeys.Length == 0) axis.customKeys = [new CustomKeys(Key.None, Key.None)];
            if (side.positive) axis.customKeys[0].positiveKey = key; else axis.customKeys[0].negativeKey = key;
        }
        else
        {
            var action = db.actionDatabase.FirstOrDefault(a => a?.name == name);
            if (action is null) return false;
            // The old first key is replaced, later ones are kept, and a duplicate of the new key
            // is dropped. With [Space, J], binding K gives [K, J], while binding J gives just [J].
            action.keys = action.keys.Length == 0 ? [key] : [key, .. action.keys.Skip(1).Where(k => k != key)];
        }
        // True means the binding changed in memory. Save logs a failed write instead of throwing,
        // so the new key then works for this run but is not in the file.
        Save(db);
        return true;
    }

    public static void Save(InputSettings db)
    {
        try { SafeFile.WriteAllText(FilePath, Serialize(db)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Key bindings could not be written to '{FilePath}': {ex.Message}");
        }
    }

    /// <summary>Uses the data folder's database when there is one. A damaged file is set aside and reported;
    /// the shipped bindings are used then.</summary>
    public static void LoadSaved()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            // Parse completes before Use is called, so a file that fails to parse leaves the
            // database already in use untouched.
            InputSettings.Use(Parse(File.ReadAllText(path)));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            // A null result means the file could not be moved away; the log message then carries
            // the reason from error instead of the new path.
            var aside = SafeFile.SetAside(path, "unreadable", out var error);
            Log.Error(aside is not null
                ? $"Key bindings in '{path}' could not be read ({ex.Message}); the file was set aside as '{aside}' and the shipped keys are used."
                : $"Key bindings in '{path}' could not be read ({ex.Message}) and could not be set aside ({error}); the shipped keys are used.");
        }
    }

    /// <summary>
    /// A field added here must also be read in Parse, or it is lost on the next load. Enums are
    /// written by name, so the file does not depend on their numeric values.
    /// </summary>
    internal static string Serialize(InputSettings db)
    {
        using var ms = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes its buffer; reading the
        // stream any earlier could miss the end of the JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("actionDatabase");
            foreach (var a in db.actionDatabase)
            {
                // Empty slots are left out, so positions can shift after a reload. The lookups
                // here go by name and do not depend on position.
                if (a is null) continue;
                w.WriteStartObject();
                w.WriteString("name", a.name);
                w.WriteString("type", a.type.ToString());
                w.WriteStartArray("keys");
                foreach (var k in a.keys) w.WriteStringValue(k.ToString());
                w.WriteEndArray();
                w.WriteStartArray("actionAxes");
                foreach (var x in a.actionAxes)
                {
                    w.WriteStartObject();
                    w.WriteString("axisName", x.axisName);
                    w.WriteString("axisSource", x.axisSource.ToString());
                    w.WriteNumber("threshold", x.threshold);
                    w.WriteString("axisStateClamp", x.axisStateClamp.ToString());
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("axesDatabase");
            foreach (var a in db.axesDatabase)
            {
                if (a is null) continue;
                w.WriteStartObject();
                w.WriteString("name", a.name);
                w.WriteString("type", a.type.ToString());
                w.WriteBoolean("normalize", a.normalize);
                w.WriteStartArray("nativeAxes");
                foreach (var n in a.nativeAxes) w.WriteStringValue(n);
                w.WriteEndArray();
                w.WriteStartArray("customKeys");
                foreach (var c in a.customKeys)
                {
                    w.WriteStartObject();
                    w.WriteString("negativeKey", c.negativeKey.ToString());
                    w.WriteString("positiveKey", c.positiveKey.ToString());
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    internal static InputSettings Parse(string json)
    {
        // Comments and trailing commas are accepted, which lets a hand-edited file load.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var db = new InputSettings();
        // GetProperty throws when a property is missing, so only "actionAxes" here and "normalize"
        // below may be absent. The ToArray calls matter: they run the lazy queries now, while doc
        // is still undisposed.
        db.actionDatabase = root.GetProperty("actionDatabase").EnumerateArray().Select(a => new ActionData
        {
            name = a.GetProperty("name").GetString() ?? "",
            type = Enum.Parse<EActionType>(a.GetProperty("type").GetString() ?? ""),
            keys = a.GetProperty("keys").EnumerateArray().Select(k => ParseKey(k.GetString())).ToArray(),
            actionAxes = a.TryGetProperty("actionAxes", out var xs) ? xs.EnumerateArray().Select(x => new ActionAxis
            {
                axisName = x.GetProperty("axisName").GetString() ?? "",
                axisSource = Enum.Parse<EAxisSource>(x.GetProperty("axisSource").GetString() ?? ""),
                threshold = x.GetProperty("threshold").GetSingle(),
                axisStateClamp = Enum.Parse<EAxisEventsClamp>(x.GetProperty("axisStateClamp").GetString() ?? ""),
            }).ToArray() : [],
        }).ToArray();
        db.axesDatabase = root.GetProperty("axesDatabase").EnumerateArray().Select(a => new AxisData
        {
            name = a.GetProperty("name").GetString() ?? "",
            type = Enum.Parse<EAxisType>(a.GetProperty("type").GetString() ?? ""),
            normalize = a.TryGetProperty("normalize", out var n) && n.GetBoolean(),
            nativeAxes = a.GetProperty("nativeAxes").EnumerateArray().Select(s => s.GetString() ?? "").ToArray(),
            customKeys = a.GetProperty("customKeys").EnumerateArray()
                .Select(c => new CustomKeys(ParseKey(c.GetProperty("negativeKey").GetString()), ParseKey(c.GetProperty("positiveKey").GetString()))).ToArray(),
        }).ToArray();
        return db;
    }

    /// <summary>
    /// TryParse also accepts numbers, so "99999" would pass as a key without the IsDefined check.
    /// Null or unknown text throws FormatException, which LoadSaved catches and treats as an
    /// unreadable file.
    /// </summary>
    private static Key ParseKey(string? s) =>
        Enum.TryParse<Key>(s, out var k) && Enum.IsDefined(k) ? k : throw new FormatException($"'{s}' is not a key");
}
