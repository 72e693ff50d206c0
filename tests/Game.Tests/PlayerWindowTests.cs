using Xunit.Abstractions;
using static Game.Tests.PlayerWindowKit;

namespace Game.Tests;

/// <summary>The player in a real window: input scripts walk the PlayerYard scene; screenshots stay in the test
/// output folder (PlayerWindowShots/...), and the game's player read-out at exit gives what pixels cannot.</summary>
public sealed class PlayerWindowTests(ITestOutputHelper log)
{
    // By hue, so that wood in the shadow of a wall still counts.
    private static bool IsWood((byte R, byte G, byte B) c) => c.R > 40 && c.R > c.G * 1.25f && c.G > c.B * 1.25f;
    private static bool IsSliderFill((byte R, byte G, byte B) c) => c.B > 200 && c.R < 110 && c.G is > 120 and < 180;
    private static bool IsWhite((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;

    [WindowFact]
    public void With_no_input_the_view_stays_level_after_the_window_opens()
    {
        var dir = ShotFolder("level-view");
        var shot = Path.Combine(dir, "idle-30-frames.png");
        var (code, output, err) = RunGame(dir, "--scene", "PlayerYard", "--frames", "30", "--screenshot", shot, "--windowed", "1280x720");
        log.WriteLine($"screenshot: {shot}");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        var img = Png.Read(shot);
        // The player faces the house across the yard: sky above, grass below, the edge near the middle and level.
        Assert.True(Fraction(img, 300, 60, 1280, 200, IsSky) > 0.95, "the top of the view is not sky: the camera is pitched");
        int left = HorizonRow(img, 4), right = HorizonRow(img, 1275);
        Assert.True(left is > 250 and < 470 && right is > 250 and < 470, $"the horizon is not near mid-screen (left row {left}, right row {right})");
        Assert.True(Math.Abs(left - right) < 30, $"the horizon is tilted (left row {left}, right row {right})");
    }

    [WindowFact]
    public void The_player_walks_into_the_house_climbs_to_the_loft_and_the_pause_sliders_change_the_settings()
    {
        var dir = ShotFolder("house-loft-pause");
        var (_, player) = PlayScript(dir, ScriptPath("yard-house-loft-pause.script"), log);
        Png Shot(string name) => Png.Read(Path.Combine(dir, name));

        // Inside the wooden room: its floor fills the lower part of the view, walls close on both sides.
        var house = Shot("house.png");
        Assert.True(Fraction(house, 300, 560, 980, 720, IsWood) > 0.5, "no wooden floor in front of the player after walking in");
        Assert.True(Fraction(house, 0, 200, 300, 600, IsSky) < 0.05, "sky on the left: the player is not between the walls");

        // Up the ladder the eye is above the 4 m walls: mostly sky, where the room showed walls and the loft.
        var loft = Shot("loft.png");
        Assert.True(Fraction(loft, 0, 60, 1280, 400, IsSky) > 0.9, "the view from the loft is not over the walls");
        Assert.InRange(player.Position.Y, 2.5f, 3.0f); // standing on the loft floor (top at 2.6 m)
        Assert.InRange(player.Position.X, -5f, 0f);
        Assert.InRange(player.Position.Z, 5.2f, 8f);

        // Escape opens the menu over a darkened view.
        var pause = Shot("pause.png");
        Assert.True(Fraction(pause, 420, 380, 860, 500, c => c.R > 230 && c.G > 230 && c.B > 220) > 0.9, "no menu panel in the middle");
        var (lr, lg, lb) = loft[100, 200];
        var (pr, pg, pb) = pause[100, 200];
        Assert.True(pr + pg + pb < (lr + lg + lb) * 0.7, "the view behind the menu is not darkened");

        // The look sensitivity slider fill grows to the click; the master volume slider shrinks to a quarter.
        int lookBefore = CountRow(pause, 270, 660, 900, IsSliderFill), lookAfter = CountRow(Shot("look-slider.png"), 270, 660, 900, IsSliderFill);
        Assert.True(lookAfter > lookBefore + 80, $"the look slider did not move (fill {lookBefore} -> {lookAfter} px)");
        var volume = Shot("volume-slider.png");
        int master = CountRow(volume, 270, 660, 900, IsSliderFill), music = CountRow(volume, 315, 660, 900, IsSliderFill);
        Assert.True(master is > 30 and < 90 && music > 200, $"the audio panel's sliders are not as set (master {master} px, music {music} px)");

        // And the settings follow: three quarters of 0.2..10 and a quarter of -80..0 dB.
        Assert.InRange(player.LookSensitivity, 7.2f, 7.9f);
        Assert.InRange(player.MasterVolume, -62f, -58f);

        // The next run in the same data folder starts with them.
        var (code, again, err) = RunGame(dir, "--scene", "PlayerYard", "--frames", "3", "--windowed", "640x360");
        Assert.True(code == 0, $"exit {code}\n{again}\n{err}");
        var next = PlayerReadout.Parse(again)!;
        Assert.Equal(player.LookSensitivity, next.LookSensitivity);
        Assert.Equal(player.MasterVolume, next.MasterVolume);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_crawl_space_lets_the_player_through_only_crouched(bool crouch)
    {
        var dir = ShotFolder(crouch ? "crawl-crouched" : "crawl-standing");
        var script = ScriptPath("yard-crawl-space.script");
        if (!crouch)
        {
            // The same walk without the crouch key.
            var lines = File.ReadAllLines(script).Where(l => !l.Contains("key tap c", StringComparison.Ordinal));
            script = Path.Combine(dir, "yard-crawl-standing.script");
            File.WriteAllLines(script, lines);
        }
        var (_, player) = PlayScript(dir, script, log);
        Assert.InRange(player.Position.X, 8.3f, 9.7f); // between the crawl space's side walls
        if (crouch)
        {
            Assert.True(player.Crouched);
            Assert.True(player.Position.Z > 6.5f, $"the crouched player did not come out of the crawl space (z {player.Position.Z:0.00})");
            // Half-way through, the low roof fills the top of the view and the far opening shows the yard.
            var inside = Png.Read(Path.Combine(dir, "crawl-inside.png"));
            Assert.True(Fraction(inside, 0, 60, 1280, 200, IsSky) < 0.02, "sky over the player inside the crawl space");
            Assert.True(Fraction(inside, 500, 290, 780, 370, IsSky) > 0.9, "the far opening is not ahead");
        }
        else
        {
            Assert.False(player.Crouched);
            Assert.True(player.Position.Z < 1.5f, $"the standing player got under the 1.7 m roof (z {player.Position.Z:0.00})");
        }
    }

    [WindowFact]
    public void Dropping_from_the_tower_ledge_takes_the_damage_off_the_health_display()
    {
        var dir = ShotFolder("tower-drop");
        var (output, player) = PlayScript(dir, ScriptPath("yard-tower-drop.script"), log);
        Assert.Contains("Player took 13 damage; health 87/100.", output);
        Assert.Equal((87, 100), (player.Health, player.MaxHealth));
        Assert.True(player.Position.Y < 0.5f, $"the player is not back on the ground (y {player.Position.Y:0.00})");

        // The corner read-out is redrawn: "Health 87/100" is one glyph shorter than "Health 100/100".
        static int TextEnd(Png img)
        {
            int end = -1;
            for (int y = 16; y < 44; y++)
                for (int x = 16; x < 276; x++) if (IsWhite(img[x, y]) && x > end) end = x;
            return end;
        }
        int before = TextEnd(Png.Read(Path.Combine(dir, "before-drop.png"))), after = TextEnd(Png.Read(Path.Combine(dir, "after-drop.png")));
        log.WriteLine($"health text ends at x {before} before the drop, {after} after");
        Assert.True(before > 120 && after > 120, $"no health text (ends at x {before} before, {after} after)");
        Assert.True(before - after >= 5, $"the health text did not get shorter (ends at x {before} before, {after} after)");
    }
}
