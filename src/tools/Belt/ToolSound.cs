using Platform;
using Platform.Audio;
using Platform.Input;

/// <summary>Gives the sound source on its object one of the engine's synthesised clips by name (scene files name
/// sounds, not clips). Put it before the source, so the clip is there when the source first plays. With
/// <see cref="whileUsing"/> the source is heard only while the use input (left mouse or <see cref="touchButton"/>)
/// is held: a tool's sound object is shown while it aims at a target, but it sounds while it works.</summary>
public sealed class ToolSound : Component
{
    public string clipName = "";
    public bool whileUsing;
    public string touchButton = "";

    private SoundSource? _source;

    protected override void OnCreate()
    {
        _source = GetComponent<SoundSource>();
        if (!_source.Exists()) { Log.Warning("ToolSound: no sound source on the object.", this); return; }
        _source.clip = SoundSynth.Get(clipName);
        if (_source.clip is null) Log.Warning($"ToolSound: no synthesised sound named '{clipName}'.", this);
        if (whileUsing) _source.mute = !Using();
    }

    protected override void OnFrame()
    {
        if (whileUsing && _source.Exists()) _source.mute = !Using();
    }

    private bool Using() =>
        MobileInput.GetMouseButton(0) || (!string.IsNullOrEmpty(touchButton) && TouchControls.GetButton(touchButton));
}
