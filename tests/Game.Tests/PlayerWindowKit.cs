using Xunit.Abstractions;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>What the game prints about the player when a windowed run ends.</summary>
public sealed record PlayerReadout(Vector3 Position, int Health, int MaxHealth, bool Crouched, float LookSensitivity, float MasterVolume)
{
    private static readonly Regex Line = new(
        @"^player: position=\((?<x>-?[\d.]+), (?<y>-?[\d.]+), (?<z>-?[\d.]+)\) health=(?<h>\d+)/(?<m>\d+) crouched=(?<c>True|False) lookSensitivity=(?<ls>-?[\d.]+) masterVolume=(?<mv>-?[\d.]+)\s*$",
        RegexOptions.Multiline);

    public static PlayerReadout? Parse(string output)
    {
        var m = Line.Match(output);
        if (!m.Success) return null;
        float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new PlayerReadout(new Vector3(F("x"), F("y"), F("z")), int.Parse(m.Groups["h"].Value), int.Parse(m.Groups["m"].Value),
            m.Groups["c"].Value == "True", F("ls"), F("mv"));
    }
}

/// <summary>Runs the built game in a window on the PlayerYard scene as a child process. Each run works in its own
/// folder under the test output folder, so the script's screenshots stay there after the test.</summary>
public static class PlayerWindowKit
{
    public static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    /// <summary>The folder a run's screenshots go to (emptied first).</summary>
    public static string ShotFolder(string run)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "PlayerWindowShots", run);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static (int Code, string Out, string Err) RunGame(string workDir, params string[] args) =>
        GameProcess.Run(workDir, null, TimeSpan.FromMinutes(2), [GameProcess.FixedStep, .. args]);

    /// <summary>Plays <paramref name="script"/> (a file path) on PlayerYard in <paramref name="dir"/>; returns the
    /// output and the player read-out, failing on a bad exit or a missing read-out.</summary>
    public static (string Out, PlayerReadout Player) PlayScript(string dir, string script, ITestOutputHelper log)
    {
        var (code, output, err) = RunGame(dir, "--scene", "PlayerYard", "--script", script, "--windowed", "1280x720");
        foreach (var shot in Directory.GetFiles(dir, "*.png").Order()) log.WriteLine($"screenshot: {shot}");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        var player = PlayerReadout.Parse(output);
        Assert.True(player is not null, $"no player read-out in the output:\n{output}");
        log.WriteLine(output.Split('\n').Last(l => l.StartsWith("player:", StringComparison.Ordinal)));
        return (output, player!);
    }

    public static bool IsSky((byte R, byte G, byte B) c) => c.B > 190 && c.B > c.R + 45 && c.G > 150;

    /// <summary>Pixels of the row <paramref name="y"/> between x0 and x1 that pass <paramref name="test"/>.</summary>
    public static int CountRow(Png img, int y, int x0, int x1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int x = x0; x < x1; x++) if (test(img[x, y])) n++;
        return n;
    }

    public static double Fraction(Png img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) { all++; if (test(img[x, y])) n++; }
        return (double)n / all;
    }

    /// <summary>First row from the top in column <paramref name="x"/> that is not sky, or -1.</summary>
    public static int HorizonRow(Png img, int x)
    {
        for (int y = 0; y < img.Height; y++) if (!IsSky(img[x, y])) return y;
        return -1;
    }
}

/// <summary>A window test with cases: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Platform.Desktop.DesktopWindow.DisplayAvailable)
            Skip = "No display (DISPLAY is unset): window tests run under a virtual screen, e.g. ./test.sh or " +
                   "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Game.Tests";
    }
}
