using Platform.Input;

namespace Gaitwork;

/// <summary>The one place the package reads keys, buttons, device axes and the cursor: the mobile input
/// wrapper, which answers for keyboard and mouse and for touch screens alike.</summary>
internal static class DeviceInput
{
    public static bool GetKey(Key key) => MobileInput.GetKey(key);
    public static bool GetKeyDown(Key key) => MobileInput.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => MobileInput.GetKeyUp(key);
    public static float GetAxis(string name) => MobileInput.GetAxis(name);

    public static CursorLock CursorLock { get => MobileInput.CursorLock; set => MobileInput.CursorLock = value; }
    public static bool CursorVisible { get => MobileInput.CursorVisible; set => MobileInput.CursorVisible = value; }
}
