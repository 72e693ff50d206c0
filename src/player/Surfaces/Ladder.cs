using Platform;
using Platform.Audio;
using Platform.Physics;

namespace Gaitwork;

/// <summary>Marks a ladder trigger volume: its up axis is the climbing direction, and it plays the climbing
/// footsteps on the audio source of the player climbing it.</summary>
public sealed class Ladder : Component
{
    public SoundClip[] footstepSounds = [];
    /// <summary>With no clips set, climb to the synthesised steps of this surface.</summary>
    public string synthesisedSurface = "";
    [NonSerialized] public Transform m_Transform = null!;
    private SoundSource? m_Audio;
    [NonSerialized] public SoundClip? lastClip;
    private readonly Random m_Random = new(11);

    protected override void OnCreate()
    {
        m_Transform = Transform;
        if (footstepSounds is not { Length: > 0 } && synthesisedSurface.Length > 0) footstepSounds = SynthClips.Footsteps(synthesisedSurface);
        var collider = GetComponent<Collider>();
        if (!collider.Exists()) { Log.Warning("Ladder has no collider on its object; nothing can climb it.", this); return; }
        collider.Enabled = true;
        collider.isTrigger = true;
    }

    public void AssignAudioSource(SoundSource? audioSource)
    {
        m_Audio = audioSource;
        if (m_Audio.Exists()) m_Audio.output = GameSettings.SFXOutput;
    }

    public void PlayLadderFootstepSound()
    {
        if (!m_Audio.Exists()) return;
        m_Audio.pitch = Time.Scale;
        var clip = FootstepPicker.Next(footstepSounds, m_Random, $"ladder '{Name}'", this);
        if (clip is null) return;
        lastClip = clip;
        m_Audio.PlayOnce(clip);
    }
}
