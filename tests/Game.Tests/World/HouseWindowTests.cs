using System.Text.Json.Nodes;

namespace Game.Tests.World;

/// <summary>
/// The street and a house as the window draws them, from a still camera in a copy of the game's content whose street
/// scene holds only the ground, the road and FirstHouse (the game's own start adds a menu and a HUD on top).
/// Screenshots stay in the test output (HouseWindowShots) to look at.
/// </summary>
public sealed class HouseWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "refurb-house-window", Guid.NewGuid().ToString("N"));
    private readonly string _content;

    public HouseWindowTests()
    {
        _content = Path.Combine(_dir, "content");
        Copy(TestKit.GameContent.Root, _content);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }

    /// <summary>A scene "HouseLook" from the street scene's sun, ground, street and FirstHouse (unlocked),
    /// seen by a camera at a pose.</summary>
    private void WriteScene(double[] position, double[] rotation)
    {
        var street = JsonNode.Parse(File.ReadAllText(Path.Combine(_content, "scenes", "BuyLevels.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var keep = new JsonArray();
        foreach (var o in street["objects"]!.AsArray())
        {
            var id = (string?)o!["id"];
            if (id is "sun" or "ground" or "street" or "FirstHouse") keep.Add(o.DeepClone());
        }
        foreach (var o in keep)
            if ((string?)o!["id"] == "FirstHouse") o["components"] = JsonNode.Parse("""[ { "type": "House", "fields": { "startLocked": false } } ]""");
        keep.Add(JsonNode.Parse($$"""
            { "id": "camera", "name": "Main Camera", "tag": "MainCamera",
              "transform": { "position": [{{position[0]}}, {{position[1]}}, {{position[2]}}], "rotation": [{{rotation[0]}}, {{rotation[1]}}, {{rotation[2]}}] },
              "components": [ { "type": "Camera", "fields": { "fieldOfView": 70 } } ] }
            """));
        File.WriteAllText(Path.Combine(_content, "scenes", "HouseLook.json"), new JsonObject { ["objects"] = keep }.ToJsonString());
    }

    private Png Shoot(string name)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var env = new Dictionary<string, string?> { ["REFURB_CONTENT_DIR"] = _content };
        var (code, output, err) = GameProcess.Run(_dir, env, TimeSpan.FromMinutes(2),
            GameProcess.FixedStep, "--scene", "HouseLook", "--frames", "12", "--screenshot", shot, "--windowed", "1280x720");
        Assert.True(code == 0, $"exit {code}\n{output}\n{err}");
        Assert.DoesNotContain("[Error]", output + err);
        var keep = Path.Combine(AppContext.BaseDirectory, "HouseWindowShots");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, name + ".png"), true);
        return Png.Read(shot);
    }

    private static int Count(Png img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (match(img[x, y])) n++;
        return n;
    }

    [WindowFact]
    public void FromTheStreetTheHouseShowsItsBrickFrontRoofAndTheSignsPrice()
    {
        // On the pavement in front of FirstHouse's gate, looking at the house.
        WriteScene([7.5, 1.6, -3], [0, 0, 0]);
        var img = Shoot("street");
        bool Brick((byte R, byte G, byte B) c) => c.R > c.G + 30 && c.G > c.B - 10 && c.R > 90;
        bool Sky((byte R, byte G, byte B) c) => c.B > c.R + 30 && c.B > 150;
        bool Ink((byte R, byte G, byte B) c) => c.R > 120 && c.G < 70 && c.B < 70;
        Assert.True(Count(img, 0, 0, 1280, 60, Sky) > 400, "no sky above the house");
        Assert.True(Count(img, 0, 150, 1280, 500, Brick) > 8000, "no brick front or roof in the middle of the view");
        // The sign stands right of the path: its red lettering.
        Assert.True(Count(img, 640, 250, 1280, 560, Ink) > 150, "no price lettering on the sign");
    }

    [WindowFact]
    public void InsideTheKitchenTheWindowShowsTheGardenThroughItsGlass()
    {
        // In the kitchen-living room, looking out of its back window (north).
        WriteScene([6, 1.6, 9], [0, 0, 0]);
        var img = Shoot("inside");
        bool Green((byte R, byte G, byte B) c) => c.G > c.R + 25 && c.G > c.B + 25;
        bool Wall((byte R, byte G, byte B) c) => Math.Abs(c.R - c.G) < 40 && Math.Abs(c.G - c.B) < 50 && c.R > 60;
        // The window is in the middle of the back wall: grass and hedge through it, plain wall around it.
        Assert.True(Count(img, 440, 200, 840, 500, Green) > 300, "no garden through the window");
        Assert.True(Count(img, 0, 100, 300, 600, Wall) > 3000, "no plain wall beside the window");
    }
}
