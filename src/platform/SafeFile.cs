using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Crash-safe file writes for saves and settings: the new content goes to a temporary file in the same folder,
/// is flushed to the disk, and then atomically replaces the old file, so a crash or a full disk leaves either the
/// old file or the new one, never a torn one. Also sets damaged files aside under names that never overwrite an
/// earlier aside copy. Any thread; the callers serialise writes to one path.
/// </summary>
public static class SafeFile
{
    /// <summary>Suffix of the temporary files; a crash between write and replace can leave one behind.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var data = bytes.ToArray();
        Write(path, s => s.Write(data));
    }

    /// <summary>Writes the file through <paramref name="write"/> and replaces <paramref name="path"/> with it.
    /// Creates the folder. On failure (an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>,
    /// or whatever <paramref name="write"/> throws) the temporary file is removed, the old file is untouched, and
    /// the exception is rethrown.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file aside as "NAME.LABEL-yyyyMMdd-HHmmss" (with "-2", "-3", ... when that exists), never
    /// overwriting an earlier copy. Returns the new path, or null with <paramref name="error"/> when the move
    /// failed (the file is then still where it was).
    /// </summary>
    public static string? SetAside(string path, string label, out string? error)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{path}.{label}-{stamp}";
        for (int n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                error = null;
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { /* taken meanwhile: try the next name */ }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return null;
            }
        }
        error = "no free name to set it aside under";
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
