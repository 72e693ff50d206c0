using Gaitwork;
using Platform;
using Platform.Rendering;

/// <summary>
/// Field of view and head bob, kept beside the look and volume settings in the saved settings of the data folder
/// and applied at once to every player camera and controller (and again when a street loads).
/// </summary>
public static class ComfortSettings
{
    public const string FieldOfViewKey = "comfort.fieldOfView";
    public const string HeadBobKey = "comfort.headBob";
    public const float DefaultFieldOfView = 70f, MinFieldOfView = 50f, MaxFieldOfView = 110f;

    public static float FieldOfView
    {
        get => Math.Clamp(SavedSettings.GetNumber(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
        set { SavedSettings.SetNumber(FieldOfViewKey, Math.Clamp(value, MinFieldOfView, MaxFieldOfView)); Apply(); }
    }

    /// <summary>Off: the camera never moves except by the player's own look (no bob, sway, tilt or landing dip).</summary>
    public static bool HeadBob
    {
        get => SavedSettings.GetFlag(HeadBobKey, true);
        set { SavedSettings.SetFlag(HeadBobKey, value); Apply(); }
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
