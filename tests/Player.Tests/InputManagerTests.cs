/*
 * Drives a complete player rig with simulated keys, pointer and touches, then reads the results
 * from the input manager, the settings, the mixer and the body animator. A test queues input on
 * the rig's world, and rig.Tick carries it through one frame of 0.02 s, so new input shows its
 * effect only after a tick. Objects that must exist when the player starts are made in the rig's
 * before callback. GameSettings, Time.Scale and the touch screen flag are reached through static
 * members, not through the rig.
 */
using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.UI;

namespace Player.Tests;

public sealed class InputManagerTests
{
    /// <summary>A pause-menu template with gameplay and audio panels, a sensitivity slider and an inversion toggle.</summary>
    private static MenuElements MenuTemplate()
    {
        var root = SceneObject.CreateTemplate("PauseMenu");
        var menu = root.AddComponent<MenuElements>();
        var gameplay = SceneObject.CreateTemplate("Gameplay");
        gameplay.Transform.SetParent(root.Transform, false);
        var audio = SceneObject.CreateTemplate("Audio");
        audio.Transform.SetParent(root.Transform, false);
        var sens = SceneObject.CreateTemplate("Sensitivity");
        sens.Transform.SetParent(gameplay.Transform, false);
        var slider = sens.AddComponent<UiSlider>();
        // The slider range has to include the values the tests assign, 4 and 7.55. In the same way
        // the volume range below includes -20.
        slider.minValue = 0.1f;
        slider.maxValue = 10f;
        var inv = SceneObject.CreateTemplate("InvertY");
        inv.Transform.SetParent(gameplay.Transform, false);
        var master = SceneObject.CreateTemplate("Master");
        master.Transform.SetParent(audio.Transform, false);
        var masterSlider = master.AddComponent<UiSlider>();
        masterSlider.minValue = -80f;
        masterSlider.maxValue = 0f;
        menu.lookSens = slider;
        menu.invLookY = inv.AddComponent<UiToggle>();
        menu.masterVol = masterSlider;
        menu.gameplayPanel = gameplay;
        menu.audioPanel = audio;
        return menu;
    }

    [Fact]
    public void PauseTogglesTimeScaleMenuAndCursor()
    {
        using var rig = new PlayerRig(Vector3.Zero, menu: MenuTemplate());
        var menu = rig.Input.m_Menu!;
        Assert.NotSame(menu, rig.Input.menuPrefab);
        rig.Settle();
        // Goes past the first tenth of a second, in which the cursor is left free, so that the
        // lock can be asserted.
        rig.Seconds(0.2f);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Equal(CursorLock.Locked, rig.World.Input.LastLock);
        Assert.False(rig.World.Input.LastVisible);

        rig.World.Input.Tap(Key.Escape);
        rig.Tick();
        Assert.True(rig.Input.gameIsPaused);
        Assert.Equal(0f, Time.Scale);
        Assert.True(menu.SceneObject.ActiveSelf);
        rig.Tick(); // the menu's first run comes in the frame after it was shown
        Assert.False(menu.audioPanel!.ActiveSelf); // the gameplay panel opens first
        Assert.Equal(CursorLock.None, rig.World.Input.LastLock);
        Assert.True(rig.World.Input.LastVisible);

        // Paused: the database does not dispatch (no jump), and movement keys do nothing.
        var pos = rig.Position;
        rig.World.Input.Tap(Key.Space);
        rig.World.Input.Hold(Key.W);
        rig.Tick(10);
        Assert.Equal(pos, rig.Position);
        // W must be let go here, or the player would start walking as soon as the game resumes.
        rig.World.Input.ReleaseAll();

        rig.World.Input.Tap(Key.Escape);
        rig.Tick();
        Assert.False(rig.Input.gameIsPaused);
        Assert.Equal(1f, Time.Scale);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.True(rig.Input.cursorIsBlocked);
        Assert.Equal(CursorLock.Locked, rig.World.Input.LastLock);
    }

