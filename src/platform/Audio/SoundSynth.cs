/*
 * Builds every clip from a formula evaluated once per sample. Get looks a name up in the shared
 * cache and on a miss calls Create, which picks the maker for that name. Each maker hands Render a
 * length, a seed and a function of time, and Render supplies the repeatable random source and the
 * filter memory that carries from sample to sample. Only Get shares clips; Create and the makers
 * render a fresh one on each call.
 */
namespace Platform.Audio;

/// <summary>
/// The game's sounds, synthesised from noise and tones so no recordings are needed. The same name and
/// variation always give the same samples. <see cref="Get"/> keeps one clip per name for the runtime's life.
/// Names: "footstep-wood", "footstep-tiles", "footstep-carpet", "footstep-grass", "footstep-concrete" (with a
/// variation suffix "-1".."-4"), "jump", "landing", "mop", "vacuum-loop", "spray", "squeak", "click", "cash-register".
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    public static readonly IReadOnlyList<string> Surfaces = ["wood", "tiles", "carpet", "grass", "concrete"];

    /// <summary>
    /// Must stay below Surfaces, since static fields initialise in text order. Create does not read
    /// this list, so a new sound needs an entry in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        [.. Surfaces.SelectMany(s => Enumerable.Range(1, 4).Select(i => $"footstep-{s}-{i}")),
         "jump", "landing", "mop", "vacuum-loop", "spray", "squeak", "click", "cash-register"];

    /// <summary>
    /// Ignoring case matches the lowercasing in Create, so "Jump" and "jump" share one clip.
    /// </summary>
    private static readonly Dictionary<string, SoundClip> Cache = new(StringComparer.OrdinalIgnoreCase);

    static SoundSynth() => StaticState.Register("Platform.Audio.SoundSynth", () => { lock (Cache) Cache.Clear(); });

    /// <summary>The shared clip for a name; null when the name is unknown.</summary>
    public static SoundClip? Get(string name)
    {
        // Held while rendering too, so two threads asking for the same name get the same clip.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            c = Create(name);
            if (c is not null) Cache[name] = c;
            return c;
        }
    }

    /// <summary>A new clip for a name; null when unknown.</summary>
    public static SoundClip? Create(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.StartsWith("footstep-", StringComparison.Ordinal))
        {
            var parts = n.Split('-');
            // A missing or unreadable suffix means variation 1, so "footstep-wood" has the same
            // samples as "footstep-wood-1", though Get caches them separately.
            int variation = parts.Length > 2 && int.TryParse(parts[2], out var v) ? v : 1;
            return Surfaces.Contains(parts[1]) ? Footstep(parts[1], variation) : null;
        }
        return n switch
        {
            "jump" => Jump(),
            "landing" => Landing(),
            "mop" => Mop(),
            "vacuum-loop" => VacuumLoop(),
            "spray" => Spray(),
            "squeak" => Squeak(),
            "click" => Click(),
            "cash-register" => CashRegister(),
            _ => null,
        };
    }

    public static SoundClip Footstep(string surface, int variation = 1)
    {
        // String hash codes change per process, so the seed comes from the letters.
        uint seed = (uint)variation * 7919u;
        foreach (var ch in surface) seed = seed * 131u + ch;
        // Length in seconds, tone in Hz, noise share, decay rate per second and filter step. Grass
        // has no tone and is all noise.
        var (len, tone, noise, decay, lowpass) = surface switch
        {
            "wood" => (0.16f, 140f, 0.55f, 28f, 0.35f),
            "tiles" => (0.12f, 420f, 0.5f, 40f, 0.7f),
            "carpet" => (0.14f, 90f, 0.8f, 30f, 0.12f),
            "grass" => (0.2f, 0f, 1f, 18f, 0.45f),
            _ => (0.13f, 220f, 0.6f, 35f, 0.5f),
        };
        float pitchJitter = 1f + ((seed % 17) - 8) * 0.015f;
        var s = Render(len, seed, (t, rnd, state) =>
        {
            // The second factor ramps up from zero over 2.5 ms, so the step does not begin with a
            // jump in level.
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, t * 400f);
            float n = Lowpass(ref state[0], rnd, lowpass);
            float body = tone > 0 ? MathF.Sin(2 * MathF.PI * tone * pitchJitter * t) * MathF.Exp(-t * decay * 1.5f) : 0f;
            return env * (n * noise + body * (1 - noise));
        });
        return new SoundClip($"footstep-{surface}-{variation}", s, Rate);
    }

    /// <summary>
    /// The phase is (180 + 500t) * t, so the heard pitch is its slope, 180 + 1000t: a rise from 180
    /// Hz to 400 Hz at 0.22 s.
    /// </summary>
    public static SoundClip Jump() => new("jump", Render(0.22f, 11, (t, rnd, st) =>
        MathF.Exp(-t * 12f) * (0.5f * MathF.Sin(2 * MathF.PI * (180f + 500f * t) * t) + 0.3f * Lowpass(ref st[0], rnd, 0.3f))), Rate);

    public static SoundClip Landing() => new("landing", Render(0.3f, 12, (t, rnd, st) =>
        MathF.Exp(-t * 14f) * (0.7f * Lowpass(ref st[0], rnd, 0.15f) + 0.5f * MathF.Sin(2 * MathF.PI * 70f * t))), Rate);

    /// <summary>
    /// The last two factors fade in and out over 50 ms; the 0.6 in the fade-out must match the
    /// length given to Render.
    /// </summary>
    public static SoundClip Mop() => new("mop", Render(0.6f, 13, (t, rnd, st) =>
        (0.4f + 0.3f * MathF.Sin(2 * MathF.PI * 3f * t)) * Lowpass(ref st[0], rnd, 0.08f) * MathF.Min(1f, t * 20f) * MathF.Min(1f, (0.6f - t) * 20f)), Rate);

    /// <summary>A motor hum with a whine; its length is whole motor cycles so it loops without a click.</summary>
    public static SoundClip VacuumLoop() => new("vacuum-loop", Render(1f, 14, (t, rnd, st) =>
        0.35f * MathF.Sin(2 * MathF.PI * 120f * t) + 0.15f * MathF.Sin(2 * MathF.PI * 840f * t) + 0.25f * Lowpass(ref st[0], rnd, 0.5f)), Rate);

    public static SoundClip Spray() => new("spray", Render(0.5f, 15, (t, rnd, st) =>
        0.5f * (rnd() * 2f - 1f) * MathF.Min(1f, t * 50f) * MathF.Min(1f, (0.5f - t) * 30f)), Rate);

    /// <summary>
    /// The closing half sine is zero at both ends and peaks at 0.125 s; its 0.25 must match the
    /// clip length.
    /// </summary>
    public static SoundClip Squeak() => new("squeak", Render(0.25f, 16, (t, _, _) =>
        0.6f * MathF.Sin(2 * MathF.PI * (1400f + 900f * MathF.Sin(t * 30f)) * t) * MathF.Sin(MathF.PI * t / 0.25f)), Rate);

    public static SoundClip Click() => new("click", Render(0.04f, 17, (t, rnd, _) =>
        MathF.Exp(-t * 180f) * (0.6f * MathF.Sin(2 * MathF.PI * 2000f * t) + 0.4f * (rnd() * 2f - 1f))), Rate);

    public static SoundClip CashRegister() => new("cash-register", Render(0.9f, 18, (t, rnd, st) =>
    {
        // The bell waits until the drawer noise stops at 0.12 s, and its decay counts from that
        // moment.
        float bell = t > 0.12f ? MathF.Exp(-(t - 0.12f) * 5f) * (0.5f * MathF.Sin(2 * MathF.PI * 1318f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 1975f * t)) : 0f;
        float drawer = t < 0.12f ? MathF.Exp(-t * 25f) * Lowpass(ref st[0], rnd, 0.4f) : 0f;
        return bell + drawer;
    }), Rate);

    private delegate float Sample(float t, Func<float> random, float[] state);

    private static float[] Render(float seconds, uint seed, Sample f)
    {
        // Fractions are dropped: 0.25 s gives 5512 samples, not 5512.5.
        int n = (int)(seconds * Rate);
        var s = new float[n];
        // Adding 1 gives seed 0 a nonzero start; from zero the shifts below would yield only
        // zeros.
        uint x = seed * 2654435761u + 1u;
        // Keeps the low 24 bits, which a float holds exactly, so the result is at least 0 and
        // below 1.
        float Next() { x ^= x << 13; x ^= x >> 17; x ^= x << 5; return (x & 0xFFFFFF) / (float)0x1000000; }
        var state = new float[4];
        // Samples must be computed in order, because the random source and the state both advance
        // with each call.
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(f(i / (float)Rate, Next, state), -1f, 1f);
        return s;
    }

    private static float Lowpass(ref float state, Func<float> rnd, float k)
    {
        // Moves the state a fraction k towards fresh noise in -1..1, so a smaller k sounds duller.
        state += k * ((rnd() * 2f - 1f) - state);
        // Smoothing also quietens the noise, so this raises it again: k = 0.25 doubles it. The
        // result can pass 1, which Render clamps after mixing.
        return state / MathF.Max(0.2f, MathF.Sqrt(k));
    }
}
