using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// The game's content folder (scenes, prefabs, materials, Resources). By default the "content" folder next to the
/// running program (the game copies it to its output); the environment variable <see cref="EnvironmentVariable"/>
/// or <see cref="Override"/> points elsewhere. Paths handed in are always relative to the root and may not leave it.
/// </summary>
public static class ContentFolder
{
    public const string EnvironmentVariable = "REFURB_CONTENT_DIR";

    /// <summary>When set, used instead of the environment variable and the default (tests use <see cref="Use"/>).</summary>
    public static string? Override { get; set; }

    public static string Root
    {
        get
        {
            if (!string.IsNullOrEmpty(Override)) return Path.GetFullPath(Override);
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
            return Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>Points the content root at a folder until the returned scope is disposed, and clears the caches
    /// that hold loaded content at both ends.</summary>
    public static IDisposable Use(string root)
    {
        var previous = Override;
        Override = root;
        ClearCaches();
        return new Scope(() => { Override = previous; ClearCaches(); });
    }

    /// <summary>The full path of a file under the root, or null (with a log line) when the relative path is
    /// rooted or climbs out of the content folder.</summary>
    public static string? Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            Log.Error($"Content path '{relative}' refused: it must be relative to the content folder.");
            return null;
        }
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"Content path '{relative}' refused: it leaves the content folder.");
            return null;
        }
        // The check above reads the path as written; a symbolic link inside the folder can still lead out of it.
        var realRoot = RealPath(root);
        var realRootWithSep = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        var real = RealPath(full);
        if (!real.StartsWith(realRootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"Content path '{relative}' refused: it is a link to '{real}', outside the content folder.");
            return null;
        }
        return full;
    }

    /// <summary>The absolute path with every symbolic link along it followed (components that do not exist are
    /// kept as written).</summary>
    internal static string RealPath(string path, int depth = 0)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is not null && depth < 40)
            {
                try
                {
                    if (info.ResolveLinkTarget(returnFinalTarget: true) is { } target) next = RealPath(target.FullName, depth + 1);
                }
                catch (IOException) { /* a link loop: leave it as written, opening it fails later */ }
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether a file exists at that path under the root (a refused path is logged and answers false).</summary>
    internal static bool FileExists(string relative) => Resolve(relative) is { } full && File.Exists(full);

    /// <summary>Text of a content file, or null when it does not exist (no log line: absence is the caller's business).</summary>
    internal static string? ReadText(string relative)
    {
        var full = Resolve(relative);
        if (full is null || !File.Exists(full)) return null;
        try { return File.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{relative}: could not be read: {ex.Message}");
            return null;
        }
    }

    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses JSON text, logging one line naming the file on failure.</summary>
    internal static JsonDocument? Parse(string text, string file)
    {
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException ex)
        {
            Log.Error($"{file}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}): {FirstSentence(ex.Message)}");
            return null;
        }
    }

    /// <summary>A content file parsed as JSON, or null when it does not exist (silently) or is not valid JSON (logged).</summary>
    internal static JsonDocument? ReadJson(string relative) => ReadText(relative) is { } text ? Parse(text, relative) : null;

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).Trim();
    }

    internal static void ClearCaches()
    {
        Resources.ClearCache();
        Layers.Reload();
        Tags.Reload();
        Scenes.ReloadBuildOrder();
    }

    private sealed class Scope(Action end) : IDisposable
    {
        private Action? _end = end;
        public void Dispose() { _end?.Invoke(); _end = null; }
    }
}