    /// <summary>
    /// Edits are made on the menu controls and read back from GameSettings and the mixer, which
    /// shows that the controls are connected once the menu has opened.
    /// </summary>
    [Fact]
    public void MenuControlsEditTheSettings()
    {
        using var rig = new PlayerRig(Vector3.Zero, menu: MenuTemplate());
        var mixer = Mixer.CreateDefault();
        GameSettings.instance.masterMixer = mixer;
        rig.Settle();
        rig.World.Input.Tap(Key.Escape);
        rig.Tick();
        var menu = rig.Input.m_Menu!;
        Assert.Equal(GameSettings.LookSensitivity, menu.lookSens!.Value);
        menu.lookSens.Value = 4f;
        menu.invLookY!.IsOn = true;
        menu.masterVol!.Value = -20f;
        Assert.Equal(4f, GameSettings.LookSensitivity);
        Assert.True(GameSettings.InvertLookY);
        Assert.True(mixer.TryGetParameter("MasterVolume", out var v));
        Assert.Equal(-20f, v);

        menu.UnPause();
        Assert.Equal(1f, Time.Scale);
        rig.World.Input.MovePointer(new Vector2(0, 10));
        rig.Tick();
        Assert.Equal(-4f, rig.Input.lookVertical, 3); // 10 px x 0.1 x 4, inverted
    }

    /// <summary>
    /// Plays two runs of the game: the first rig saves its settings and is disposed, then the
    /// second starts with that file in its own data folder. The temp folder carries the file from
    /// one to the other.
    /// </summary>
    [Fact]
    public void MenuSettingsAreKeptForTheNextRun()
    {
        string dataDir;
        using (var rig = new PlayerRig(Vector3.Zero, menu: MenuTemplate()))
        {
            dataDir = rig.World.DataDir;
            rig.Settle();
            rig.World.Input.Tap(Key.Escape);
            rig.Tick();
            var menu = rig.Input.m_Menu!;
            menu.lookSens!.Value = 7.55f;
            menu.invLookY!.IsOn = true;
            menu.masterVol!.Value = -20f;
            // Sixty ticks are 1.2 s, in which the changed settings must reach the disk while the
            // game is still paused.
            rig.Tick(60);
            // Written crash-safe, without waiting for the shutdown.
            Assert.Contains("7.55", File.ReadAllText(Path.Combine(dataDir, SavedSettings.FileName)));
            // The next run must find the file: keep the folder past this rig.
            File.Copy(Path.Combine(dataDir, SavedSettings.FileName), Path.Combine(Path.GetTempPath(), "refurb-kept-settings.json"), overwrite: true);
        }

        // The callback has to place the file before the settings are loaded. This copy does not
        // overwrite, so it throws if the new data folder already holds a settings file. The
        // settings are asserted before Settle, but the mixer only after it, once the rig has run.
        using var next = new PlayerRig(Vector3.Zero, menu: MenuTemplate(),
            before: r => File.Copy(Path.Combine(Path.GetTempPath(), "refurb-kept-settings.json"), Path.Combine(r.World.DataDir, SavedSettings.FileName)));
        Assert.Equal(7.55f, GameSettings.LookSensitivity, 3);
        Assert.True(GameSettings.InvertLookY);
        Assert.False(GameSettings.InvertLookX);
        Assert.Equal(-20f, GameSettings.MasterVolume);
        next.Settle();
        Assert.True(GameSettings.MasterMixer.TryGetParameter("MasterVolume", out var v));
        Assert.Equal(-20f, v);
    }

