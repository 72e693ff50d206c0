using Platform;
using Platform.Input;
using Platform.UI;

namespace Gaitwork;

public enum EUpdateType { PerFrame = 0, AfterFrame = 1, PerPhysicsStep = 2, OFF = 3 }
public enum EInputType { Standalone = 0, TouchScreen = 1 }

/// <summary>Names of the database axes and touch controls the input manager reads.</summary>
[Serializable]
public sealed class Axes
{
    public string moveX = "Move Horizontal";
    public string moveY = "Move Vertical";
    public string lookX = "Look Horizontal";
    public string lookY = "Look Vertical";
    public string moveJoystick = "Move Joystick";
    public string lookTouchpad = "Look Touchpad";
}

/// <summary>Names of the database actions (or, in touch mode, touch buttons) the input manager reads.</summary>
[Serializable]
public sealed class Actions
{
    public string run = "Run";
    public string jump = "Jump";
    public string crouch = "Crouch";
    public string pause = "Pause";
    public string blockCursor = "Block Cursor";
    public string unblockCursor = "Unblock Cursor";
}

/// <summary>
/// Turns device input into the controller's move, look and run values and its jump and crouch commands; owns
/// the pause state and the cursor lock, and spawns the pause menu and the touch-control layer. Keyboard and
/// mouse go through the action and axis database; touch screens through the named on-screen controls.
/// </summary>
public sealed class SmartInputManager : Component
{
    public EUpdateType updateType = EUpdateType.PerFrame;
    public EInputType inputType = EInputType.Standalone;
    public TouchControlLayer? touchUIElements;
    public MenuElements? menuPrefab;
    public Axes axes = new();
    public Actions actions = new();
    /// <summary>Touch buttons a drag on which also aims while they are held (the tool buttons), in touch mode.</summary>
    public List<string> aimButtons = [];
    /// <summary>Share of the look pad's sensitivity that a drag on an aim button gets.</summary>
    public float aimButtonSensitivity = 0.5f;
    [SceneField] private bool _gameIsPaused;
    public bool cursorIsBlocked = true;
    [NonSerialized] public FirstPersonController? m_Controller;
    [NonSerialized] public MenuElements? m_Menu;

    private ActionHandler? m_JumpHandler, m_CrouchHandler, m_BlockHandler, m_UnblockHandler;

    public bool gameIsPaused { get => _gameIsPaused; private set => _gameIsPaused = value; }
    public float moveHorizontal { get; set; }
    public float moveVertical { get; set; }
    public float lookHorizontal { get; set; }
    public float lookVertical { get; set; }
    public bool runAction { get; set; }

    protected override void OnCreate()
    {
        m_Controller = GetComponent<FirstPersonController>();
        SpawnUIElements();
        m_JumpHandler = () => Controller?.Jump();
        m_CrouchHandler = () => Controller?.Crouch();
        m_BlockHandler = BlockCursor;
        m_UnblockHandler = UnblockCursor;
        BindAction(actions.jump, EActionEvent.Down, m_JumpHandler);
        BindAction(actions.crouch, EActionEvent.Down, m_CrouchHandler);
        BindAction(actions.blockCursor, EActionEvent.Down, m_BlockHandler);
        BindAction(actions.unblockCursor, EActionEvent.Down, m_UnblockHandler);
    }

    protected override void OnDestroyed()
    {
        // The database outlives scenes: leave no handlers of a destroyed manager behind.
        if (m_JumpHandler is not null) UnbindAction(actions.jump, EActionEvent.Down, m_JumpHandler);
        if (m_CrouchHandler is not null) UnbindAction(actions.crouch, EActionEvent.Down, m_CrouchHandler);
        if (m_BlockHandler is not null) UnbindAction(actions.blockCursor, EActionEvent.Down, m_BlockHandler);
        if (m_UnblockHandler is not null) UnbindAction(actions.unblockCursor, EActionEvent.Down, m_UnblockHandler);
    }

    protected override void OnFirstRun()
    {
        GameSettings.UpdateMixerVolumes();
        if (m_Menu.Exists()) m_Menu.SetActive(false);
        else BlockCursor();
    }

    private FirstPersonController? Controller => m_Controller.Exists() ? m_Controller : m_Controller = GetComponent<FirstPersonController>();

    protected override void OnFrame() { if (updateType == EUpdateType.PerFrame) InputsUpdate(); }
    protected override void OnAfterFrame() { if (updateType == EUpdateType.AfterFrame) InputsUpdate(); }
    protected override void OnPhysicsStep() { if (updateType == EUpdateType.PerPhysicsStep) InputsUpdate(); }

    public void InputsUpdate()
    {
        if (inputType == EInputType.TouchScreen) TouchScreenInput();
        else StandaloneInput();
    }

    public void StandaloneInput()
    {
        if (GetAction(actions.pause, EActionEvent.Down)) Pause();
        if (gameIsPaused) return;

        InputSettings.RunActions();
        InputSettings.RunActionAxis();
        InputSettings.RunAxis();

        if (cursorIsBlocked && Time.SinceSceneLoad > 0.1f)
        {
            DeviceInput.CursorLock = CursorLock.Locked;
            DeviceInput.CursorVisible = false;
        }

        runAction = GetAction(actions.run, EActionEvent.Press);
        moveHorizontal = GetAxis(axes.moveX);
        moveVertical = GetAxis(axes.moveY);
        lookHorizontal = GetAxis(axes.lookX) * GameSettings.GetLookSensitivityByInvert_X;
        lookVertical = GetAxis(axes.lookY) * GameSettings.GetLookSensitivityByInvert_Y;
    }

