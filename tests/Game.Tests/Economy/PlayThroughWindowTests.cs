using Platform.Content;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>
/// The play-through in the window: the autopilot plays the street headless and writes its input script; the game
/// replays it in a window under the virtual screen (fixed step), with a screenshot per step kept in the test output
/// (PlayThrough/ next to the tests), and its read-out at exit must equal the headless one. A second run in the
/// same data folder continues and finds everything as the first left it.
/// </summary>
public sealed class PlayThroughWindowTests
{
    private static readonly string Output = Path.Combine(AppContext.BaseDirectory, "PlayThrough");

    private static string EconomyLine(string output) =>
        output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("economy:", StringComparison.Ordinal)) ?? "";

    private static string Without(string line, string field) =>
        string.Join(' ', line.Split(' ').Where(p => !p.StartsWith(field + "=", StringComparison.Ordinal)));

    [WindowFact]
    public void The_street_is_played_from_the_menu_to_the_sale_in_the_window_and_a_second_run_finds_it_as_left()
    {
        PlayThrough.Result played;
        using (var content = GameContent.Use())
        using (var world = new TestWorld())
        {
            Refurb.BuildingLifecycle.Attach();
            Scenes.LoadNow("BuyLevels");
            played = PlayThrough.Play(world);
        }
        Assert.True(played.Sold && played.JobsDone.Count == 6 && played.PiecesPlaced == 2 && played.JunkRemoved, string.Join("\n", played.Notes));

        if (Directory.Exists(Output)) Directory.Delete(Output, recursive: true);
        var shots = Path.Combine(Output, "first");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(Output, "play-through.txt");
        File.WriteAllText(script, played.Script.Replace(Autopilot.ShotFolder, shots));

        var (code, output, err) = GameProcess.Run(Output, null, TimeSpan.FromMinutes(4), GameProcess.FixedStep, "--script", script, "--windowed", "1280x720");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        var first = EconomyLine(output);
        // The same inputs give the same game: money, houses, jobs, furniture and junk as the headless run.
        Assert.Equal(Without(played.ReadOut!, "menu"), Without(first, "menu"));
        Assert.Contains("sold=FirstHouse", first);
        Assert.True(played.MoneyAfterSale > played.MoneyBeforeSale);

        foreach (var name in new[] { "01-menu", "02-street", "03-bought", "04-mid-renovation", "06-catalogue", "07-furnished", "08-sell-question", "09-sold" })
            Assert.True(File.Exists(Path.Combine(shots, name + ".png")), $"no screenshot {name}");
        // The menu's title is drawn in gold over the street; the sell question in a dark panel in the middle.
        var menu = Png.Read(Path.Combine(shots, "01-menu.png"));
        Assert.True(CountGold(menu, 500, 45, 780, 100) > 400, "the menu's title is missing");
        var ask = Png.Read(Path.Combine(shots, "08-sell-question.png"));
        Assert.True(CountDark(ask, 340, 280, 940, 440) > 40000, "the sell question is not on screen");

        // A second run over the same data folder: continue, and everything is as it was left.
        var again = Path.Combine(Output, "second");
        Directory.CreateDirectory(again);
        var script2 = Path.Combine(Output, "continue.txt");
        File.WriteAllText(script2, $"30 screenshot {again}/01-menu.png\n31 move 640 193\n33 mouse down 0\n34 mouse up 0\n80 screenshot {again}/02-street.png\n81 quit\n");
        var (code2, output2, err2) = GameProcess.Run(Output, null, TimeSpan.FromMinutes(2), GameProcess.FixedStep, "--script", script2, "--windowed", "1280x720");
        Assert.True(code2 == 0, $"exit {code2}\n{output2}\n{err2}");
        var second = EconomyLine(output2);
        Assert.Equal(Without(first, "menu"), Without(second, "menu"));
        Assert.Contains("menu=closed", second);
        Assert.DoesNotContain("[Error]", output2);
    }

    private static int CountGold(Png p, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var (r, g, b) = p[x, y]; if (r > 200 && g > 160 && b < 120) n++; }
        return n;
    }

    private static int CountDark(Png p, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var (r, g, b) = p[x, y]; if (r < 50 && g < 50 && b < 60) n++; }
        return n;
    }
}
