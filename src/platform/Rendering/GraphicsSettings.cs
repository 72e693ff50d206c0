using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Rendering;

/// <summary>
/// The player's picture settings, read by the drawing backend every frame: anti-aliasing (an edge-smoothing pass
/// after the scene, for when the machine draws without multisampling) and sun shadows. Kept in
/// <c>graphics.json</c> in the data folder; <see cref="Load"/> at start-up, <see cref="Save"/> after a change from a
/// settings panel. The command line can override them for one run without saving.
/// </summary>
public static class GraphicsSettings
{
    public const string FileName = "graphics.json";

    private static Values _values = new();

    static GraphicsSettings() => StaticState.Register("Platform.Rendering.GraphicsSettings", () => _values = new Values());

    public static bool AntiAliasing { get => _values.AntiAliasing; set => _values.AntiAliasing = value; }
    public static bool Shadows { get => _values.Shadows; set => _values.Shadows = value; }

    public static string FilePath => Path.Combine(Application.PersistentDataFolder, FileName);

    /// <summary>Reads the settings file; a missing file keeps the defaults, a broken one is reported and ignored.</summary>
    public static void Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            _values = JsonSerializer.Deserialize<Values>(File.ReadAllText(path), Options) ?? new Values();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Graphics settings in '{path}' could not be read ({ex.Message}); the defaults are used.");
            _values = new Values();
        }
    }

    /// <summary>Writes the settings file crash-safe (<see cref="SafeFile"/>: flushed temporary file, atomic replace).</summary>
    public static bool Save()
    {
        var path = FilePath;
        try
        {
            SafeFile.WriteAllText(path, JsonSerializer.Serialize(_values, Options));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Graphics settings could not be saved to '{path}': {ex.Message}");
            return false;
        }
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed class Values
    {
        public bool AntiAliasing { get; set; } = true;
        public bool Shadows { get; set; } = true;
        [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }
    }
}
