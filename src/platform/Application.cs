using System.Diagnostics;
using Platform.Content;

namespace Platform;

/// <summary>
/// The application's folders, frame-rate wish, quitting, pausing and opening web addresses.
/// </summary>
public static class Application
{
    public const string DataFolderVariable = "REFURB_DATA_DIR";

    private static int _targetFrameRate = -1;

    static Application() => StaticState.Register("Platform.Application", () => { _targetFrameRate = -1; AddressOpener = null; });

    /// <summary>
    /// Where saves and settings live: <c>REFURB_DATA_DIR</c> when set, else <c>$XDG_DATA_HOME/refurb</c> (when that
    /// is an absolute path), else <c>~/.local/share/refurb</c>. Created on first use.
    /// </summary>
    public static string PersistentDataFolder
    {
        get
        {
            var path = ResolvePersistentDataFolder(Environment.GetEnvironmentVariable);
            try { Directory.CreateDirectory(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Could not create the data folder '{path}': {ex.Message}"); }
            return path;
        }
    }

    internal static string ResolvePersistentDataFolder(Func<string, string?> env)
    {
        var overridden = env(DataFolderVariable);
        if (!string.IsNullOrEmpty(overridden)) return Path.GetFullPath(overridden);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "refurb");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "refurb");
    }

    /// <summary>The game's read-only data: the content folder.</summary>
    public static string DataFolder => ContentFolder.Root;

    /// <summary>Frames per second the window should aim for; -1 leaves it to the backend (its default or vsync).</summary>
    public static int TargetFramesPerSecond
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public static void RequestQuit() => Runtime.Current.RequestQuit();

    public static bool IsQuitRequested => Runtime.TryGetCurrent(out var rt) && rt.QuitRequested;

    public static bool IsPaused => Runtime.TryGetCurrent(out var rt) && rt.IsPaused;

    /// <summary>Pause (focus lost, sent to the background) or resume; runs every live component's pause hook.</summary>
    public static void NotifyPause(bool paused) => Runtime.Current.NotifyPause(paused);

    /// <summary>Replaces how addresses are opened (the desktop backend or a test); null uses the system opener.</summary>
    public static Func<Uri, bool>? AddressOpener { get; set; }

    /// <summary>
    /// Logs the address and, for http and https addresses only, hands it to the desktop's opener when a display
    /// exists. The address is passed as one argument, never through a shell. False when refused or not opened.
    /// </summary>
    public static bool OpenAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }
        Log.Info($"Opening web address {uri.AbsoluteUri}");
        if (AddressOpener is { } opener) return opener(uri);
        if (!HasDisplay())
        {
            Log.Info("No display: the address was not opened.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
