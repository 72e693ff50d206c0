/*
 * Replays the recorded input script in a headless world and checks that it still ends with
 * FirstHouse owned and jobs done in it. When the environment variable asks for it, the autopilot
 * first plays the street and overwrites the script. The same run then goes on to verify the new
 * recording, in a second world opened after the recording one is disposed.
 */
using Platform;
using Platform.Content;
using Platform.Desktop;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>The tour ./play.sh plays without a display is a recorded walk: it must still get into FirstHouse and
/// work in it with the content as it is. Set REFURB_WRITE_TOUR=1 to record it again from the autopilot.</summary>
public sealed class ShippedTourTests
{
    private static string TourFile => Path.Combine(GameContent.Root, GameTour.ScriptFile);

    [Fact]
    public void The_shipped_tour_buys_FirstHouse_walks_in_and_works_in_it()
    {
        if (Environment.GetEnvironmentVariable("REFURB_WRITE_TOUR") == "1")
        {
            using var c0 = GameContent.Use();
            using var w0 = new TestWorld();
            Refurb.BuildingLifecycle.Attach();
            Scenes.LoadNow("BuyLevels");
            var recorded = PlayThrough.Play(w0, tour: true);
            Directory.CreateDirectory(Path.GetDirectoryName(TourFile)!);
            // Shot paths move to the tour's folder and gain a prefix, so 04-mid-renovation.png
            // becomes tour-04-mid-renovation.png, the name looked for below.
            File.WriteAllText(TourFile, recorded.Script.Replace(Autopilot.ShotFolder + "/", GameTour.ShotFolder + "/tour-"));
        }
        Assert.True(File.Exists(TourFile), $"no tour at {TourFile}");
        var text = File.ReadAllText(TourFile);
        Assert.Contains(GameTour.ShotFolder + "/tour-04-mid-renovation.png", text);
        Assert.Contains(GameTour.ShotFolder + "/tour-06-catalogue.png", text);

        using var content = GameContent.Use();
        using var world = new TestWorld();
        Refurb.BuildingLifecycle.Attach();
        Scenes.LoadNow("BuyLevels");
        var player = new ScriptPlayer(InputScript.Parse(text, "tour"), () => world.Input.ScreenSize);
        world.Runtime.InputDevice = player;
        // The cap of 20,000 steps, about 333 seconds of game time, stops a script that never quits
        // from hanging the test.
        int frames = 0;
        while (!player.QuitRequested && frames++ < 20000) world.Runtime.Step(1f / 60f);
        Assert.True(player.QuitRequested, "the tour never ended");
        var house = HouseSale.Named("FirstHouse")!;
        Assert.True(house.Owned, "the tour did not buy FirstHouse");
        Assert.True(house.Targets.Count(t => t.IsDone) >= 2, "the tour did not work in the house");
    }
}
