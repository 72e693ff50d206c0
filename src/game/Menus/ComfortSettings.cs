using Gaitwork;
using Platform;
using Platform.Rendering;
using Platform.StateMachines;

/// <summary>
/// Field of view and head bob, kept with the progress in the global variables of the data folder (look
/// sensitivity, inversion and volumes are the game settings' own) and applied at once to every camera and
/// controller, and again when a scene loads.
/// </summary>
public static class ComfortSettings
{
    public const string FieldOfViewVariable = "settings.fieldOfView";
    public const string HeadBobVariable = "settings.headBob";
    public const float DefaultFieldOfView = 70f, MinFieldOfView = 50f, MaxFieldOfView = 110f;

    public static float FieldOfView
    {
        get
        {
            GlobalVariables.Declare(FieldOfViewVariable, VariableType.Number, DefaultFieldOfView, "");
            return Math.Clamp(GlobalVariables.GetNumber(FieldOfViewVariable), MinFieldOfView, MaxFieldOfView);
        }
        set { GlobalVariables.SetNumber(FieldOfViewVariable, Math.Clamp(value, MinFieldOfView, MaxFieldOfView)); Apply(); }
    }

    /// <summary>Off: the camera never moves except by the player's own look (no bob, sway, tilt or landing dip).</summary>
    public static bool HeadBob
    {
        get
        {
            GlobalVariables.Declare(HeadBobVariable, VariableType.Number, 1, "");
            return GlobalVariables.GetNumber(HeadBobVariable) != 0;
        }
        set { GlobalVariables.SetNumber(HeadBobVariable, value ? 1 : 0); Apply(); }
    }

    public static void Apply()
    {
        if (!Runtime.HasCurrent) return;
        float fov = FieldOfView;
        bool bob = HeadBob;
        foreach (var c in Runtime.Current.FindComponents<FirstPersonController>(includeInactive: true))
        {
            c.useHeadBob = bob;
            foreach (var cam in c.GetComponentsInChildren<Camera>(includeInactive: true)) cam.FieldOfView = fov;
        }
    }
}