    public void TouchScreenInput()
    {
        if (TouchControls.Exists(actions.pause) && TouchControls.GetButtonDown(actions.pause)) Pause();
        if (gameIsPaused) return;

        runAction = TouchControls.Exists(actions.run) && TouchControls.GetButton(actions.run);
        if (TouchControls.Exists(actions.jump) && TouchControls.GetButtonDown(actions.jump)) Controller?.Jump();
        if (TouchControls.Exists(actions.crouch) && TouchControls.GetButtonDown(actions.crouch)) Controller?.Crouch();

        if (TouchControls.Exists(axes.moveJoystick))
        {
            moveHorizontal = Math.Clamp(TouchControls.GetHorizontal(axes.moveJoystick), -1f, 1f);
            // Running always moves straight ahead at full input.
            moveVertical = runAction ? 1f : Math.Clamp(TouchControls.GetVertical(axes.moveJoystick), -1f, 1f);
        }
        if (TouchControls.Exists(axes.lookTouchpad))
        {
            lookHorizontal = TouchControls.GetHorizontal(axes.lookTouchpad) * GameSettings.GetLookSensitivityByInvert_X;
            lookVertical = TouchControls.GetVertical(axes.lookTouchpad) * GameSettings.GetLookSensitivityByInvert_Y;
        }
        // A drag on a held tool button aims too, at its own (lower) sensitivity.
        foreach (var name in aimButtons)
        {
            if (TouchControls.FindButton(name) is not { Held: true } b) continue;
            lookHorizontal += b.DragInput.X * 0.1f * aimButtonSensitivity * GameSettings.GetLookSensitivityByInvert_X;
            lookVertical += b.DragInput.Y * 0.1f * aimButtonSensitivity * GameSettings.GetLookSensitivityByInvert_Y;
        }
    }

    /// <summary>Spawns the pause menu and the touch layer (whatever the input mode) and makes sure a UI event
    /// system exists.</summary>
    public void SpawnUIElements()
    {
        m_Menu = SpawnSingleUIElement(menuPrefab);
        if (m_Menu.Exists()) m_Menu.AwakeMENU(this);
        SpawnSingleUIElement(touchUIElements);
        // The event system handles pointer and keyboard input itself; the host object switches it on.
        if (FindAny<UiEventSystemHost>(includeInactive: true) is null)
            new SceneObject("EventSystem").AddComponent<UiEventSystemHost>();
    }

    /// <summary>The one component of that type in the scene (duplicates are destroyed), or a copy of the
    /// template, or none (logged) without a template.</summary>
    public static T? SpawnSingleUIElement<T>(T? template) where T : Component
    {
        var found = FindAll<T>(includeInactive: true);
        for (int i = 1; i < found.Length; i++) DestroyNow(found[i].SceneObject);
        if (found.Length > 0) return found[0];
        if (template.Exists()) return Copy(template);
        Log.Error("Error: UI Prefab is not setup.");
        return null;
    }

    /// <summary>Toggles the pause: time scale 0 with the menu shown and the touch layer hidden, or back.</summary>
    public void Pause()
    {
        gameIsPaused = !gameIsPaused;
        Time.Scale = gameIsPaused ? 0f : 1f;
        if (m_Menu.Exists()) m_Menu.SetActive(gameIsPaused);
        else if (gameIsPaused) UnblockCursor();
        else BlockCursor();
        TouchControls.SetLayerVisible(!gameIsPaused);
    }

    /// <summary>Asks for the cursor lock; the next keyboard-and-mouse update applies it.</summary>
    public void BlockCursor() => cursorIsBlocked = true;

    public void UnblockCursor()
    {
        cursorIsBlocked = false;
        DeviceInput.CursorLock = CursorLock.None;
        DeviceInput.CursorVisible = true;
    }

    public void PlayerDie()
    {
        Controller?.PlayerDie();
        if (m_Menu.Exists()) m_Menu.SetActive(true);
        else UnblockCursor();
        TouchControls.SetLayerVisible(false);
    }

    // ---- the database, one to one ----

    public static void BindAction(string name, EActionEvent e, ActionHandler handler) => InputSettings.BindAction(name, e, handler);
    public static void UnbindAction(string name, EActionEvent e, ActionHandler handler) => InputSettings.UnbindAction(name, e, handler);
    public static void BindActionByAxis(string name, EAxisState state, ActionHandler handler) => InputSettings.BindActionAxis(name, state, handler);
    public static void UnbindActionByAxis(string name, EAxisState state, ActionHandler handler) => InputSettings.UnbindActionAxis(name, state, handler);
    public static void BindAxis(string name, AxisHandler handler) => InputSettings.BindAxis(name, handler);
    public static void UnbindAxis(string name, AxisHandler handler) => InputSettings.UnbindAxis(name, handler);
    public static bool GetAction(string name, EActionEvent e) => InputSettings.GetAction(name, e);
    public static bool GetActionByAxis(string name, EAxisState state) => InputSettings.GetActionAxis(name, state);
    public static float GetAxis(string name) => InputSettings.GetAxis(name);
}
