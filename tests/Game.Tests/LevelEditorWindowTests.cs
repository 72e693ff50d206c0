using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The level editor in the window at 1280x720 on simulated time: the slot panel, a typed name, a created save,
/// three pieces placed while flying and one removed, then a second run in the same data folder that lists the
/// save and loads the two pieces back. Positions are the LevelEditor scene's layout at that size.
/// </summary>
public sealed class LevelEditorWindowTests(ITestOutputHelper log) : IDisposable
{
    // The save window in the middle, the size read-out at the top left, the first row's name and Load button.
    private static readonly PixelRect Window = new(380, 140, 900, 580);
    private static readonly PixelRect Readout = new(0, 0, 280, 24);
    private static readonly PixelRect FirstRowName = new(392, 214, 600, 242);
    private static readonly PixelRect FirstRowLoad = new(704, 216, 786, 240);
    // Under the crosshair, where a refused preview says why.
    private static readonly PixelRect UnderCrosshair = new(440, 378, 840, 410);
    // The ground in front of the camera, where the pieces stand.
    private static readonly PixelRect View = new(240, 260, 1280, 560);

    private static readonly Regex EditorLine = new(@"^editor: save=(?<save>\S+) bytes=(?<bytes>\d+) buildings=(?<b>\d+) rows=(?<rows>\d+)\s*$", RegexOptions.Multiline);

    private readonly ServicesWindowKit _kit = new();

    public void Dispose()
    {
        // Keep the pictures with the test output.
        var keep = Path.Combine(AppContext.BaseDirectory, "LevelEditorWindowShots");
        Directory.CreateDirectory(keep);
        foreach (var png in Directory.GetFiles(_kit.Dir, "*.png")) File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        _kit.Dispose();
    }

    private static bool IsPanel((byte R, byte G, byte B) c) => c.R > 225 && c.G > 220 && c.B > 205 && c.R - c.B < 30;

    private static (string Save, long Bytes, int Buildings, int Rows) Editor(string output)
    {
        var m = EditorLine.Match(output);
        Assert.True(m.Success, "no editor line in the output:\n" + output);
        return (m.Groups["save"].Value, long.Parse(m.Groups["bytes"].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups["b"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["rows"].Value, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void Create_a_save_place_three_remove_one_and_load_it_after_a_restart()
    {
        var first = _kit.Run("--scene", "LevelEditor", "--script", _kit.Script("editor-create.script"));
        var (save, bytes, buildings, _) = Editor(first);
        Assert.Equal("den", save);
        Assert.Equal(2, buildings);
        Assert.True(File.Exists(Path.Combine(_kit.Dir, "data", "Levels", "den.bin")), "the save file was not written");

        var panel = _kit.Shot("panel.png");
        var created = _kit.Shot("created.png");
        double shown = PlayerWindowKit.Fraction(panel, Window.X0, Window.Y0, Window.X1, Window.Y1, IsPanel);
        double hidden = PlayerWindowKit.Fraction(created, Window.X0, Window.Y0, Window.X1, Window.Y1, IsPanel);
        log.WriteLine($"panel colour in the window: {shown:P0} before, {hidden:P0} after creating");
        Assert.True(shown > 0.5, $"the slot panel is not shown ({shown:P0})");
        Assert.True(hidden < 0.05, $"the slot panel stayed after creating the save ({hidden:P0})");

        static bool Reddish((byte R, byte G, byte B) c) => c.R > 200 && c.G < 140 && c.B < 140;
        double reason = PlayerWindowKit.Fraction(_kit.Shot("refused.png"), UnderCrosshair.X0, UnderCrosshair.Y0, UnderCrosshair.X1, UnderCrosshair.Y1, Reddish);
        double noReason = PlayerWindowKit.Fraction(_kit.Shot("one.png"), UnderCrosshair.X0, UnderCrosshair.Y0, UnderCrosshair.X1, UnderCrosshair.Y1, Reddish);
        log.WriteLine($"red text under the crosshair: {reason:P1} with the lamp refused, {noReason:P1} after placing the table");
        Assert.True(reason > 0.02 && noReason < 0.005, "the refused lamp's reason is not shown under the crosshair");

        // Every placement and the removal change the read-out and the view.
        string[] steps = ["created.png", "one.png", "two.png", "three.png", "removed.png"];
        for (int i = 1; i < steps.Length; i++)
        {
            var before = _kit.Shot(steps[i - 1]);
            var after = _kit.Shot(steps[i]);
            int readout = ServicesWindowKit.Changed(before, after, Readout);
            int view = ServicesWindowKit.Changed(before, after, View, threshold: 90);
            log.WriteLine($"{steps[i - 1]} -> {steps[i]}: read-out {readout} px, view {view} px changed");
            Assert.True(readout > 10, $"the read-out did not change from {steps[i - 1]} to {steps[i]}");
            Assert.True(view > 200, $"nothing changed in the view from {steps[i - 1]} to {steps[i]}");
        }

        var second = _kit.Run("--scene", "LevelEditor", "--script", _kit.Script("editor-load.script"));
        var listed = _kit.Shot("listed.png");
        double row = PlayerWindowKit.Fraction(listed, FirstRowName.X0, FirstRowName.Y0, FirstRowName.X1, FirstRowName.Y1, c => c.R > 240 && c.G > 240 && c.B > 240);
        double dark = PlayerWindowKit.Fraction(listed, FirstRowName.X0, FirstRowName.Y0, FirstRowName.X1, FirstRowName.Y1, c => c.R < 90 && c.G < 90 && c.B < 90);
        double load = PlayerWindowKit.Fraction(listed, FirstRowLoad.X0, FirstRowLoad.Y0, FirstRowLoad.X1, FirstRowLoad.Y1, c => c.B > c.R + 40);
        log.WriteLine($"first row: {row:P0} white, {dark:P0} text, Load button {load:P0} blue");
        Assert.True(row > 0.5 && dark > 0.01, "the saved slot is not listed as a row with its name");
        Assert.True(load > 0.4, "the row has no Load button");

        var (loadedSave, loadedBytes, loadedBuildings, rows) = Editor(second);
        Assert.Equal(("den", 2, 1), (loadedSave, loadedBuildings, rows));
        Assert.Equal(bytes, loadedBytes);
        var loaded = _kit.Shot("loaded.png");
        Assert.True(ServicesWindowKit.Changed(listed, loaded, Window) > Window.Area / 3, "the panel did not go away after loading");
    }
}
