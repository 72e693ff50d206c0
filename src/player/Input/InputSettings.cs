using Platform;
using Platform.Input;

namespace Gaitwork;

public delegate void ActionHandler();
public delegate void AxisHandler(float value);

public enum EActionType { KeyCode = 0, Axis = 1, Mixed = 2 }
public enum EAxisSource { CustomAxis = 0, NativeInput = 1 }
public enum EAxisEventsClamp { All = 0, OnlyPositive = 1, OnlyNegative = 2 }
public enum EAxisState { NONE = 0, PositiveDown = 1, PositivePress = 2, PositiveUp = 3, NegativeDown = 4, NegativePress = 5, NegativeUp = 6 }
public enum EAxisType { Native = 0, Custom = 1, Mixed = 2 }
public enum EActionEvent { Down = 0, Press = 1, Up = 2 }

/// <summary>Callbacks bound to one action (or one direction of its axes), by event kind. Filled only by binding.</summary>
public struct ActionEvents
{
    public bool useDown, usePress, useUp;
    [NonSerialized] public ActionHandler? downHandler, pressHandler, upHandler;

    internal void Bind(EActionEvent e, ActionHandler handler)
    {
        switch (e)
        {
            case EActionEvent.Down: useDown = true; if (downHandler != handler) downHandler += handler; break;
            case EActionEvent.Press: usePress = true; if (pressHandler != handler) pressHandler += handler; break;
            case EActionEvent.Up: useUp = true; if (upHandler != handler) upHandler += handler; break;
        }
    }

    // Only a handler that is the whole list is removed: one of several combined handlers stays bound.
    internal void Unbind(EActionEvent e, ActionHandler handler)
    {
        switch (e)
        {
            case EActionEvent.Down: if (downHandler == handler) { downHandler -= handler; useDown = downHandler is not null; } break;
            case EActionEvent.Press: if (pressHandler == handler) { pressHandler -= handler; usePress = pressHandler is not null; } break;
            case EActionEvent.Up: if (upHandler == handler) { upHandler -= handler; useUp = upHandler is not null; } break;
        }
    }

    internal readonly bool Uses(EActionEvent e) => e switch
    {
        EActionEvent.Down => useDown,
        EActionEvent.Press => usePress,
        _ => useUp,
    };

    internal readonly void Invoke(EActionEvent e)
    {
        switch (e)
        {
            case EActionEvent.Down: downHandler?.Invoke(); break;
            case EActionEvent.Press: pressHandler?.Invoke(); break;
            case EActionEvent.Up: upHandler?.Invoke(); break;
        }
    }
}

/// <summary>A key pair of a custom axis: the negative key gives -1, the positive +1.</summary>
public struct CustomKeys
{
    public Key negativeKey;
    public Key positiveKey;

    public CustomKeys(Key negative, Key positive) { negativeKey = negative; positiveKey = positive; }
}

/// <summary>An axis used as a button, with its own down / press / up state per direction.</summary>
public sealed class ActionAxis
{
    public string axisName = "";
    public EAxisSource axisSource;
    public float threshold;
    public EAxisEventsClamp axisStateClamp;
    public EAxisState axisState;
    public bool touchDown;
    public int pressedFrame = -1;
    public int releasedFrame = -1;

