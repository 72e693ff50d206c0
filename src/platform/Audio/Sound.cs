using System.Numerics;

namespace Platform.Audio;

/// <summary>Mono 16-bit-range samples (floats -1..1) at a sample rate; made in code, never loaded from files.</summary>
public sealed class SoundClip : EngineObject
{
    public SoundClip(string name, float[] samples, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// An output group of a <see cref="Mixer"/>. Its gain is its own volume parameter (in dB) times its parent's, so
/// "SFX" under "Master" is quietened by both "SFXVolume" and "MasterVolume".
/// </summary>
public sealed class MixerGroup : EngineObject
{
    internal MixerGroup(Mixer mixer, string name, string? volumeParameter, MixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
        Parent = parent;
    }

    public Mixer Mixer { get; }
    public MixerGroup? Parent { get; }
    /// <summary>The exposed parameter holding this group's volume in dB, or none.</summary>
    public string? VolumeParameter { get; }

    /// <summary>Linear gain through this group and its parents.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var grp = this; grp is not null; grp = grp.Parent)
            {
                if (grp.VolumeParameter is { } p && grp.Mixer.TryGetParameter(p, out var db)) g *= Mixer.DecibelsToGain(db);
            }
            return g;
        }
    }
}

/// <summary>
/// A mixer with named parameters and output groups. <see cref="CreateDefault"/> makes the game's mixer: groups
/// "Master", "Music", "SFX", "Voice" (the last three under Master) with the exposed volume parameters
/// "MasterVolume", "MusicVolume", "SFXVolume", "VoiceVolume" in dB (0 dB = unchanged; -80 dB or less is silence).
/// </summary>
public sealed class Mixer : EngineObject
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<MixerGroup> _groups = [];

    public Mixer(string name = "Mixer") => Name = name;

    public IReadOnlyList<MixerGroup> Groups => _groups;
    public IEnumerable<string> ParameterNames => _parameters.Keys;

    public static Mixer CreateDefault(string name = "MasterMixer")
    {
        var m = new Mixer(name);
        var master = m.AddGroup("Master", "MasterVolume");
        m.AddGroup("Music", "MusicVolume", master);
        m.AddGroup("SFX", "SFXVolume", master);
        m.AddGroup("Voice", "VoiceVolume", master);
        return m;
    }

    /// <summary>Adds an output group; a volume parameter name exposes a new parameter at 0 dB.</summary>
    public MixerGroup AddGroup(string name, string? volumeParameter = null, MixerGroup? parent = null)
    {
        if (volumeParameter is not null) _parameters.TryAdd(volumeParameter, 0f);
        var g = new MixerGroup(this, name, volumeParameter, parent);
        _groups.Add(g);
        return g;
    }

    public MixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }
        return null;
    }

    public void ExposeParameter(string name, float value = 0f) => _parameters.TryAdd(name, value);

    /// <summary>Sets an exposed parameter. False, with a warning, when no parameter has that name or the value is not a number.</summary>
    public bool SetParameter(string name, float value)
    {
        if (!_parameters.ContainsKey(name)) { Log.Warning($"Mixer '{Name}' has no exposed parameter '{name}'."); return false; }
        if (!float.IsFinite(value)) { Log.Warning($"Mixer '{Name}': {name} refused value {value}."); return false; }
        _parameters[name] = value;
        return true;
    }

    public bool TryGetParameter(string name, out float value) => _parameters.TryGetValue(name, out value);

    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>Where the player hears from; the audio system uses the first enabled one (else the main camera).</summary>
public sealed class SoundListener : Component
{
}

