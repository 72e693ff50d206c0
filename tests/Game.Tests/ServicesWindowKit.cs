using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>A pixel rectangle of a screenshot, from the top left, right and bottom edges excluded.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Area => (X1 - X0) * (Y1 - Y0);
}

/// <summary>
/// One window test's private folder: the game runs there as a child process with its own data folder and a copy
/// of the built content in which the simulated advert network always fills (so no run depends on the random
/// fill rate), from input scripts in Scripts/ whose {name} placeholders the test fills in.
/// </summary>
public sealed class ServicesWindowKit : IDisposable
{
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public ServicesWindowKit()
    {
        Dir = Path.Combine(Path.GetTempPath(), "refurb-window-tests", Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(Dir, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), ContentDir);
        var settingsFile = Path.Combine(ContentDir, "Resources", "AdSimulatorSettings.json");
        AdSettings = JsonNode.Parse(File.ReadAllText(settingsFile), documentOptions: JsonOptions)!.AsObject();
        var pinned = AdSettings.DeepClone().AsObject();
        pinned["fillRate"] = 1.0;
        File.WriteAllText(settingsFile, pinned.ToJsonString());
    }

    public string Dir { get; }
    public string ContentDir { get; }
    /// <summary>The shipped advert simulator settings (before the fill rate was pinned).</summary>
    public JsonObject AdSettings { get; }

    public float RewardedVideoSeconds => AdSettings["rewardedVideoSeconds"]!.GetValue<float>();
    public float RewardedLatency => AdSettings["rewardedLatency"]!.GetValue<float>();

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Writes Scripts/<paramref name="name"/> into the test folder with its {placeholders} replaced and
    /// returns its path. A placeholder without a value fails the test.</summary>
    public string Script(string name, IReadOnlyDictionary<string, int>? values = null)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Scripts", name);
        Assert.True(File.Exists(source), $"the script {name} is not copied next to the tests ({source})");
        var text = Regex.Replace(File.ReadAllText(source), @"\{(\w+)\}", m =>
            values is not null && values.TryGetValue(m.Groups[1].Value, out var v)
                ? v.ToString(CultureInfo.InvariantCulture)
                : throw new InvalidOperationException($"{name}: no value for {{{m.Groups[1].Value}}}"));
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the built game in the test folder; fails the test on a non-zero exit.</summary>
    public string Run(params string[] args)
    {
        var (code, output, err) = GameProcess.Run(Dir, new Dictionary<string, string?> { ["REFURB_CONTENT_DIR"] = ContentDir },
            TimeSpan.FromMinutes(1), [GameProcess.FixedStep, .. args, "--windowed", "1280x720"]);
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        return output;
    }

    /// <summary>A screenshot the run wrote into the test folder.</summary>
    public Png Shot(string name)
    {
        var path = Path.Combine(Dir, name);
        Assert.True(File.Exists(path), $"the screenshot {name} was not written");
        return Png.Read(path);
    }

    /// <summary>Pixels in <paramref name="r"/> whose colour differs clearly between the two pictures.</summary>
    public static int Changed(Png a, Png b, PixelRect r, int threshold = 60)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) >= threshold) n++;
            }
        return n;
    }

    /// <summary>Mean brightness (0..765, the sum of the channels) in <paramref name="r"/>.</summary>
    public static double Brightness(Png img, PixelRect r)
    {
        long sum = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                var (cr, cg, cb) = img[x, y];
                sum += cr + cg + cb;
            }
        return sum / (double)r.Area;
    }

    private static void CopyFolder(string from, string to)
    {
        Assert.True(Directory.Exists(from), $"the game's content is not next to the tests ({from})");
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
