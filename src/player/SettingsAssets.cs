using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform;

[assembly: InternalsVisibleTo("Player.Tests")]

namespace Gaitwork;

/// <summary>
/// Loads the package's settings assets by resource name from JSON files named "NAME.json" under a
/// Resources folder (the game's content folder next to the executable, or the source tree's
/// src/game/content/Resources when running from a build folder). A missing or unreadable asset gives none.
/// </summary>
internal static class SettingsAssets
{
    /// <summary>Folders searched instead of the default ones (tests point this at their own folder).</summary>
    internal static string[]? RootsOverride;

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    static SettingsAssets() => StaticState.Register("Gaitwork.SettingsAssets", () => RootsOverride = null);

    public static T? Load<T>(string name) where T : class
    {
        foreach (var root in Roots())
        {
            var path = Path.Combine(root, name + ".json");
            if (!File.Exists(path)) continue;
            try
            {
                using var stream = File.OpenRead(path);
                return JsonSerializer.Deserialize<T>(stream, Json);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"Settings asset '{name}' could not be read from {path}: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    private static IEnumerable<string> Roots()
    {
        if (RootsOverride is { } roots)
        {
            foreach (var r in roots) yield return r;
            yield break;
        }
        var env = Environment.GetEnvironmentVariable("REFURB_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) yield return Path.Combine(env, "Resources");
        yield return Path.Combine(AppContext.BaseDirectory, "content", "Resources");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "game", "content", "Resources");
            if (Directory.Exists(candidate)) { yield return candidate; yield break; }
        }
    }
}
