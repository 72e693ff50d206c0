using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using static Game.Tests.PlayerWindowKit;

namespace Game.Tests;

/// <summary>The renovation tools in a real window: scripted input in the tool room; screenshots stay in the test
/// output folder (PlayerWindowShots/...), and the game's tools read-out at exit gives the values.</summary>
public sealed class ToolWindowTests(ITestOutputHelper log)
{
    private static bool IsStain((byte R, byte G, byte B) c) => c.R < 120 && c.G < 95 && c.B < 70;
    private static bool IsFloor((byte R, byte G, byte B) c) => c.R > 150 && c.G is > 70 and < 140 && c.B < 90;
    private static bool IsDust((byte R, byte G, byte B) c) => c.R > 150 && c.G > 150 && c.B > 140 && Math.Abs(c.R - c.B) < 40;
    private static bool IsBlue((byte R, byte G, byte B) c) => c.B > 100 && c.B > c.R + 60 && c.B > c.G + 25;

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

        // The stain fills the middle of the view until the mop has scrubbed it; then the floor shows through.
        var before = shot("stain-before.png");
        var after = shot("stain-after.png");
        Assert.True(Fraction(before, 580, 360, 700, 420, IsStain) > 0.4, "no stain in the middle before mopping");
        Assert.True(Fraction(after, 580, 360, 700, 420, IsStain) < 0.1, "the stain is still there after mopping");
        Assert.True(Fraction(after, 580, 360, 700, 420, IsFloor) > 0.8, "no floor where the stain was");

        // The grey dust on the bench is sucked away, leaving the bench's wood.
        Assert.True(Fraction(shot("dust-before.png"), 590, 340, 690, 390, IsDust) > 0.7, "no dust on the bench");
        Assert.True(Fraction(shot("dust-after.png"), 590, 340, 690, 390, IsDust) < 0.05, "the dust is still on the bench");

        // The box is under the crosshair, then held in front of the view over the table, then it lies on the table.
        Assert.True(Fraction(shot("box-aim.png"), 620, 340, 660, 380, IsBlue) > 0.8, "the box is not aimed at");
        Assert.True(Fraction(shot("box-carried.png"), 560, 380, 720, 560, IsBlue) > 0.7, "the box is not carried in front of the view");
        Assert.True(Fraction(shot("box-dropped.png"), 560, 440, 720, 620, IsBlue) > 0.7, "the box is not on the table");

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
        var before = shot("touch-stain-before.png");
        var after = shot("touch-stain-after.png");
        Assert.True(Fraction(before, 580, 360, 700, 420, IsStain) > 0.4, "no stain in the middle before mopping");
        Assert.True(Fraction(after, 580, 360, 700, 420, IsStain) < 0.1, "the stain is still there after holding the mop button");
        Assert.True(Fraction(after, 580, 360, 700, 420, IsFloor) > 0.8, "no floor where the stain was");
        Assert.Equal("Mop", tools.Groups["tool"].Value);
        Assert.Equal(10f, float.Parse(tools.Groups["value"].Value, CultureInfo.InvariantCulture));
    }
}
