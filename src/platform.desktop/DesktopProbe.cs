using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Facts about the machine asked before the window library is started: the window library cannot be asked
/// without opening a window, and opening one too large for the screen, or a sound device on a machine with
/// none, ends in a flood of the window system's or sound library's own errors.
/// </summary>
public static partial class DesktopProbe
{
    /// <summary>Pixel size of the X display's default screen, or none without an X display (Wayland only,
    /// or no X library).</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                int screen = XDefaultScreen(display);
                return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Whether the machine may have somewhere to play sound: a sound server (PulseAudio or PipeWire socket, or
    /// PULSE_SERVER) or an ALSA playback device. False means opening the sound device would only fail noisily.
    /// REFURB_AUDIO=1 forces the attempt, REFURB_AUDIO=0 turns sound off.
    /// </summary>
    public static bool SoundOutputLikely()
    {
        switch (Environment.GetEnvironmentVariable("REFURB_AUDIO"))
        {
            case "0": return false;
            case "1": return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
