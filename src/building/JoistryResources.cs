using System.Text.Json;
using Platform;

namespace Joistry;

/// <summary>
/// Loads the library's settings assets by resource name ("Data/LayersData" is the file
/// Data/LayersData.json under the resources folder). Every asset read goes through <see cref="Load{T}"/>,
/// so switching to the engine's own resource loader is a change in one place.
/// </summary>
internal static class JoistryResources
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The resources folder; when unset, REFURB_RESOURCES_DIR, else content/Resources next to the program.</summary>
    public static string? Root { get; set; }

    private static string ResolveRoot() =>
        Root ?? Environment.GetEnvironmentVariable("REFURB_RESOURCES_DIR")
        ?? Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    /// <summary>The asset, or none when there is no such resource or it cannot be read (logged).</summary>
    public static T? Load<T>(string name) where T : class
    {
        var path = Path.Combine(ResolveRoot(), name + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options);
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            Log.Error($"Resource '{name}' could not be read: {ex.Message}");
            return null;
        }
    }
}
