using Platform;
using Platform.Audio;

/// <summary>Gives the sound source on its object one of the engine's synthesised clips by name (scene files name
/// sounds, not clips). Put it before the source, so the clip is there when the source first plays.</summary>
public sealed class ToolSound : Component
{
    public string clipName = "";

    protected override void OnCreate()
    {
        var source = GetComponent<SoundSource>();
        if (!source.Exists()) { Log.Warning("ToolSound: no sound source on the object.", this); return; }
        source.clip = SoundSynth.Get(clipName);
        if (source.clip is null) Log.Warning($"ToolSound: no synthesised sound named '{clipName}'.", this);
    }
}