    /// <summary>
    /// Separates the wish from the real cursor state: cursorIsBlocked is already true while the
    /// lock is still off. Four ticks make 0.08 s, still free; three more make 0.14 s, locked.
    /// </summary>
    [Fact]
    public void CursorStaysFreeDuringTheFirstTenthOfASecond()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Tick(4); // 0.08 s
        Assert.True(rig.Input.cursorIsBlocked);
        Assert.Equal(CursorLock.None, rig.World.Input.LastLock);
        rig.Tick(3);
        Assert.Equal(CursorLock.Locked, rig.World.Input.LastLock);
        rig.World.Input.Tap(Key.Mouse2); // the unblock action
        rig.Tick();
        Assert.False(rig.Input.cursorIsBlocked);
        Assert.Equal(CursorLock.None, rig.World.Input.LastLock);
        rig.World.Input.Tap(Key.Mouse0); // the block action
        rig.Tick();
        Assert.Equal(CursorLock.Locked, rig.World.Input.LastLock);
    }

    /// <summary>
    /// With updating off, the stored values are frozen, not cleared: the key is released, yet
    /// moveVertical stays 1 and the controller still counts as moving. Code that switches to OFF
    /// must not expect the player to stop.
    /// </summary>
    [Fact]
    public void UpdateOffReadsNoInputAndKeepsTheLastValues()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        rig.World.Input.Hold(Key.W);
        rig.Tick(3);
        Assert.Equal(1f, rig.Input.moveVertical);
        rig.Input.updateType = EUpdateType.OFF;
        rig.World.Input.ReleaseAll();
        rig.Tick(3);
        Assert.Equal(1f, rig.Input.moveVertical);
        Assert.True(rig.Controller.isMoving);
    }

    [Fact]
    public void MissingMenuIsLoggedAndDuplicateMenusAreRemoved()
    {
        using (var rig = new PlayerRig(Vector3.Zero))
        {
            Assert.True(rig.World.Log.Contains("Error: UI Prefab is not setup.", LogLevel.Error));
            Assert.Null(rig.Input.m_Menu);
            rig.World.Input.Tap(Key.Escape);
            rig.Tick();
            Assert.Equal(0f, Time.Scale); // pausing still works without a menu
        }

        MenuElements? first = null, second = null;
        using var rig2 = new PlayerRig(Vector3.Zero, menu: MenuTemplate(), before: r =>
        {
            // Both menus exist before the input manager looks for one, so it must adopt the first,
            // remove the second and leave the prefab unused. The count of one below includes
            // inactive menus, since the menu is hidden while the game runs.
            first = new SceneObject("Menu A").AddComponent<MenuElements>();
            second = new SceneObject("Menu B").AddComponent<MenuElements>();
        });
        Assert.Same(first, rig2.Input.m_Menu);
        Assert.False(second!.SceneObject.Exists());
        Assert.Single(Component.FindAll<MenuElements>(includeInactive: true));
        Assert.Single(Component.FindAll<UiEventSystemHost>(includeInactive: true));
    }

    /// <summary>
    /// A volume setter writes to the mixer only when the value differs from the stored one.
    /// UpdateMixerVolumes writes the stored values regardless, which is how music gets its -5 and
    /// master goes from -3 back to 0.
    /// </summary>
    [Fact]
    public void VolumesReachTheMixerOnlyWhenTheyChange()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        var mixer = Mixer.CreateDefault();
        GameSettings.Use(new GameSettings { masterMixer = mixer, musicVolume = -5 });
        mixer.SetParameter("MasterVolume", -3f); // set elsewhere: an unchanged setting must not overwrite it
        GameSettings.MasterVolume = 0f;
        Assert.True(mixer.TryGetParameter("MasterVolume", out var master));
        Assert.Equal(-3f, master);
        GameSettings.SFXVolume = -12f;
        Assert.True(mixer.TryGetParameter("SFXVolume", out var sfx));
        Assert.Equal(-12f, sfx);
        GameSettings.UpdateMixerVolumes();
        Assert.True(mixer.TryGetParameter("MusicVolume", out var music));
        Assert.Equal(-5f, music);
        Assert.True(mixer.TryGetParameter("MasterVolume", out master));
        Assert.Equal(0f, master);
        Assert.Same(mixer.FindGroup("SFX"), GameSettings.SFXOutput);
    }

    [Fact]
    public void MissingGameSettingsFallBackToDefaults()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        // Clears the current settings and then points content loading at an empty set, so the
        // lookup finds nothing and must fall back with a warning. Both steps are needed: settings
        // still in use would answer without a lookup.
        GameSettings.Use(null);
        using var _ = GameContent.UseEmpty(rig.World.DataDir);
        Assert.Equal(1f, GameSettings.LookSensitivity);
        Assert.False(GameSettings.InvertLookX);
        Assert.Equal(1f, GameSettings.GetLookSensitivityByInvert_Y);
        Assert.True(rig.World.Log.Contains("'GameSettings' not found", LogLevel.Warning));
    }

    /// <summary>
    /// Builds four touch controls, and runs as the rig's before callback so that they are there
    /// when the player starts. It sets a process-wide flag, so callers must reset it in a finally
    /// block, or later tests would run as if on a touch device. Anchors are fractions of the
    /// screen: on 1280 x 720, (0.2, 0.7) is the point (256, 504).
    /// </summary>
    private static void TouchLayout(PlayerRig r)
    {
        TouchControls.DeviceHasTouchScreen = true;
        var layer = new SceneObject("Touch").AddComponent<TouchControlLayer>();
        layer.onEveryDevice = true;
        // No reference to these controls is handed to the input manager, so the name is what ties
        // a control to its action.
        void Control<T>(string name, Vector2 anchor) where T : TouchControl, new()
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(layer.Transform, false);
            var c = o.AddComponent<T>();
            c.controlName = name;
            c.anchor = anchor;
            c.size = new Vector2(200, 200);
        }
        Control<TouchJoystick>("Move Joystick", new Vector2(0.2f, 0.7f));
        Control<TouchPad>("Look Touchpad", new Vector2(0.8f, 0.3f));
        Control<TouchButton>("Run", new Vector2(0.8f, 0.8f));
        Control<TouchButton>("Pause", new Vector2(0.95f, 0.05f));
    }

    /// <summary>
    /// The same drag runs twice on the same button, first unlisted and then listed in aimButtons,
    /// so the difference comes from that list alone.
    /// </summary>
    [Fact]
    public void InTouchModeADragOnAHeldAimButtonLooksAtItsOwnSensitivity()
    {
        try
        {
            using var rig = new PlayerRig(Vector3.Zero, before: r =>
            {
                TouchLayout(r);
                var o = new SceneObject("Mop Button");
                o.Transform.SetParent(Component.FindAny<TouchControlLayer>()!.Transform, false);
                var b = o.AddComponent<TouchButton>();
                b.controlName = "Mop Button";
                b.anchor = new Vector2(0.1f, 0.1f);
                b.size = new Vector2(100, 100);
            });
            rig.Input.inputType = EInputType.TouchScreen;
            rig.Input.aimButtonSensitivity = 0.5f;
            GameSettings.LookSensitivity = 2f;
            // The button's own anchor in pixels, (128, 72), so the finger lands on its centre.
            var at = new Vector2(0.1f, 0.1f) * new Vector2(1280, 720);
            // Presses, moves 4 px to the right per frame, lifts, and returns the horizontal look
            // summed over the move frames only. Position and delta of a touch have to agree: frame
            // 3 is 12 px from the start with a delta of 4.
            float Drag(int frames)
            {
                rig.World.Input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Began));
                rig.Tick();
                float sum = 0;
                for (int i = 1; i <= frames; i++)
                {
                    rig.World.Input.AddTouch(new Touch(1, at + new Vector2(4 * i, 0), new Vector2(4, 0), TouchPhase.Moved));
                    rig.Tick();
                    sum += rig.Input.lookHorizontal;
                }
                rig.World.Input.AddTouch(new Touch(1, at, Vector2.Zero, TouchPhase.Ended));
                rig.Tick();
                return sum;
            }
            Assert.Equal(0f, Drag(5)); // not an aim button: the drag only presses it
            rig.Input.aimButtons = ["Mop Button"];
            float aimed = Drag(5);
            // 4 px a frame: drag input 4 x 60 x 0.02 per frame, a tenth of it at half the look sensitivity of 2.
            Assert.Equal(5 * 4 * 60 * 0.02f * 0.1f * 0.5f * 2f, aimed, 2);
        }
        finally { TouchControls.DeviceHasTouchScreen = false; }
    }

    [Fact]
    public void TouchRunMovesStraightAheadAndInvertedLookScalesThePad()
    {
        try { TouchRun(); }
        finally { TouchControls.DeviceHasTouchScreen = false; } // a process-wide device setting
    }

    /// <summary>
    /// Holds the stick and the run button with two fingers, then drags on the pad with a third and
    /// presses pause with a fourth. The ids must differ, since they tell the fingers apart from
    /// frame to frame.
    /// </summary>
    private static void TouchRun()
    {
        using var rig = new PlayerRig(Vector3.Zero, before: TouchLayout);
        rig.Input.inputType = EInputType.TouchScreen;
        GameSettings.LookSensitivity = 2f;
        GameSettings.InvertLookY = true;
        // Has to equal the simulated screen size, or the fingers would miss the anchored controls.
        var screen = new Vector2(1280, 720);
        var stick = new Vector2(0.2f, 0.7f) * screen;
        var run = new Vector2(0.8f, 0.8f) * screen;
        var pad = new Vector2(0.8f, 0.3f) * screen;
        rig.Settle();

        // Joystick pulled fully back while run is held: still full forward input.
        for (int i = 0; i < 3; i++)
        {
            var phase = i == 0 ? TouchPhase.Began : TouchPhase.Stationary;
            rig.World.Input.AddTouch(new Touch(1, stick + new Vector2(0, -100), Vector2.Zero, phase)); // y up: below the centre
            rig.World.Input.AddTouch(new Touch(2, run, Vector2.Zero, phase));
            rig.Tick();
        }
        Assert.True(rig.Input.runAction);
        Assert.Equal(1f, rig.Input.moveVertical);
        Assert.Equal(0f, rig.Input.moveHorizontal, 3);

        rig.World.Input.AddTouch(new Touch(3, pad, Vector2.Zero, TouchPhase.Began));
        rig.Tick();
        rig.World.Input.AddTouch(new Touch(3, pad + new Vector2(0, 5), new Vector2(0, 5), TouchPhase.Moved));
        rig.Tick();
        Assert.Equal(-1f, rig.Input.lookVertical, 3); // 5 px up x 0.1 = 0.5, x -2

        rig.World.Input.AddTouch(new Touch(4, new Vector2(0.95f, 0.05f) * screen, Vector2.Zero, TouchPhase.Began));
        rig.Tick();
        Assert.True(rig.Input.gameIsPaused);
        Assert.False(TouchControls.Layers[0].Visible);
    }
}