    /// <summary>Advances the state machine for this frame and returns the state. Evaluating it again in the
    /// same frame returns the same state.</summary>
    public EAxisState getAxisState
    {
        get
        {
            int f = Time.FrameCount;
            float v = axisSource == EAxisSource.CustomAxis ? InputSettings.GetAxis(axisName) : DeviceInput.GetAxis(axisName);
            bool positives = axisStateClamp is EAxisEventsClamp.All or EAxisEventsClamp.OnlyPositive;
            bool negatives = axisStateClamp is EAxisEventsClamp.All or EAxisEventsClamp.OnlyNegative;

            if (positives && v > threshold) Pressed(f, EAxisState.PositiveDown, EAxisState.PositivePress);
            else if (negatives && v < -threshold) Pressed(f, EAxisState.NegativeDown, EAxisState.NegativePress);
            else
            {
                bool positiveHeld = axisState is EAxisState.PositiveDown or EAxisState.PositivePress;
                bool negativeHeld = axisState is EAxisState.NegativeDown or EAxisState.NegativePress;
                if (touchDown && positiveHeld && positives) { axisState = EAxisState.PositiveUp; releasedFrame = f; }
                else if (touchDown && negativeHeld && negatives) { axisState = EAxisState.NegativeUp; releasedFrame = f; }
                else if (releasedFrame == f - 1) { touchDown = false; axisState = EAxisState.NONE; }
                else if (!touchDown) axisState = EAxisState.NONE;
            }
            return axisState;
        }
    }

    private void Pressed(int frame, EAxisState down, EAxisState press)
    {
        if (pressedFrame == frame - 1 || touchDown)
        {
            touchDown = true;
            axisState = press;
        }
        else
        {
            axisState = down;
            pressedFrame = frame;
        }
    }
}

/// <summary>One named action: keys and/or axes acting as a button.</summary>
public sealed class ActionData
{
    public string name = "";
    public EActionType type;
    public Key[] keys = [];
    public ActionAxis[] actionAxes = [];
    [NonSerialized] public ActionEvents actionEvents;
    [NonSerialized] public ActionEvents axisPositiveEvents;
    [NonSerialized] public ActionEvents axisNegativeEvents;

    internal bool UsesKeys => type is EActionType.KeyCode or EActionType.Mixed;
    internal bool UsesAxes => type is EActionType.Axis or EActionType.Mixed;
}

/// <summary>One named axis: device axes and/or key pairs, summed.</summary>
public sealed class AxisData
{
    public string name = "";
    public EAxisType type;
    public string[] nativeAxes = [];
    public CustomKeys[] customKeys = [];
    public bool normalize;
    [NonSerialized] public bool useIt;
    [NonSerialized] public AxisHandler? axisHandler;
}

/// <summary>
/// The player's named actions and axes, and the static operations over the single instance: binding callbacks,
/// dispatching them once per input update, and polling. Unknown names are logged as errors and answer false / 0.
/// Frame thread only.
/// </summary>
public sealed class InputSettings
{
    public const string AssetName = "InputSettings";

    public ActionData[] actionDatabase = [];
    public AxisData[] axesDatabase = [];

    public ActionData[] ActionDB => actionDatabase;
    public AxisData[] AxesDB => axesDatabase;

    private static InputSettings? s_Instance;

    // A missing name is asked for every frame: it is reported once, and once more when it is found again.
    private static readonly FaultLog Missing = new();

    static InputSettings() => StaticState.Register("Gaitwork.InputSettings", () => { s_Instance = null; Missing.Reset(); });

    /// <summary>The single instance, loaded from the resource "InputSettings" on first use. Without the asset an
    /// empty database stands in (logged once), so every name is reported as not found.</summary>
    public static InputSettings m_Instance
    {
        get
        {
            if (s_Instance is null)
            {
                s_Instance = SettingsAssets.Load<InputSettings>(AssetName);
                if (s_Instance is null)
                {
                    Log.Error($"Settings asset '{AssetName}' not found; no input actions or axes are defined.");
                    s_Instance = new InputSettings();
                }
                s_Instance.actionDatabase ??= [];
                s_Instance.axesDatabase ??= [];
            }
            return s_Instance;
        }
    }

    /// <summary>Makes <paramref name="settings"/> the single instance (scene set-up and tests).</summary>
    public static void Use(InputSettings? settings) => s_Instance = settings;

    // ---- look-ups ----

    private static ActionData? FindAction(string name, string missing = " Not Found.", string kind = "Action")
    {
        foreach (var a in m_Instance.actionDatabase)
        {
            if (a is not null && a.name == name)
            {
                if (Missing.HasActive) ClearMissingAction(name);
                return a;
            }
        }
        Missing.Report("Action:" + name + ":" + kind + missing, kind + " " + name + missing);
        return null;
    }

