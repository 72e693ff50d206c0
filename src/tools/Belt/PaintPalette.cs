using Platform;
using Platform.Input;
using Platform.StateMachines;

/// <summary>
/// The paint roller's colours: while the roller is in hand (the global text "currentTool" is <see cref="tool"/>)
/// the wheel, or a press of <see cref="touchButton"/>, picks the next colour. The chosen colour is kept as "#RRGGBB"
/// in the global text <see cref="variable"/>, which wall panels paint with, and its name in "paintColorName".
/// </summary>
public sealed class PaintPalette : Component
{
    public const string NameVariable = "paintColorName";

    public List<Color> colors = [];
    public List<string> names = [];
    public int index;
    public string variable = "paintColor";
    public string tool = "Paint";
    public string touchButton = "";

    public string CurrentName => index >= 0 && index < names.Count ? names[index] : "";

    protected override void OnFirstRun()
    {
        // Start from the colour chosen last time, when it is still in the palette.
        var kept = GlobalVariables.GetText(variable);
        int found = colors.FindIndex(c => c.ToHex() == kept);
        Choose(found >= 0 ? found : index);
    }

    protected override void OnFrame()
    {
        if (colors.Count == 0 || GlobalVariables.GetText(TargetActions.CurrentToolVariable) != tool) return;
        float wheel = MobileInput.GetAxis("Mouse ScrollWheel");
        bool next = wheel < 0 || (!string.IsNullOrEmpty(touchButton) && TouchControls.GetButtonDown(touchButton));
        if (next) Choose(index + 1);
        else if (wheel > 0) Choose(index - 1);
    }

    /// <summary>Picks the colour at <paramref name="i"/> (wrapping round the palette).</summary>
    public void Choose(int i)
    {
        if (colors.Count == 0) return;
        index = ((i % colors.Count) + colors.Count) % colors.Count;
        GlobalVariables.SetText(variable, colors[index].ToHex());
        GlobalVariables.SetText(NameVariable, CurrentName);
    }
}
