using Platform.Desktop;
using Refurb.Sandbox;

namespace Game.Tests;

/// <summary>A test that opens the game window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopWindow.DisplayAvailable)
            Skip = "No display (DISPLAY is unset): window tests run under a virtual screen, e.g. ./test.sh or " +
                   "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Game.Tests";
    }
}

/// <summary>Runs the built game as a child process (a crash in the window library must not take the test run
/// with it) and reads its screenshots.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "refurb-window-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) RunGame(IDictionary<string, string?>? env, params string[] args) =>
        GameProcess.Run(_dir, env, TimeSpan.FromMinutes(2), [GameProcess.FixedStep, .. args]);

    private static int DistinctColours(Png img, int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = img[x, y];
                set.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        return set.Count;
    }

    [WindowFact]
    public void The_sandbox_room_is_drawn_with_shading_text_and_the_button()
    {
        var shot = Path.Combine(_dir, "room.png");
        var (code, output, err) = RunGame(null, "--scene", "SandboxRoom", "--frames", "20", "--screenshot", shot, "--windowed", "1280x720");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        var img = Png.Read(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // The 3D area (between the caption and the button) has many shades: walls, floor, furniture, sky.
        Assert.True(DistinctColours(img, 0, 100, 1000, 640) > 60, "the 3D view looks flat or blank");
        // Lit walls are not one colour: the left wall is darker than the back wall.
        var left = img[150, 300];
        var back = img[640, 150];
        Assert.True(back.R + back.G + back.B > left.R + left.G + left.B + 30, $"no shading between walls ({left} vs {back})");

        // Caption: white text on a dark panel.
        int white = 0, dark = 0;
        for (int y = 25; y < 55; y++)
            for (int x = 30; x < 400; x++)
            {
                var (r, g, b) = img[x, y];
                if (r > 220 && g > 220 && b > 220) white++;
                else if (r < 120 && g < 120 && b < 130) dark++;
            }
        Assert.True(white > 200 && dark > 2000, $"caption text missing (white {white}, dark {dark})");

        // The button: blue with a white caption, at the bottom right.
        var c = SandboxRoom.ButtonCentreTopLeft(1280, 720);
        int blue = 0, label = 0;
        for (int y = (int)c.Y - 20; y < (int)c.Y + 20; y++)
            for (int x = (int)c.X - 100; x < (int)c.X + 100; x++)
            {
                var (r, g, b) = img[x, y];
                if (b > 180 && r < 100) blue++;
                else if (r > 220 && g > 220 && b > 220) label++;
            }
        Assert.True(blue > 3000 && label > 150, $"button missing (blue {blue}, label {label})");
    }

    [WindowFact]
    public void A_scripted_click_on_the_button_repaints_the_ball()
    {
        var c = SandboxRoom.ButtonCentreTopLeft(1280, 720);
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        var script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, $"""
            # point at the button, look, click, look again
            0 move {c.X:0} {c.Y:0}
            5 screenshot {before}
            8 mouse click 0
            14 screenshot {after}
            15 quit
            """);
        var (code, output, err) = RunGame(null, "--scene", "SandboxRoom", "--script", script, "--windowed", "1280x720");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.Contains("Ball painted", output);

        var a = Png.Read(before);
        var b = Png.Read(after);
        int changed = 0, redToGreen = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 60) continue;
                changed++;
                if (p.R > p.G + 40 && q.G > q.R + 40) redToGreen++;
            }
        // Only the ball changes (and the frame counter and button tint), from red to green.
        Assert.True(redToGreen > 1000, $"the ball did not turn from red to green ({redToGreen} of {changed} changed pixels)");
        Assert.True(changed < 40_000, $"too much of the picture changed ({changed} pixels)");
    }

    [WindowFact]
    public void With_fixed_step_each_drawn_frame_advances_simulated_time_by_one_sixtieth()
    {
        // 90 frames are a second and a half of game time however fast (or slowly) the screen draws them.
        var (code, output, err) = RunGame(null, "--frames", "90", "--windowed", "640x360");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.Contains("window: frames=90 simulated=1.50s", output);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_message_instead_of_crashing()
    {
        var (code, _, err) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "1");
        Assert.Equal(5, code);
        Assert.Contains("no display", err);
    }
}
