/*
 * Runs the opening menu as a state that takes over the player and the camera. Open claims the
 * static s_Open slot, freezes the player and remembers the camera's pose; OnAfterFrame then
 * circles the camera, and OnGui draws the buttons and acts on clicks. Close undoes these steps,
 * and choices that leave the menu go through it first. The freeze is held under the reason "menu",
 * so each Hold needs a Release with that same word, also when the component is destroyed while
 * open.
 */
using System.Numerics;
using Platform;
using Platform.Content;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The main menu, drawn over the street at start while the camera flies over it: Continue (when there is
/// progress), New game (asks first; the old files are set aside, never deleted), Settings, Level editor, Quit,
/// and the configured links. The player stands still until the menu closes.
/// </summary>
public sealed class MainMenu : Component
{
    public bool openAtStart = true;
    public Vector3 flightCentre = new(0, 0, 20);
    public float flightRadius = 34f;
    public float flightHeight = 16f;
    /// <summary>Degrees per second around the centre.</summary>
    public float flightSpeed = 6f;
    public string levelEditorScene = "LevelEditor";

    /// <summary>Shown while the menu is open (the banner advert); hidden when it closes.</summary>
    [NonSerialized] public Action<bool>? bannerShown;
    /// <summary>Sets the old progress aside and starts afresh (the game's wiring; reloads the scene).</summary>
    [NonSerialized] public Action? newGame;

    private static MainMenu? s_Open;
    private bool _confirmNew;
    private float _angle;
    private Camera? _camera;
    private Vector3 _camLocalPos;
    private Quaternion _camLocalRot;
    /// <summary>Opens the store page, the privacy page and another game's page (addresses from configuration).</summary>
    public LoadURL? links;

    static MainMenu() => StaticState.Register("MainMenu", () => { s_Open = null; ShownThisRun = false; });

    /// <summary>
    /// The slot is static and can outlast the component it points to, hence the Exists test. A
    /// disabled menu counts as closed even though it still holds the slot.
    /// </summary>
    public static bool IsOpen => s_Open.Exists() && s_Open!.IsActiveAndEnabled;
    public static MainMenu? Current => IsOpen ? s_Open : null;

    /// <summary>The first time the street loads in a run the menu opens; returning from a scene reload it does not.</summary>
    internal static bool ShownThisRun;

    protected override void OnFirstRun()
    {
        if (openAtStart && !ShownThisRun) Open();
    }

    public void Open()
    {
        ShownThisRun = true;
        s_Open = this;
        _confirmNew = false;
        PlayerFreeze.Hold("menu");
        _camera = Camera.Main;
        if (_camera.Exists())
        {
            // The local pose is stored because the flight overwrites the world pose; restoring it
            // puts the camera back in place relative to its parent.
            _camLocalPos = _camera.Transform.LocalPosition;
            _camLocalRot = _camera.Transform.LocalRotation;
        }
        bannerShown?.Invoke(true);
    }

    public void Close()
    {
        // A second Close, or one on a menu that is not open, must do nothing: it would otherwise
        // put back an outdated camera pose.
        if (s_Open != this) return;
        s_Open = null;
        SettingsPanel.Close();
        if (_camera.Exists())
        {
            _camera.Transform.LocalPosition = _camLocalPos;
            _camera.Transform.LocalRotation = _camLocalRot;
        }
        bannerShown?.Invoke(false);
        PlayerFreeze.Release("menu");
    }

    protected override void OnDestroyed()
    {
        // The freeze reasons are static too. Without this release, a menu destroyed while open
        // would leave time stopped and input disabled.
        if (s_Open == this) { s_Open = null; PlayerFreeze.Release("menu"); }
    }

    protected override void OnAfterFrame()
    {
        if (!IsOpen || s_Open != this || !_camera.Exists()) return;
        // Unscaled time is needed because the freeze sets the time scale to zero. At the default 6
        // degrees per second one lap takes 60 seconds.
        _angle += flightSpeed * Time.UnscaledDelta;
        float a = _angle * MathX.Deg2Rad;
        // With the default values, angle 0 puts the camera at (0, 16, -14), looking along +Z and
        // down at the centre (0, 0, 20).
        var pos = flightCentre + new Vector3(MathF.Sin(a) * flightRadius, flightHeight, -MathF.Cos(a) * flightRadius);
        _camera.Transform.Position = pos;
        _camera.Transform.Rotation = LookRotation(flightCentre - pos);
    }

    private static Quaternion LookRotation(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        // Positive pitch turns +Z downwards, hence the minus: from the default start dir.Y is
        // about -0.43, giving roughly 25 degrees down. The clamp stops a rounding error beyond 1
        // from turning Asin into NaN.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public void Continue() => Close();

    public void StartNewGame()
    {
        _confirmNew = false;
        Close();
        newGame?.Invoke();
    }

    public void OpenLevelEditor()
    {
        // Checked before Close, so a missing scene leaves the menu open with only a message.
        if (!Scenes.Exists(levelEditorScene)) { GameHud.Notify($"There is no level editor scene '{levelEditorScene}'.", error: true); return; }
        Close();
        // Close restores the earlier time scale only if no other freeze reason remains, so it is
        // set outright for the editor.
        Time.Scale = 1f;
        Scenes.Load(levelEditorScene);
    }

    public void QuitGame() => Runtime.Current.RequestQuit();

    protected override void OnGui()
    {
        if (s_Open != this) return;
        // Sizes are designed for a height of 720: at 1080 the factor is 1.5, and below 360 it
        // stays at 0.5.
        float s = MathF.Max(0.5f, Gui.ScreenHeight / 720f), w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        Gui.Label(new GuiRect(0, 40 * s, w, 70 * s), "REFURB", new GuiStyle { fontSize = 64 * s, textColor = new Color(1f, 0.85f, 0.3f), alignment = TextAnchor.MiddleCenter });
        Gui.Label(new GuiRect(0, 108 * s, w, 30 * s), "Buy it. Fix it. Sell it.", new GuiStyle { fontSize = 20 * s, textColor = Color.White, alignment = TextAnchor.MiddleCenter });
        // The open settings take the place of the buttons, so only the title above is shared.
        if (SettingsPanel.IsOpen) { SettingsPanel.Draw(); return; }

        float bw = 280 * s, bh = 46 * s, gap = 10 * s, x = (w - bw) * 0.5f, y = 170 * s;
        if (_confirmNew)
        {
            Gui.Label(new GuiRect(x - 120 * s, y, bw + 240 * s, 60 * s), "Start a new game? Your current progress is set aside (kept in the data folder), not deleted.",
                new GuiStyle { fontSize = 17 * s, textColor = Color.White, alignment = TextAnchor.MiddleCenter, wordWrap = true, background = new Color(0, 0, 0, 0.6f) });
            y += 70 * s;
            if (Gui.Button(new GuiRect(x, y, bw, bh), "Yes, start again", GameHud.ButtonStyle(true, 20))) StartNewGame();
            y += bh + gap;
            if (Gui.Button(new GuiRect(x, y, bw, bh), "No, keep playing", GameHud.ButtonStyle(false, 20))) _confirmNew = false;
            return;
        }
        bool progress = Progress.Exists;
        if (progress)
        {
            if (Gui.Button(new GuiRect(x, y, bw, bh), "Continue", GameHud.ButtonStyle(true, 20))) Continue();
            y += bh + gap;
        }
        if (Gui.Button(new GuiRect(x, y, bw, bh), "New game", GameHud.ButtonStyle(!progress, 20)))
        {
            // Without progress there is nothing to set aside, so the question is skipped and the
            // menu just closes onto the loaded street.
            if (progress) _confirmNew = true; else Continue();
        }
        y += bh + gap;
        if (Gui.Button(new GuiRect(x, y, bw, bh), "Settings", GameHud.ButtonStyle(false, 20))) SettingsPanel.Open();
        y += bh + gap;
        if (Gui.Button(new GuiRect(x, y, bw, bh), "Level editor", GameHud.ButtonStyle(false, 20))) OpenLevelEditor();
        y += bh + gap;
        if (Gui.Button(new GuiRect(x, y, bw, bh), "Quit", GameHud.ButtonStyle(false, 20))) QuitGame();

        if (!links.Exists()) return;
        // Three buttons and the two gaps between them are centred: at factor 1 they span 3 * 210 -
        // 10 = 620.
        float lw = 200 * s, lx = (w - (3 * (lw + gap) - gap)) * 0.5f, ly = h - 150 * s;
        if (Gui.Button(new GuiRect(lx, ly, lw, 34 * s), "Store page", GameHud.ButtonStyle(false, 15))) links.LoadHouse();
        if (Gui.Button(new GuiRect(lx + lw + gap, ly, lw, 34 * s), "Privacy", GameHud.ButtonStyle(false, 15))) links.LoadPrivacy();
        if (Gui.Button(new GuiRect(lx + 2 * (lw + gap), ly, lw, 34 * s), "More games", GameHud.ButtonStyle(false, 15))) links.LoadPromo();
    }
}