    // A method of its own: a lambda capturing the name in FindAction would allocate its closure on every look-up.
    private static void ClearMissingAction(string name) =>
        Missing.ClearWhere(k => k.StartsWith("Action:" + name + ":", StringComparison.Ordinal), $"Action {name} is found again.");

    private static AxisData? FindAxis(string name)
    {
        foreach (var a in m_Instance.axesDatabase)
        {
            if (a is not null && a.name == name)
            {
                if (Missing.HasActive) Missing.Clear("Axis:" + name, $"Axis {name} is found again.");
                return a;
            }
        }
        Missing.Report("Axis:" + name, "Axis " + name + " Not Found.");
        return null;
    }

    // ---- binding ----

    public static void BindAction(string m_Name, EActionEvent m_Event, ActionHandler m_Handler)
    {
        var a = FindAction(m_Name);
        if (a is null) return;
        a.actionEvents.Bind(m_Event, m_Handler);
    }

    public static void UnbindAction(string m_Name, EActionEvent m_Event, ActionHandler m_Handler)
    {
        var a = FindAction(m_Name);
        if (a is null) return;
        a.actionEvents.Unbind(m_Event, m_Handler);
    }

    public static void BindActionAxis(string m_Name, EAxisState m_State, ActionHandler m_Handler)
    {
        var a = FindAction(m_Name);
        if (a is null) return;
        if (!Slot(m_State, out bool positive, out var e)) return;
        if (positive) a.axisPositiveEvents.Bind(e, m_Handler);
        else a.axisNegativeEvents.Bind(e, m_Handler);
    }

    public static void UnbindActionAxis(string m_Name, EAxisState m_State, ActionHandler m_Handler)
    {
        var a = FindAction(m_Name);
        if (a is null) return;
        if (!Slot(m_State, out bool positive, out var e)) return;
        if (positive) a.axisPositiveEvents.Unbind(e, m_Handler);
        else a.axisNegativeEvents.Unbind(e, m_Handler);
    }

    public static void BindAxis(string m_Name, AxisHandler m_Handler)
    {
        var a = FindAxis(m_Name);
        if (a is null) return;
        a.useIt = true;
        if (a.axisHandler != m_Handler) a.axisHandler += m_Handler;
    }

    public static void UnbindAxis(string m_Name, AxisHandler m_Handler)
    {
        var a = FindAxis(m_Name);
        if (a is null) return;
        if (a.axisHandler == m_Handler)
        {
            a.axisHandler -= m_Handler;
            a.useIt = a.axisHandler is not null;
        }
    }

    private static bool Slot(EAxisState state, out bool positive, out EActionEvent e)
    {
        (positive, e) = state switch
        {
            EAxisState.PositiveDown => (true, EActionEvent.Down),
            EAxisState.PositivePress => (true, EActionEvent.Press),
            EAxisState.PositiveUp => (true, EActionEvent.Up),
            EAxisState.NegativeDown => (false, EActionEvent.Down),
            EAxisState.NegativePress => (false, EActionEvent.Press),
            EAxisState.NegativeUp => (false, EActionEvent.Up),
            _ => (false, (EActionEvent)(-1)),
        };
        return state != EAxisState.NONE;
    }

    // ---- dispatch ----

    private static readonly EActionEvent[] EventOrder = [EActionEvent.Down, EActionEvent.Press, EActionEvent.Up];

    /// <summary>Runs the bound action callbacks: per action in database order, per used event kind (down, press,
    /// up), once for the first key that passes and once for the first axis in a matching state.</summary>
    public static void RunActions()
    {
        // The array as it is now (a handler that installs a new database does not change this pass); no copy each frame.
        foreach (var a in m_Instance.actionDatabase)
        {
            if (a is null) continue;
            foreach (var e in EventOrder)
            {
                if (!a.actionEvents.Uses(e)) continue;
                if (a.UsesKeys)
                {
                    foreach (var k in a.keys)
                    {
                        if (KeyPasses(k, e)) { a.actionEvents.Invoke(e); break; }
                    }
                }
                if (a.UsesAxes)
                {
                    foreach (var ax in a.actionAxes)
                    {
                        if (ax is not null && StateMatches(ax.getAxisState, e)) { a.actionEvents.Invoke(e); break; }
                    }
                }
            }
        }
    }

