/*
 * Draws the settings as an immediate-mode panel: each Draw call reads the current values, lays out
 * the rows and applies a click on the spot. Stepper and Toggle draw one row each and move y down
 * for the next; the change itself comes in as a callback that writes to the settings classes. The
 * static state is only whether the panel is open and which action waits for a key. A click on a
 * key button starts that wait, and CatchKey ends it in this or a later Draw.
 */
using Gaitwork;
using Platform;
using Platform.Input;
using Platform.UI;

/// <summary>
/// The settings, for the main menu and the pause menu alike: field of view, head bob, invert X/Y, look
/// sensitivity, edge smoothing and shadows, the four volumes and the keys of the main actions. Every change applies at once and is kept in
/// the data folder.
/// </summary>
public static class SettingsPanel
{
    private static bool _open;
    /// <summary>
    /// Name of the action waiting for a key, or null. Open and Close both clear it, so a wait left
    /// unfinished cannot catch a key later.
    /// </summary>
    private static string? _rebinding;

    static SettingsPanel() => StaticState.Register("SettingsPanel", () => { _open = false; _rebinding = null; });

    public static bool IsOpen => _open;
    public static string? Rebinding => _rebinding;

    public static void Open() { _open = true; _rebinding = null; }
    public static void Close() { _open = false; _rebinding = null; }

    /// <summary>Percent shown for a volume in decibels (-80 dB silent, 0 dB full).</summary>
    public static int VolumePercent(float db) => db <= -79.9f ? 0 : (int)MathF.Round(MathF.Pow(10f, db / 20f) * 100f);
    /// <summary>
    /// Inverse of VolumePercent: 50 gives about -6.02 dB, which reads back as 50. Zero is handled
    /// apart because its logarithm would be minus infinity.
    /// </summary>
    public static float VolumeDecibels(int percent) => percent <= 0 ? -80f : 20f * MathF.Log10(Math.Clamp(percent, 1, 100) / 100f);

    private static float S => MathF.Max(0.5f, Gui.ScreenHeight / 720f);

    /// <summary>Draws the panel (in a GUI hook) and handles its clicks and a pending key rebinding.</summary>
    public static void Draw()
    {
        if (!_open) return;
        float s = S, w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        float pw = 640 * s, ph = 630 * s, px = (w - pw) * 0.5f, py = MathF.Max(10 * s, (h - ph) * 0.5f + 30 * s);
        Gui.Label(new GuiRect(px, py, pw, ph), "", new GuiStyle { background = new Color(0.07f, 0.08f, 0.11f, 0.94f) });
        Gui.Label(new GuiRect(px + 20 * s, py + 10 * s, pw, 34 * s), "Settings", new GuiStyle { fontSize = 26 * s, textColor = new Color(1f, 0.85f, 0.3f) });
        float y = py + 54 * s, row = 34 * s;

        // The setter clamps, so pressing + at 110 asks for 115 and stores 110.
        Stepper(ref y, "Field of view", $"{ComfortSettings.FieldOfView:0}", d => ComfortSettings.FieldOfView += 5 * d);
        Toggle(ref y, "Head bob", ComfortSettings.HeadBob, v => ComfortSettings.HeadBob = v);
        Toggle(ref y, "Invert look X", GameSettings.InvertLookX, v => GameSettings.InvertLookX = v);
        Toggle(ref y, "Invert look Y", GameSettings.InvertLookY, v => GameSettings.InvertLookY = v);
        // The result snaps to quarters: 1.1 plus one step is 1.35, times 4 is 5.4, rounded to 5,
        // giving 1.25.
        Stepper(ref y, "Look sensitivity", $"{GameSettings.LookSensitivity:0.00}", d => GameSettings.LookSensitivity = Math.Clamp(MathF.Round((GameSettings.LookSensitivity + 0.25f * d) * 4f) / 4f, 0.25f, 10f));
        // The graphics options are saved explicitly after each change, so both rows need the Save
        // call.
        Toggle(ref y, "Edge smoothing", Platform.Rendering.GraphicsSettings.AntiAliasing, v => { Platform.Rendering.GraphicsSettings.AntiAliasing = v; Platform.Rendering.GraphicsSettings.Save(); });
        Toggle(ref y, "Shadows", Platform.Rendering.GraphicsSettings.Shadows, v => { Platform.Rendering.GraphicsSettings.Shadows = v; Platform.Rendering.GraphicsSettings.Save(); });
        Stepper(ref y, "Master volume", $"{VolumePercent(GameSettings.MasterVolume)}%", d => GameSettings.MasterVolume = Step(GameSettings.MasterVolume, d));
        Stepper(ref y, "Music volume", $"{VolumePercent(GameSettings.MusicVolume)}%", d => GameSettings.MusicVolume = Step(GameSettings.MusicVolume, d));
        Stepper(ref y, "Effects volume", $"{VolumePercent(GameSettings.SFXVolume)}%", d => GameSettings.SFXVolume = Step(GameSettings.SFXVolume, d));
        Stepper(ref y, "Voice volume", $"{VolumePercent(GameSettings.VoiceVolume)}%", d => GameSettings.VoiceVolume = Step(GameSettings.VoiceVolume, d));

        // Keys: click one, then press the new key (Escape cancels).
        float x = px + 20 * s;
        // Buttons are 205 apart, starting at 20. The third begins at 430, and the next position,
        // 635, is past the limit of 440, so a row holds three.
        foreach (var action in KeyBindings.Rebindable)
        {
            var caption = _rebinding == action ? $"{action}: press a key" : $"{action}: {KeyBindings.KeyOf(action)}";
            if (Gui.Button(new GuiRect(x, y, 195 * s, row - 4 * s), caption, GameHud.ButtonStyle(_rebinding == action, 14))) _rebinding = action;
            x += 205 * s;
            if (x > px + pw - 200 * s) { x = px + 20 * s; y += row; }
        }
        if (x != px + 20 * s) y += row;
        CatchKey();

        if (Gui.Button(new GuiRect(px + pw - 160 * s, py + ph - 50 * s, 140 * s, 38 * s), "Back", GameHud.ButtonStyle(true))) Close();

    }

