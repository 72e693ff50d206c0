/*
 * Runs the game with command-line arguments and checks its exit code, its output and where the
 * player ends up. Each test takes a folder from ShotFolder, starts the game through RunGame or
 * GameProcess.Run, and puts the captured output into the failure message. Replays are compared
 * through the printed "player:" line, while refusals are recognised by exit code and error text.
 */
using Xunit.Abstractions;
using static Game.Tests.PlayerWindowKit;

namespace Game.Tests;

/// <summary>The command line as a new user meets it: headless replays, recorded input, and refusals that say why.</summary>
public sealed class CommandLineTests(ITestOutputHelper log)
{
    /// <summary>
    /// Takes the last matching line, so the final read-out wins if several are printed. Trimming
    /// also drops a carriage return, which would otherwise spoil the text comparisons.
    /// </summary>
    private static string PlayerLine(string output) =>
        output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("player:", StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no player read-out in:\n{output}");

    [Fact]
    public void A_headless_run_replays_the_script_to_the_end_it_reaches_in_the_window()
    {
        var dir = ShotFolder("headless-script");
        var (code, output, err) = RunGame(dir, "--headless", "--scene", "PlayerYard", "--script", ScriptPath("yard-house-loft-pause.script"), "--windowed", "1280x720");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        var player = PlayerReadout.Parse(output)!;
        log.WriteLine(PlayerLine(output));
        // The same checks as the windowed walk: up in the loft, the pause sliders moved.
        Assert.InRange(player.Position.Y, 2.5f, 3.0f);
        Assert.InRange(player.Position.Z, 5.2f, 8f);
        Assert.InRange(player.LookSensitivity, 7.2f, 7.9f);
        Assert.InRange(player.MasterVolume, -62f, -58f);
        // The script asks for screenshots, which a headless run cannot take; it has to say so and
        // still exit with 0.
        Assert.Contains("the script's screenshots are skipped", output);
    }

    [WindowFact]
    public void Input_recorded_in_the_window_replays_to_the_same_end_in_the_window_and_headless()
    {
        var dir = ShotFolder("record-replay");
        var recorded = Path.Combine(dir, "recorded.script");
        // The input comes from a script here, but the recorder writes what the game received, as from the devices.
        var (code, first, err) = RunGame(dir, "--scene", "PlayerYard", "--script", ScriptPath("yard-tower-drop.script"), "--record", recorded, "--windowed", "1280x720");
        Assert.True(code == 0, $"exit {code}\n{first}\n{err}");
        Assert.True(File.Exists(recorded), "no recording written");
        log.WriteLine(PlayerLine(first));

        // Both replays use the recording, not the first script, with the same scene and window
        // size as the recorded run.
        var (c2, window, e2) = RunGame(dir, "--scene", "PlayerYard", "--script", recorded, "--windowed", "1280x720");
        Assert.True(c2 == 0, $"exit {c2}\n{window}\n{e2}");
        var (c3, headless, e3) = RunGame(dir, "--headless", "--scene", "PlayerYard", "--script", recorded, "--windowed", "1280x720");
        Assert.True(c3 == 0, $"exit {c3}\n{headless}\n{e3}");

        // The lines are compared as text with no tolerance, so a difference in any printed digit
        // fails the test.
        Assert.Equal(PlayerLine(first), PlayerLine(window));
        Assert.Equal(PlayerLine(first), PlayerLine(headless));
    }

    /// <summary>
    /// The first string only labels the case in the test results. Code 2 is expected for options
    /// that conflict with headless mode and 4 for an unknown scene.
    /// </summary>
    [Theory]
    [InlineData("a screenshot without a window", 2, "--screenshot needs the window", new[] { "--headless", "--screenshot", "x.png" })]
    [InlineData("a recording without a window", 2, "--record needs the window", new[] { "--headless", "--record", "x.script" })]
    [InlineData("an unknown scene, before any window", 4, "known: ", new[] { "--scene", "Nowhere", "--frames", "1" })]
    public void Refusals_say_why_with_their_exit_code(string _, int exit, string says, string[] args)
    {
        var dir = ShotFolder("refusals");
        // No display: an unknown scene must be refused before the window would be asked for.
        var (code, output, err) = GameProcess.Run(dir, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromMinutes(1), args);
        Assert.True(code == exit, $"exit {code}\n{output}\n{err}");
        Assert.Contains(says, err);
        // For the unknown scene, the error must also list real scene names, and ServicesDemo
        // stands as one of them.
        if (exit == 4) Assert.Contains("ServicesDemo", err);
    }

    [WindowFact]
    public void A_window_larger_than_the_screen_is_refused_with_the_usage()
    {
        var dir = ShotFolder("huge-window");
        var (code, output, err) = RunGame(dir, "--windowed", "100000x100000", "--frames", "1");
        Assert.True(code == 2, $"exit {code}\n{output}\n{err}");
        Assert.Contains("larger than the screen", err);
        Assert.Contains("usage:", err);
    }

    [WindowFact]
    public void Without_a_sound_device_the_window_says_so_in_one_calm_line()
    {
        // Returning here counts as a pass, so the checks below only run on a machine without
        // likely sound output.
        if (Platform.Desktop.DesktopProbe.SoundOutputLikely()) return; // this machine can play sound
        var dir = ShotFolder("no-sound");
        var (code, output, err) = RunGame(dir, "--frames", "2", "--windowed", "640x360");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        // Both streams are joined, so the notice may appear in either but only once in total.
        var all = output + err;
        Assert.Single(all.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        // The match is case-sensitive: "No audio device" is allowed, while upper-case "AUDIO" or
        // "ALSA" text from the sound libraries is not.
        Assert.DoesNotContain("AUDIO", all);
        Assert.DoesNotContain("ALSA", all);
    }
}
