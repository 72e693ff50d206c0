using Gaitwork;
using Platform;
using Platform.Input;

/// <summary>
/// Stops the player while a menu or a question is on screen: no walking or looking (last inputs cleared, time
/// stopped), the cursor free for the buttons. Several reasons may hold it at once; the last one released lets go.
/// </summary>
public static class PlayerFreeze
{
    private static readonly HashSet<string> Reasons = [];
    private static float _scaleBefore = 1f;

    static PlayerFreeze() => StaticState.Register("PlayerFreeze", () => { Reasons.Clear(); _scaleBefore = 1f; });

    public static bool IsFrozen => Reasons.Count > 0;

    public static void Hold(string reason)
    {
        if (!Reasons.Add(reason) || Reasons.Count > 1) return;
        _scaleBefore = Time.Scale > 0 ? Time.Scale : 1f;
        Time.Scale = 0f;
        foreach (var input in Runtime.Current.FindComponents<SmartInputManager>())
        {
            input.moveHorizontal = input.moveVertical = input.lookHorizontal = input.lookVertical = 0f;
            input.runAction = false;
            input.Enabled = false;
            input.UnblockCursor();
        }
        // Number keys type into menus (a key being rebound), not into the tool belt.
        foreach (var belt in Runtime.Current.FindComponents<ToolBelt>()) belt.Enabled = false;
        MobileInput.CursorLock = CursorLock.None;
        MobileInput.CursorVisible = true;
    }

    public static void Release(string reason)
    {
        if (!Reasons.Remove(reason) || Reasons.Count > 0) return;
        Time.Scale = _scaleBefore;
        foreach (var input in Runtime.Current.FindComponents<SmartInputManager>(includeInactive: true))
        {
            input.Enabled = true;
            input.BlockCursor();
        }
        foreach (var belt in Runtime.Current.FindComponents<ToolBelt>(includeInactive: true)) belt.Enabled = true;
    }
}
