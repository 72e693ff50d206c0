#if AUDIO_STANDIN
// A minimal stand-in for the engine's audio model, compiled only while src/platform/Audio does not exist.
// Sources record what they played so the package's sound choices can be tested headless.
namespace Platform.Audio;

public sealed class AudioClip : EngineObject
{
    public AudioClip(string name = "Clip") => Name = name;
}

public sealed class AudioMixerGroup : EngineObject
{
    public AudioMixerGroup(string name = "Group") => Name = name;
}

public sealed class AudioMixer : EngineObject
{
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);

    public bool SetFloat(string name, float value) { _params[name] = value; SetCount++; return true; }
    public bool GetFloat(string name, out float value) => _params.TryGetValue(name, out value);
    public int SetCount { get; private set; }
}

public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public AudioMixerGroup? outputGroup;
    public float volume = 1f;
    public float pitch = 1f;
    public bool playOnStart = true;
    public bool loop;
    public float spatialBlend;

    public List<AudioClip> Played { get; } = [];

    public void Play() { if (clip is not null) Played.Add(clip); }
    public void PlayOneShot(AudioClip? c) { if (c is not null) Played.Add(c); }
}
#endif
