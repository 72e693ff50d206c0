using System.Globalization;

namespace Platform.StateMachines;

/// <summary>
/// Variables shared by every machine and kept across scenes and runs (money, progress, unlocks): a file
/// "globals.json" in the persistent data folder, kept by a <see cref="KeyValueFile"/> (crash-safe writes at most
/// once a second and at shutdown; finite numbers only; a damaged file is set aside and its good entries kept; a
/// file that cannot be read is never written over). Thread-safe.
/// </summary>
public static class GlobalVariables
{
    public const string FileName = "globals.json";
    /// <summary>Seconds of unscaled time between writes of a changed store.</summary>
    public const float WriteInterval = 1f;

    private static readonly KeyValueFile Store = new(FileName, "Global variables") { WriteInterval = WriteInterval };

    static GlobalVariables() => StaticState.Register("GlobalVariables", Store.Reset);

    /// <summary>Full path of the store file (in the persistent data folder at the time of first use).</summary>
    public static string FilePath => Store.FilePath;

    /// <summary>False when this run's changes are not written (the file could not be read or set aside).</summary>
    public static bool CanSave => Store.CanSave;

    /// <summary>Consecutive failed writes (0 after a good one): the writer waits longer after each.</summary>
    public static int FailedSaves => Store.FailedSaves;

    public static bool Contains(string name) => Store.Contains(name);

    public static IReadOnlyCollection<string> Names => Store.Names;

    /// <summary>Adds the variable with its default when the store has none; an existing value is kept.
    /// A non-finite default is refused (logged).</summary>
    public static void Declare(string name, VariableType type, float number, string text) =>
        Store.Set(name, type == VariableType.Number ? StoredValue.Of(number) : StoredValue.Of(text), onlyWhenMissing: true);

    public static bool IsNumber(string name) => !Store.TryGet(name, out var v) || v.Kind != StoredKind.Text;

    /// <summary>The number, or 0 when there is no such variable (a text variable is parsed).</summary>
    public static float GetNumber(string name)
    {
        if (!Store.TryGet(name, out var v)) return 0f;
        return v.Kind switch
        {
            StoredKind.Number => v.Number,
            StoredKind.Flag => v.Flag ? 1f : 0f,
            _ => float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f,
        };
    }

    /// <summary>Sets a number; infinity and NaN are refused with an error line and the old value stays.</summary>
    public static void SetNumber(string name, float value) => Store.Set(name, StoredValue.Of(value));

    public static string GetText(string name)
    {
        if (!Store.TryGet(name, out var v)) return "";
        return v.Kind switch
        {
            StoredKind.Text => v.Text,
            StoredKind.Flag => v.Flag ? "1" : "0",
            _ => v.Number.ToString(CultureInfo.InvariantCulture),
        };
    }

    public static void SetText(string name, string value) => Store.Set(name, StoredValue.Of(value ?? ""));

    public static void Remove(string name) => Store.Remove(name);

    /// <summary>Writes the store now when it changed. False when it was not written (logged once per distinct
    /// fault, retried later) or the store may not be saved this run. Never throws.</summary>
    public static bool Save() => Store.Save();
}