    /// <summary>
    /// Steps are ten percentage points rather than a fixed number of decibels: 50% goes to 60%,
    /// from about -6.02 to -4.44 dB. The clamp stops at 0 and 100.
    /// </summary>
    private static float Step(float db, int d) => VolumeDecibels(Math.Clamp(VolumePercent(db) + 10 * d, 0, 100));

    /// <summary>
    /// The left edge is worked out again from the panel width of 640, so this number and the row
    /// height of 34 must stay equal to those in Draw.
    /// </summary>
    private static void Stepper(ref float y, string label, string value, Action<int> change)
    {
        float s = S, px = (Gui.ScreenWidth - 640 * s) * 0.5f;
        Gui.Label(new GuiRect(px + 20 * s, y, 260 * s, 30 * s), label, new GuiStyle { fontSize = 17 * s, alignment = TextAnchor.MiddleLeft });
        if (Gui.Button(new GuiRect(px + 300 * s, y, 40 * s, 30 * s), "-", GameHud.ButtonStyle(false))) change(-1);
        Gui.Label(new GuiRect(px + 345 * s, y, 110 * s, 30 * s), value, new GuiStyle { fontSize = 17 * s, alignment = TextAnchor.MiddleCenter });
        if (Gui.Button(new GuiRect(px + 460 * s, y, 40 * s, 30 * s), "+", GameHud.ButtonStyle(false))) change(+1);
        y += 34 * s;
    }

    /// <summary>
    /// The callback receives the opposite of the value drawn, and the new state shows when the row
    /// is next drawn.
    /// </summary>
    private static void Toggle(ref float y, string label, bool on, Action<bool> set)
    {
        float s = S, px = (Gui.ScreenWidth - 640 * s) * 0.5f;
        Gui.Label(new GuiRect(px + 20 * s, y, 260 * s, 30 * s), label, new GuiStyle { fontSize = 17 * s, alignment = TextAnchor.MiddleLeft });
        if (Gui.Button(new GuiRect(px + 300 * s, y, 200 * s, 30 * s), on ? "On" : "Off", GameHud.ButtonStyle(on))) set(!on);
        y += 34 * s;
    }

    private static void CatchKey()
    {
        if (_rebinding is null) return;
        var input = Runtime.Current.Input;
        // Escape is tested before the loop, so it cancels and can never be bound here.
        if (input.GetKeyDown(Key.Escape)) { _rebinding = null; return; }
        foreach (var k in Enum.GetValues<Key>())
        {
            // Mouse0 and the values above it are skipped, so the click that started the wait is
            // not taken as the new key. If several keys go down together, the first in enum order
            // wins.
            if (k == Key.None || k >= Key.Mouse0 || !input.GetKeyDown(k)) continue;
            KeyBindings.Rebind(_rebinding, k);
            _rebinding = null;
            return;
        }
    }

}
