using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using static Game.Tests.PlayerWindowKit;

namespace Game.Tests;

/// <summary>The renovation tools in a real window: scripted input in the tool room; screenshots stay in the test
/// output folder (PlayerWindowShots/...), and the game's tools read-out at exit gives the values.</summary>
public sealed class ToolWindowTests(ITestOutputHelper log)
{
    /// <summary>Mean colour of a rectangle (every other pixel), top-left origin.</summary>
    private static (double R, double G, double B) Mean(Png img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) { var c = img[x, y]; r += c.R; g += c.G; b += c.B; n++; }
        return (r / n, g / n, b / n);
    }

    private static double Brightness((double R, double G, double B) c) => c.R + c.G + c.B;

    /// <summary>The stain in the middle of the view against a patch of bare floor further on: darker while the
    /// stain is there, the floor's own colour once it is gone (whatever the lighting).</summary>
    private static void AssertStainMopped(Png before, Png after)
    {
        static (double Stain, double Floor) Of(Png img) => (Brightness(Mean(img, 580, 360, 700, 420)), Brightness(Mean(img, 300, 260, 460, 320)));
        var (s0, f0) = Of(before);
        var (s1, f1) = Of(after);
        Assert.True(s0 < f0 * 0.8, $"no stain in the middle before mopping (brightness {s0:0} against the floor's {f0:0})");
        Assert.True(s1 > f1 * 0.9 && s1 < f1 * 1.2, $"the stain is still there after mopping (brightness {s1:0} against the floor's {f1:0})");
    }

    private static bool IsGrey((double R, double G, double B) c) => c.R - c.B < 30 && Brightness(c) > 200;
    private static bool IsWood((double R, double G, double B) c) => c.R - c.B > 40 && c.R > c.G;
    private static bool IsBlue((double R, double G, double B) c) => c.B > c.R + 30 && c.B > c.G + 15;

    private static readonly Regex Tools = new(@"^tools: current=(?<tool>\S+) addedValue=(?<value>[\d.]+) finished=(?<n>\d+) carrying=(?<c>\S+) loose=(?<loose>.*)$", RegexOptions.Multiline);

    private (Match Tools, Func<string, Png> Shot) Play(string run, string script, params string[] extra)
    {
        var dir = ShotFolder(run);
        var (code, output, err) = RunGame(dir, ["--scene", "ToolRoom", "--script", ScriptPath(script), "--windowed", "1280x720", .. extra]);
        foreach (var shot in Directory.GetFiles(dir, "*.png").Order()) log.WriteLine($"screenshot: {shot}");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        var m = Tools.Match(output);
        Assert.True(m.Success, $"no tools read-out in the output:\n{output}");
        log.WriteLine(m.Value);
        return (m, name => Png.Read(Path.Combine(dir, name)));
    }

    [WindowFact]
    public void The_player_mops_a_stain_away_vacuums_the_dust_and_carries_a_box_onto_the_table()
    {
        var (tools, shot) = Play("tool-room", "toolroom-mop-vacuum-carry.script");

        // The stain darkens the middle of the view until the mop has scrubbed it; then the floor shows through.
        AssertStainMopped(shot("stain-before.png"), shot("stain-after.png"));

        // The grey dust on the bench is sucked away, leaving the bench's wood.
        var dustBefore = Mean(shot("dust-before.png"), 590, 340, 690, 390);
        var dustAfter = Mean(shot("dust-after.png"), 590, 340, 690, 390);
        Assert.True(IsGrey(dustBefore), $"no dust on the bench ({dustBefore})");
        Assert.True(IsWood(dustAfter), $"the dust is still on the bench ({dustAfter})");

        // The box is under the crosshair, then held in front of the view over the table, then it lies on the table.
        Assert.True(IsBlue(Mean(shot("box-aim.png"), 620, 340, 660, 380)), "the box is not aimed at");
        Assert.True(IsBlue(Mean(shot("box-carried.png"), 560, 380, 720, 560)), "the box is not carried in front of the view");
        Assert.True(IsBlue(Mean(shot("box-dropped.png"), 560, 440, 720, 620)), "the box is not on the table");

        Assert.Equal("Hands", tools.Groups["tool"].Value);
        Assert.Equal(18f, float.Parse(tools.Groups["value"].Value, CultureInfo.InvariantCulture)); // stain 10 + dust 8
        Assert.Equal("2", tools.Groups["n"].Value);
        Assert.Equal("-", tools.Groups["c"].Value);
        var box = Regex.Match(tools.Groups["loose"].Value, @"Box@\((?<x>-?[\d.]+), (?<y>-?[\d.]+), (?<z>-?[\d.]+)\)");
        Assert.True(box.Success, tools.Groups["loose"].Value);
        float F(string g) => float.Parse(box.Groups[g].Value, CultureInfo.InvariantCulture);
        // On the table top (0.75 m, 1.0 x 0.8 around (-1.55, -3.15)), not on the floor.
        Assert.InRange(F("y"), 0.9f, 1.0f);
        Assert.InRange(F("x"), -2.05f, -1.05f);
        Assert.InRange(F("z"), -3.55f, -2.75f);
    }

    [WindowFact]
    public void With_touch_holding_the_on_screen_mop_button_scrubs_the_stain()
    {
        var (tools, shot) = Play("tool-room-touch", "toolroom-touch-mop.script", "--touch");
        AssertStainMopped(shot("touch-stain-before.png"), shot("touch-stain-after.png"));
        Assert.Equal("Mop", tools.Groups["tool"].Value);
        Assert.Equal(10f, float.Parse(tools.Groups["value"].Value, CultureInfo.InvariantCulture));
    }
}
