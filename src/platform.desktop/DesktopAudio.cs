using Platform.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Desktop;

/// <summary>
/// Plays the audio system's voices on the machine's sound device. Without a device the game runs silently and
/// says so in one log line; every call is then a no-op. Each clip is loaded once; each voice plays an alias of it
/// so a clip can overlap itself. Frame thread.
/// </summary>
public sealed class DesktopAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = [];

    public bool Ready { get; private set; }

    /// <summary>Opens the sound device; false (with one log line) when the machine has none.</summary>
    public bool Open()
    {
        // Without a sound server or card the sound library prints dozens of lines of its own before failing.
        if (!DesktopProbe.SoundOutputLikely())
        {
            Log.Info("No audio device: the game runs silently.");
            return false;
        }
        InitAudioDevice();
        Ready = IsAudioDeviceReady();
        if (!Ready) Log.Info("No audio device: the game runs silently.");
        return Ready;
    }

    private unsafe Sound SoundFor(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        int frames = clip.Samples.Length;
        var data = (short*)MemAlloc((uint)(Math.Max(1, frames) * sizeof(short)));
        for (int i = 0; i < frames; i++) data[i] = (short)Math.Clamp(clip.Samples[i] * 32767f, -32768f, 32767f);
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        s = LoadSoundFromWave(wave);
        UnloadWave(wave);
        _sounds[clip] = s;
        return s;
    }

    public void StartVoice(int voice, SoundClip clip, bool loop)
    {
        if (!Ready) return;
        var alias = LoadSoundAlias(SoundFor(clip));
        _voices[voice] = (alias, loop);
        PlaySound(alias);
    }

    public void UpdateVoice(int voice, float gain, float pan, float pitch)
    {
        if (!Ready || !_voices.TryGetValue(voice, out var v)) return;
        SetSoundVolume(v.Alias, gain);
        // The library's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        SetSoundPan(v.Alias, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
        SetSoundPitch(v.Alias, Math.Max(0.05f, Math.Abs(pitch)));
        if (v.Loop && !IsSoundPlaying(v.Alias)) PlaySound(v.Alias);
    }

    public void StopVoice(int voice)
    {
        if (!Ready || !_voices.Remove(voice, out var v)) return;
        StopSound(v.Alias);
        UnloadSoundAlias(v.Alias);
    }

    public bool IsVoicePlaying(int voice) => !Ready || (_voices.TryGetValue(voice, out var v) && (v.Loop || IsSoundPlaying(v.Alias)));

    public void Dispose()
    {
        // Closing a device that failed to open only prints a warning, so it is skipped.
        if (!Ready) return;
        foreach (var (_, v) in _voices) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
        Ready = false;
    }
}
