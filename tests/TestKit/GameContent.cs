/*
 * Finds the game's content folder by walking up from the test binaries, and points the content
 * system at it, or at an empty one, until the returned handle is disposed.
 */
using Platform.Content;

namespace TestKit;

/// <summary>Points the content folder at the game's own content in the source tree.</summary>
public static class GameContent
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "game", "content");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("src/game/content not found above the test folder");
        }
    }

    public static IDisposable Use() => ContentFolder.Use(Root);

    /// <summary>
    /// The folder gets an empty Resources directory, so the root exists but holds nothing to load.
    /// </summary>
    public static IDisposable UseEmpty(string dataDir)
    {
        var empty = Path.Combine(dataDir, "no-content");
        Directory.CreateDirectory(Path.Combine(empty, "Resources"));
        return ContentFolder.Use(empty);
    }
}