    /// <summary>Runs the callbacks bound to axis states: per non-key action, the first axis whose state has a
    /// bound slot fires that slot.</summary>
    public static void RunActionAxis()
    {
        foreach (var a in m_Instance.actionDatabase)
        {
            if (a is null || a.type == EActionType.KeyCode) continue;
            foreach (var ax in a.actionAxes)
            {
                if (ax is null) continue;
                var state = ax.getAxisState;
                if (!Slot(state, out bool positive, out var e)) continue;
                var events = positive ? a.axisPositiveEvents : a.axisNegativeEvents;
                if (!events.Uses(e)) continue;
                events.Invoke(e);
                break;
            }
        }
    }

    /// <summary>Calls every bound axis callback with the axis's current value.</summary>
    public static void RunAxis()
    {
        foreach (var a in m_Instance.axesDatabase)
        {
            if (a is not null && a.useIt) a.axisHandler?.Invoke(GetAxisValue(a));
        }
    }

    // ---- polling ----

    public static bool GetAction(string m_Name, EActionEvent m_Event)
    {
        var a = FindAction(m_Name, " Not Found!");
        if (a is null) return false;
        if (a.UsesKeys)
        {
            foreach (var k in a.keys)
            {
                if (KeyPasses(k, m_Event)) return true;
            }
        }
        if (a.UsesAxes)
        {
            foreach (var ax in a.actionAxes)
            {
                if (ax is not null && StateMatches(ax.getAxisState, m_Event)) return true;
            }
        }
        return false;
    }

    public static bool GetActionAxis(string m_Name, EAxisState m_State)
    {
        var a = FindAction(m_Name, " Not Found!", "ActionAxis");
        if (a is null) return false;
        if (a.type == EActionType.KeyCode) return false;
        bool any = false;
        // Every axis is evaluated so that all of them advance through their states this frame.
        foreach (var ax in a.actionAxes)
        {
            if (ax is not null && ax.getAxisState == m_State) any = true;
        }
        return any;
    }

    public static float GetAxis(string axisName)
    {
        var a = FindAxis(axisName);
        if (a is null) return 0f;
        return GetAxisValue(a);
    }

    public static float GetAxisValue(AxisData aData)
    {
        float sum = 0f;
        if (aData.type is EAxisType.Native or EAxisType.Mixed)
        {
            foreach (var n in aData.nativeAxes)
            {
                if (!string.IsNullOrEmpty(n)) sum += DeviceInput.GetAxis(n);
            }
        }
        if (aData.type is EAxisType.Custom or EAxisType.Mixed)
        {
            foreach (var pair in aData.customKeys)
            {
                if (DeviceInput.GetKey(pair.negativeKey)) sum -= 1f;
                else if (DeviceInput.GetKey(pair.positiveKey)) sum += 1f;
            }
        }
        return aData.normalize ? Math.Clamp(sum, -1f, 1f) : sum;
    }

    private static bool KeyPasses(Key k, EActionEvent e) => e switch
    {
        EActionEvent.Down => DeviceInput.GetKeyDown(k),
        EActionEvent.Press => DeviceInput.GetKey(k),
        _ => DeviceInput.GetKeyUp(k),
    };

    private static bool StateMatches(EAxisState s, EActionEvent e) => e switch
    {
        EActionEvent.Down => s is EAxisState.PositiveDown or EAxisState.NegativeDown,
        EActionEvent.Press => s is EAxisState.PositivePress or EAxisState.NegativePress,
        _ => s is EAxisState.PositiveUp or EAxisState.NegativeUp,
    };
}
