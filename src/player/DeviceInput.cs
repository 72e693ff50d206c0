using Platform;
using Platform.Input;

namespace Gaitwork;

/// <summary>
/// The one place the package reads keys, buttons and device axes. It answers from the runtime's input state;
/// the touch-screen wrapper answers the same questions, so swapping the source is a change here only.
/// </summary>
internal static class DeviceInput
{
    private static InputState Input => Runtime.Current.Input;

    public static bool GetKey(Key key) => Input.GetKey(key);
    public static bool GetKeyDown(Key key) => Input.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Input.GetKeyUp(key);
    public static float GetAxis(string name) => Input.GetAxis(name);

    public static CursorLock CursorLock { get => Input.CursorLock; set => Input.CursorLock = value; }
    public static bool CursorVisible { get => Input.CursorVisible; set => Input.CursorVisible = value; }
}
