using System.Globalization;
using System.Text;
using Platform.Content;

/// <summary>
/// The scripted tour that ./play.sh plays without a display: the main menu over the street, buying FirstHouse,
/// walking in, a few jobs (the house mid-renovation), the checklist and the catalogue, with a screenshot of each.
/// The walk is the input script "tour/street.txt" of the content (recorded by the play-through's autopilot; a
/// test replays it and checks where it ends); without it, a short look at the menu, street and catalogue.
/// </summary>
public static class GameTour
{
    public const string ScriptFile = "tour/street.txt";
    public const string ShotFolder = "{SHOTS}";

    public static string Script(string folder, float w, float h)
    {
        if (ContentFolder.Resolve(ScriptFile) is { } path && File.Exists(path))
            return File.ReadAllText(path).Replace(ShotFolder, folder);
        var sb = new StringBuilder();
        string P(string name) => Path.Combine(folder, name);
        float s = h / 720f;
        string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{x:0} {y:0}");
        // The menu's first button ("Continue" or "New game") sits 170 px (at 720 high) below the top, centred.
        sb.AppendLine($"0 move {At(w / 2, 80)}");
        sb.AppendLine($"40 screenshot {P("tour-1-menu.png")}");
        sb.AppendLine($"45 move {At(w / 2, (170 + 23) * s)}");
        sb.AppendLine("50 mouse click 0");
        sb.AppendLine($"90 screenshot {P("tour-2-street.png")}");
        sb.AppendLine("100 key tap Tab");
        sb.AppendLine($"110 screenshot {P("tour-3-checklist.png")}");
        sb.AppendLine("115 key tap Tab");
        sb.AppendLine("120 key tap b");
        sb.AppendLine($"140 screenshot {P("tour-4-catalogue.png")}");
        sb.AppendLine("145 key tap b");
        sb.AppendLine("150 quit");
        return sb.ToString();
    }
}
