using System.Globalization;
using Platform;
using Platform.Content;

/// <summary>Where the street starts, and the line a run prints at exit about the player's progress.</summary>
public static class GameStart
{
    public const string StreetScene = "BuyLevels";

    /// <summary>Loads the street when it is first in the build order; false (nothing loaded) otherwise.</summary>
    public static bool LoadStreet()
    {
        if (Scenes.Count == 0 || Scenes.BuildOrder[0] != StreetScene) return false;
        return Scenes.LoadNow(0) is not null;
    }
}

public static class GameReadout
{
    /// <summary>"economy: money=... owned=... sold=... finished=done/total furniture=N junkRemoved=N menu=..." for the
    /// street, none elsewhere. Scripted runs check it where a screenshot cannot tell exact numbers.</summary>
    public static string? Line()
    {
        if (!Runtime.HasCurrent) return null;
        var houses = HouseSale.All;
        if (houses.Length == 0) return null;
        var shop = Shop.Instance;
        int done = 0, total = 0, furniture = 0, junk = 0;
        foreach (var h in houses)
        {
            total += h.Targets.Count;
            done += h.Targets.Count(t => t.IsDone);
            if (shop is not null) furniture += shop.PlacedIn(h).Count;
            junk += h.JunkRemovedCount;
        }
        string Names(Func<HouseSale, bool> which) { var n = houses.Where(which).Select(h => h.HouseName).ToArray(); return n.Length == 0 ? "-" : string.Join(",", n); }
        return string.Create(CultureInfo.InvariantCulture,
            $"economy: money={Progress.Money:0} owned={Names(h => h.Owned)} sold={Names(h => h.Sold)} finished={done}/{total} furniture={furniture} junkRemoved={junk} menu={(MainMenu.IsOpen ? "open" : "closed")}");
    }
}
