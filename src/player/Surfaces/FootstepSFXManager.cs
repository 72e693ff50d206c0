using Platform;
using Platform.Audio;
using Platform.Physics;

namespace Gaitwork;

/// <summary>Sounds of one surface: jump, landing and a list of footsteps (at least two, so that none repeats).</summary>
public struct SurfaceData
{
    public string name;
    public SoundClip? jumpingSFX;
    public SoundClip? landingSFX;
    public SoundClip[] footstepSounds;
}

/// <summary>
/// Plays the jump, landing and footstep sounds of the surface under the player on the player's audio source.
/// The controller decides when; this picks the clip. Surfaces not listed play <see cref="generic"/>.
/// </summary>
public sealed class FootstepSFXManager : Component
{
    public SurfaceData generic;
    public SurfaceData[] surfaces = [];
    /// <summary>Fill empty clip slots with the engine's synthesised sounds for the surface's name (scene files
    /// name surfaces, not clips). The generic surface takes the concrete steps.</summary>
    public bool synthesiseMissingClips;
    private SoundSource? m_Audio;
    private readonly Random m_Random = new(7);

    protected override void OnCreate()
    {
        if (synthesiseMissingClips)
        {
            SynthClips.Fill(ref generic, "concrete");
            surfaces ??= [];
            for (int i = 0; i < surfaces.Length; i++) SynthClips.Fill(ref surfaces[i], surfaces[i].name);
        }
        m_Audio = GetComponent<SoundSource>();
        if (!m_Audio.Exists()) { Log.Warning("FootstepSFXManager has no SoundSource on its object; it stays silent.", this); return; }
        m_Audio.output = GameSettings.SFXOutput;
        m_Audio.playOnStart = false;
        m_Audio.loop = false;
        m_Audio.spatialBlend = 1f;
        m_Audio.pitch = Time.Scale;
    }

    public SurfaceData GetSurfaceByHit(RayHit hit)
    {
        if (m_Audio.Exists())
        {
            m_Audio.output = GameSettings.SFXOutput;
            m_Audio.pitch = Time.Scale;
        }
        var name = SurfaceDetector.GetSurface(hit);
        foreach (var s in surfaces ?? [])
        {
            if (s.name == name) return s;
        }
        return generic;
    }

    public void PlayJumpingSound(RayHit hit)
    {
        var s = GetSurfaceByHit(hit);
        if (m_Audio.Exists() && s.jumpingSFX is not null) m_Audio.PlayOnce(s.jumpingSFX);
    }

    public void PlayLandingSound(RayHit hit)
    {
        var s = GetSurfaceByHit(hit);
        if (m_Audio.Exists() && s.landingSFX is not null) m_Audio.PlayOnce(s.landingSFX);
    }

    public void PlayFootStepSound(RayHit hit)
    {
        var s = GetSurfaceByHit(hit);
        if (!m_Audio.Exists()) return;
        var clip = FootstepPicker.Next(s.footstepSounds, m_Random, $"surface '{s.name}'", this);
        if (clip is null) return;
        m_Audio.clip = clip;
        m_Audio.PlayOnce(clip);
    }
}

/// <summary>Picks a footstep that differs from the last one: never index 0, and the clip played is swapped into
/// index 0. Lists of one clip play that clip; empty lists play nothing (both logged once).</summary>
internal static class FootstepPicker
{
    private static readonly HashSet<string> Warned = [];

    static FootstepPicker() => StaticState.Register("Gaitwork.FootstepPicker", () => { lock (Warned) Warned.Clear(); });

    public static SoundClip? Next(SoundClip[]? list, Random random, string owner, object context)
    {
        if (list is null || list.Length < 2)
        {
            bool first;
            lock (Warned) first = Warned.Add(owner);
            if (first) Log.Warning($"Footstep list of {owner} has {list?.Length ?? 0} clip(s); at least two are needed so that steps do not repeat.", context);
            return list is { Length: 1 } ? list[0] : null;
        }
        int n = random.Next(1, list.Length);
        var clip = list[n];
        (list[n], list[0]) = (list[0], list[n]);
        return clip;
    }
}

/// <summary>The engine's synthesised jump, landing and footstep sounds by surface name.</summary>
internal static class SynthClips
{
    public static SoundClip[] Footsteps(string? surface)
    {
        var key = (surface ?? "").ToLowerInvariant();
        if (!SoundSynth.Surfaces.Contains(key)) return [];
        return Enumerable.Range(1, 4).Select(i => SoundSynth.Get($"footstep-{key}-{i}")).OfType<SoundClip>().ToArray();
    }

    public static void Fill(ref SurfaceData data, string? surface)
    {
        data.jumpingSFX ??= SoundSynth.Get("jump");
        data.landingSFX ??= SoundSynth.Get("landing");
        if (data.footstepSounds is not { Length: > 0 }) data.footstepSounds = Footsteps(surface);
    }
}