/// <summary>
/// Plays clips. <see cref="Play"/> plays <see cref="clip"/> (restarting it; looping when <see cref="loop"/>),
/// <see cref="PlayOnce"/> plays any clip over whatever is playing. Volume is scaled by the output group and, by
/// Play on start happens at the component's first run and whenever it is enabled again.
/// <see cref="spatialBlend"/> (0 flat, 1 fully positional), by distance to the listener (full up to
/// <see cref="minDistance"/>, falling off as minDistance / distance, silent past <see cref="maxDistance"/>) and
/// panned by its side of the listener. Pitch speeds playback up.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnStart = true;
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 100f;
    public bool mute;
    public MixerGroup? output;

    public SoundClip? Clip { get => clip; set => clip = value; }
    public float Volume { get => volume; set => volume = MathX.Clamp01(value); }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f; }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnStart { get => playOnStart; set => playOnStart = value; }
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = MathX.Clamp01(value); }
    public MixerGroup? Output { get => output; set => output = value; }

    /// <summary>True while the main voice (started by <see cref="Play"/>) is playing.</summary>
    public bool IsPlaying => Runtime.Current.System<AudioSystem>().IsPlaying(this);

    private bool _started;

    // Play on start waits for the first run, so fields set after the component was added still count; later
    // re-enabling plays again.
    protected override void OnFirstRun()
    {
        _started = true;
        if (playOnStart && clip is not null) Runtime.Current.System<AudioSystem>().Start(this, clip, oneShot: false, 1f);
    }

    protected override void OnEnabled()
    {
        var sys = Runtime.Current.System<AudioSystem>();
        if (_started && playOnStart && clip is not null) sys.Start(this, clip, oneShot: false, 1f);
    }

    protected override void OnDisabled()
    {
        if (Runtime.TryGetCurrent(out var rt)) rt.GetSystem<AudioSystem>()?.StopAll(this);
    }

    public void Play()
    {
        if (clip is null) { Log.Warning($"Sound source on '{Name}' has no clip to play.", this); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"Sound source on '{Name}' is not active; nothing played.", this); return; }
        Runtime.Current.System<AudioSystem>().Start(this, clip, oneShot: false, 1f);
    }

    public void PlayOnce(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { Log.Warning($"Sound source on '{Name}' was asked to play no clip.", this); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"Sound source on '{Name}' is not active; nothing played.", this); return; }
        Runtime.Current.System<AudioSystem>().Start(this, oneShot, oneShot: true, volumeScale);
    }

    public void Stop() => Runtime.Current.GetSystem<AudioSystem>()?.StopMain(this);
}

/// <summary>One start of a clip, as recorded by the audio system.</summary>
public readonly record struct PlayedSound(string Clip, string Source, double Time, bool OneShot, bool Loop, float Volume, float Pitch, string? Group);

/// <summary>The seam to a real sound device. Calls arrive on the frame thread; a voice id is never reused.</summary>
public interface IAudioDevice
{
    void StartVoice(int voice, SoundClip clip, bool loop);
    /// <summary>Called every frame for every playing voice: linear gain, pan -1 (left) .. 1 (right), pitch.</summary>
    void UpdateVoice(int voice, float gain, float pan, float pitch);
    void StopVoice(int voice);
    /// <summary>Whether the device still plays a non-looping voice (devices that cannot tell say true).</summary>
    bool IsVoicePlaying(int voice) => true;
}

/// <summary>
/// Tracks what plays: voices advance by the frame's unscaled time times pitch and end with their clip unless
/// looping. Every start is recorded in <see cref="Played"/> so headless tests can assert what was heard; a
/// <see cref="Device"/>, when set, makes it audible. Frame thread.
/// </summary>
public sealed class AudioSystem : RuntimeSystem
{
    private sealed class Voice
    {
        public int Id;
        public SoundSource Source = null!;
        public SoundClip Clip = null!;
        public bool OneShot;
        public float VolumeScale = 1f;
        public double Position;
    }

    private readonly List<Voice> _voices = [];
    private readonly List<PlayedSound> _played = [];
    private int _nextVoice;

    public override int Order => 200;

    /// <summary>The device that makes sound; none when headless.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Every clip start since the runtime began, oldest first (the last 4,096).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public int PlayingCount => _voices.Count;

    /// <summary>The game's mixer (made on first use); sources without an output group play through its Master.</summary>
    public Mixer Mixer { get; set; } = Mixer.CreateDefault();

