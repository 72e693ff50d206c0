namespace Platform;

/// <summary>
/// The player's own settings (look, volumes, comfort options, ...), kept between runs in "settings.json" in the
/// persistent data folder by a <see cref="KeyValueFile"/>: crash-safe, written half a second after the last change
/// (a dragged slider writes once) and at shutdown. Keys are dotted names owned by their feature
/// ("look.sensitivity"); a feature adds its keys without changing this class. Thread-safe.
/// </summary>
public static class SavedSettings
{
    public const string FileName = "settings.json";

    private static readonly KeyValueFile Store = new(FileName, "Settings") { WriteInterval = 0.5f };

    static SavedSettings() => StaticState.Register("SavedSettings", Store.Reset);

    public static string FilePath => Store.FilePath;

    public static bool Contains(string key) => Store.Contains(key);

    /// <summary>The stored number, or <paramref name="fallback"/> when none is stored under the key.</summary>
    public static float GetNumber(string key, float fallback) =>
        Store.TryGet(key, out var v) && v.Kind == StoredKind.Number ? v.Number : fallback;

    public static bool GetFlag(string key, bool fallback) =>
        Store.TryGet(key, out var v) && v.Kind == StoredKind.Flag ? v.Flag : fallback;

    public static string GetText(string key, string fallback) =>
        Store.TryGet(key, out var v) && v.Kind == StoredKind.Text ? v.Text : fallback;

    /// <summary>Keeps the number (a non-finite one is refused with an error line).</summary>
    public static void SetNumber(string key, float value) => Store.Set(key, StoredValue.Of(value));

    public static void SetFlag(string key, bool value) => Store.Set(key, StoredValue.Of(value));

    public static void SetText(string key, string value) => Store.Set(key, StoredValue.Of(value ?? ""));

    public static void Remove(string key) => Store.Remove(key);

    /// <summary>Writes now when something changed; false when not written (logged). Never throws.</summary>
    public static bool Save() => Store.Save();
}
