using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform.Content;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>
/// The game killed (SIGKILL) at 20 random moments of the scripted play-through, which saves after every purchase,
/// removal and sale (and the progress within a second of every finished job): every restart loads cleanly (exit 0,
/// no error line, nothing set aside as damaged) and holds no progress older than the last save completed before
/// the kill.
/// </summary>
public sealed partial class CrashSafetyTests
{
    [GeneratedRegex(@"Progress saved: (.*)$", RegexOptions.Multiline)]
    private static partial Regex SavedLine();

    [GeneratedRegex(@"economy: money=(\d+) owned=(\S+) sold=(\S+)")]
    private static partial Regex ReadOut();

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Refurb.dll");

    /// <summary>The saved state as "money owned sold" with the owned and sold houses from the save line.</summary>
    private static string State(string savedLine)
    {
        var parts = savedLine.Split(' ');
        var money = parts[0]["money=".Length..];
        var owned = parts.Where(p => p.EndsWith(".owned", StringComparison.Ordinal)).Select(p => p.Split('.')[1]);
        var sold = parts.Where(p => p.EndsWith(".sold", StringComparison.Ordinal)).Select(p => p.Split('.')[1]).ToHashSet();
        var stillOwned = owned.Where(o => !sold.Contains(o)).ToArray();
        return $"{money} {(stillOwned.Length == 0 ? "-" : string.Join(",", stillOwned))} {(sold.Count == 0 ? "-" : string.Join(",", sold.Order()))}";
    }

    private static Process Start(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["REFURB_DATA_DIR"] = dataDir;
        return Process.Start(psi)!;
    }

    [Fact]
    public void Killing_the_game_at_twenty_random_moments_never_costs_a_completed_save_nor_a_clean_start()
    {
        string script;
        using (var content = GameContent.Use())
        using (var world = new TestWorld())
        {
            Refurb.BuildingLifecycle.Attach();
            Scenes.LoadNow("BuyLevels");
            script = PlayThrough.Play(world).Script;
        }
        var root = Path.Combine(Path.GetTempPath(), "refurb-crash", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var scriptFile = Path.Combine(root, "play.txt");
        File.WriteAllText(scriptFile, string.Join('\n', script.Split('\n').Where(l => !l.Contains(" screenshot ", StringComparison.Ordinal))));
        try
        {
            // A whole run, to know its saves in order and how long it takes.
            var sw = Stopwatch.StartNew();
            using var full = Start(Path.Combine(root, "full"), "--headless", "--script", scriptFile);
            var fullOut = full.StandardOutput.ReadToEnd();
            full.WaitForExit();
            double seconds = sw.Elapsed.TotalSeconds;
            var states = SavedLine().Matches(fullOut).Select(m => State(m.Groups[1].Value.Trim())).ToList();
            Assert.True(states.Count >= 4, $"the run saved too seldom:\n{fullOut}");

            var rng = new Random(18);
            int killedMidRun = 0, afterSomeSave = 0;
            for (int k = 0; k < 20; k++)
            {
                var data = Path.Combine(root, $"kill{k}");
                using var p = Start(data, "--headless", "--script", scriptFile);
                var output = new System.Text.StringBuilder();
                p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
                p.BeginOutputReadLine();
                Thread.Sleep(TimeSpan.FromSeconds(0.4 + rng.NextDouble() * seconds));
                if (!p.HasExited) { p.Kill(entireProcessTree: true); killedMidRun++; }
                p.WaitForExit();
                string before;
                lock (output) before = output.ToString();
                var saved = SavedLine().Matches(before).Select(m => State(m.Groups[1].Value.Trim())).ToList();

                using var again = Start(data, "--headless", "--frames", "5");
                var restartOut = again.StandardOutput.ReadToEnd();
                var restartErr = again.StandardError.ReadToEnd();
                again.WaitForExit();
                Assert.True(again.ExitCode == 0, $"kill {k}: the restart failed\n{restartOut}\n{restartErr}");
                Assert.DoesNotContain("[Error]", restartOut);
                var aside = Directory.Exists(data) ? Directory.GetFiles(data).Where(f => f.Contains("unreadable") || f.Contains("corrupt") || f.Contains("damaged")).ToArray() : [];
                Assert.True(aside.Length == 0, $"kill {k}: a file was set aside as damaged: {string.Join(", ", aside)}");
                var m = ReadOut().Match(restartOut);
                Assert.True(m.Success, $"kill {k}: no read-out\n{restartOut}");
                var now = $"{m.Groups[1].Value} {m.Groups[2].Value} {m.Groups[3].Value}";
                if (saved.Count == 0) continue;
                afterSomeSave++;
                // Where the kill fell among the run's saves: the restart holds that save or a later one.
                int last = states.LastIndexOf(saved[^1]);
                Assert.True(last >= 0, $"kill {k}: the run saved a state the full run never did ({saved[^1]})");
                var allowed = states.Skip(last).ToList();
                Assert.True(allowed.Contains(now), $"kill {k}: restarted with '{now}', older than the last save '{saved[^1]}' (allowed: {string.Join(" | ", allowed)})");
            }
            // The kills fell while the game ran, most after at least one save.
            Assert.True(killedMidRun >= 15, $"only {killedMidRun} of 20 kills hit a running game");
            Assert.True(afterSomeSave >= 10, $"only {afterSomeSave} of 20 kills came after a save");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
