namespace Platform.Input;

/// <summary>
/// Key codes in the classic desktop numbering: printable keys by ASCII code, arrows 273-276,
/// F-keys from 282, shifts 303/304, controls 305/306, alts 307/308, mouse buttons from 323,
/// joystick buttons from 330.
/// </summary>
public enum Key
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325, Mouse3 = 326, Mouse4 = 327, Mouse5 = 328, Mouse6 = 329,
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5,
    JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11,
    JoystickButton12, JoystickButton13, JoystickButton14, JoystickButton15, JoystickButton16, JoystickButton17,
    JoystickButton18, JoystickButton19,
}

public enum CursorLock { None, Locked, Confined }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame; <see cref="Position"/> is in pixels from the bottom left, y up, like the pointer.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, TouchPhase Phase);

public static class KeyNames
{
    /// <summary>Parses a key by enum name or by the lower-case names used in settings ("left shift", "space", "a", "mouse 0").</summary>
    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (Enum.TryParse(t.Replace(" ", ""), ignoreCase: true, out key) && Enum.IsDefined(key)) return true;
        var lower = t.ToLowerInvariant();
        if (lower.Length == 1 && lower[0] is >= 'a' and <= 'z' or >= '0' and <= '9')
        {
            key = lower[0] <= '9' ? Key.Alpha0 + (lower[0] - '0') : (Key)lower[0];
            return true;
        }
        key = lower switch
        {
            "left shift" => Key.LeftShift, "right shift" => Key.RightShift,
            "left ctrl" => Key.LeftControl, "right ctrl" => Key.RightControl,
            "left alt" => Key.LeftAlt, "right alt" => Key.RightAlt,
            "up" => Key.UpArrow, "down" => Key.DownArrow, "left" => Key.LeftArrow, "right" => Key.RightArrow,
            "enter" => Key.Return, "esc" => Key.Escape,
            "mouse 0" => Key.Mouse0, "mouse 1" => Key.Mouse1, "mouse 2" => Key.Mouse2,
            _ => Key.None,
        };
        return key != Key.None;
    }
}