    internal void Start(SoundSource source, SoundClip clip, bool oneShot, float volumeScale)
    {
        if (!oneShot) StopMain(source);
        var v = new Voice { Id = ++_nextVoice, Source = source, Clip = clip, OneShot = oneShot, VolumeScale = volumeScale };
        _voices.Add(v);
        if (_played.Count >= 4096) _played.RemoveAt(0);
        _played.Add(new PlayedSound(clip.Name, source.Name, Runtime.Clock.UnscaledElapsed, oneShot, !oneShot && source.loop,
            source.volume * volumeScale, source.pitch, (source.output ?? Mixer.FindGroup("Master"))?.Name));
        Device?.StartVoice(v.Id, clip, !oneShot && source.loop);
        Apply(v, NeedsListener(source) ? ListenerTransform() : null);
    }

    internal bool IsPlaying(SoundSource s) => _voices.Any(v => v.Source == s && !v.OneShot);

    internal void StopMain(SoundSource s) => Remove(v => v.Source == s && !v.OneShot);

    internal void StopAll(SoundSource s) => Remove(v => v.Source == s);

    private void Remove(Predicate<Voice> which)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (!which(_voices[i])) continue;
            Device?.StopVoice(_voices[i].Id);
            _voices.RemoveAt(i);
        }
    }

    public override void OnAfterFrame()
    {
        float dt = Runtime.Clock.UnscaledDelta;
        // The listener is a scene search: at most one per frame, and none while every voice is flat.
        Transform? listener = null;
        bool listenerKnown = false;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Source.Exists() || !v.Source.IsActiveAndEnabled) { Device?.StopVoice(v.Id); _voices.RemoveAt(i); continue; }
            v.Position += dt * Math.Abs(v.Source.pitch);
            bool looping = !v.OneShot && v.Source.loop;
            if (looping && v.Clip.Length > 0) v.Position %= v.Clip.Length;
            bool deviceDone = !looping && Device is { } d && !d.IsVoicePlaying(v.Id);
            if ((!looping && v.Position >= v.Clip.Length) || deviceDone) { Device?.StopVoice(v.Id); _voices.RemoveAt(i); continue; }
            if (!listenerKnown && NeedsListener(v.Source)) { listener = ListenerTransform(); listenerKnown = true; }
            Apply(v, listener);
        }
    }

    private void Apply(Voice v, Transform? listener)
    {
        var (gain, pan) = Mix(v.Source, v.VolumeScale, listener);
        Device?.UpdateVoice(v.Id, gain, pan, v.Source.pitch);
    }

    /// <summary>Gain and pan a source has now at the listener.</summary>
    public (float Gain, float Pan) Mix(SoundSource s, float volumeScale = 1f) =>
        Mix(s, volumeScale, NeedsListener(s) ? ListenerTransform() : null);

    private static bool NeedsListener(SoundSource s) => !s.mute && MathX.Clamp01(s.spatialBlend) > 0;

    private (float Gain, float Pan) Mix(SoundSource s, float volumeScale, Transform? listenerTransform)
    {
        if (s.mute) return (0f, 0f);
        float groupGain = (s.output ?? Mixer.FindGroup("Master"))?.Gain ?? 1f;
        float gain = MathX.Clamp01(s.volume) * volumeScale * groupGain;
        float blend = MathX.Clamp01(s.spatialBlend);
        float pan = 0f;
        if (blend > 0 && listenerTransform is { } listener)
        {
            var toSource = s.Transform.Position - listener.Position;
            float d = toSource.Length();
            float att = d <= s.minDistance ? 1f : d >= s.maxDistance ? 0f : s.minDistance / d;
            gain *= MathX.LerpUnclamped(1f, att, blend);
            if (d > 1e-4f) pan = blend * Vector3.Dot(listener.Right, toSource / d);
        }
        return (gain, Math.Clamp(pan, -1f, 1f));
    }

    private Transform? ListenerTransform()
    {
        var l = Runtime.Registry<SoundListener>().First;
        if (l is not null) return l.Transform;
        return Rendering.Camera.Main?.Transform;
    }

    public override void OnShutdown()
    {
        foreach (var v in _voices) Device?.StopVoice(v.Id);
        _voices.Clear();
    }
}