/// <summary>
/// Checks what the body animator makes of the controller's movement after real key input. Speed is
/// normalized so that walking gives about 1 and running about 2, and moving backwards makes it
/// negative.
/// </summary>
public sealed class BodyAnimatorTests
{
    [Fact]
    public void ParametersFollowTheControllerAndTheArmsAreHidden()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        var arm = rig.Body.FindBone(Platform.Animation.BodyBone.RightUpperArm)!;
        Assert.Equal(Vector3.Zero, arm.LocalScale);
        Assert.False(rig.Body.applyRootMotion);
        rig.World.Input.Hold(Key.W);
        rig.Seconds(1f);
        Assert.True(rig.Body.GetBool("IsMoving"));
        Assert.InRange(rig.Body.GetFloat("NormalizedSpeed"), 0.9f, 1.01f);
        rig.World.Input.Hold(Key.LeftShift);
        rig.Seconds(1f);
        Assert.InRange(rig.Body.GetFloat("NormalizedSpeed"), 1.9f, 2.01f);
    }

    [Fact]
    public void WalkingBackwardsGivesANegativeSpeedAndAFoldedAngle()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        rig.World.Input.Hold(Key.S);
        rig.World.Input.Hold(Key.D);
        rig.Seconds(1f);
        var anim = rig.Body.SceneObject.GetComponent<BodyAnimator>()!;
        Assert.True(anim.normalizedSpeed < -0.9f);
        // 135 degrees back-right folds to -(135 - 180) = 45 degrees.
        Assert.Equal(MathF.PI / 4f, anim.radians, 2);
    }

    [Fact]
    public void TurningInPlaceIsHeldAtTwoAndAirborneValuesDecay()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Settle();
        var anim = rig.Body.SceneObject.GetComponent<BodyAnimator>()!;
        for (int i = 0; i < 30; i++)
        {
            // Turns the wanted angle back into pixels: at a sensitivity of 1, 5 / 0.1 = 50 px.
            // Five degrees per 0.02 s is 250 degrees a second, enough to bring the turn value to
            // its limit of 2.
            rig.World.Input.MovePointer(new Vector2(5f / (0.1f * GameSettings.LookSensitivity), 0)); // 5 degrees a frame
            rig.Tick();
        }
        Assert.Equal(2f, anim.turn);
        rig.World.Input.Hold(Key.W);
        // Walking first gives the speed a value that can decay; a player that had stood still
        // would pass the zero check anyway.
        rig.Seconds(1f);
        rig.World.Input.ReleaseAll();
        // Starting at height 20 keeps the floor more than 5 away even after 1.2 s of falling.
        rig.Root.Transform.Position = new Vector3(0, 20, 0);
        rig.Seconds(1.2f);
        Assert.True(anim.isFalling);
        Assert.Equal(0f, anim.normalizedSpeed, 2);
        Assert.True(rig.Body.GetFloat("FloorDistance") > 5f);
    }
}
