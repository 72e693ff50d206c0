/*
 * Holds the player's look and volume settings in one lazily created instance, which callers reach
 * through static properties. The first read of the instance loads the asset or falls back to
 * defaults, then lays the saved values over it. Setters change the instance and write the value to
 * the saved settings; volume setters also send it to the mixer. Loading fills only the fields, so
 * UpdateMixerVolumes has to run before loaded volumes reach the mixer.
 */
using Platform;
using Platform.Audio;

namespace Gaitwork;

/// <summary>
/// Member names are data here: Music yields the saved key "volume.music" and the mixer parameter
/// "MusicVolume", so renaming a member changes both.
/// </summary>
public enum EVolumeType { Master = 0, Music = 1, SFX = 2, Voice = 3 }

/// <summary>
/// Look sensitivity and inversion, and the audio volumes pushed to the mixer. The single instance is the
/// resource "GameSettings", loaded on first use (without it the defaults below apply), with what the player set
/// before laid over it from <see cref="SavedSettings"/>; the setters keep each change there.
/// </summary>
public sealed class GameSettings
{
    public const string AssetName = "GameSettings";

    public bool invertLookX;
    public bool invertLookY;
    public float lookSensitivity = 1f;
    /// <summary>
    /// The four volumes start at 0 when neither the asset nor the saved settings give a value, and
    /// reach the mixer without conversion.
    /// </summary>
    public float masterVolume;
    public float musicVolume;
    public float sfxVolume;
    public float voiceVolume;
    public Mixer? masterMixer;
    public MixerGroup? sfxOutput;
    public MixerGroup? musicOutput;
    public MixerGroup? voiceOutput;

    /// <summary>
    /// Null means not loaded yet: the next read of instance loads it again, also after Use(null).
    /// </summary>
    private static GameSettings? s_Instance;

    // Keys in the saved settings file.
    public const string LookSensitivityKey = "look.sensitivity";
    public const string InvertLookXKey = "look.invertX";
    public const string InvertLookYKey = "look.invertY";
    /// <summary>
    /// Invariant lower-casing keeps the key the same under every system language; SFX gives
    /// "volume.sfx".
    /// </summary>
    public static string VolumeKey(EVolumeType type) => "volume." + type.ToString().ToLowerInvariant();

    static GameSettings() => StaticState.Register("Gaitwork.GameSettings", () => s_Instance = null);

    public static GameSettings instance
    {
        get
        {
            if (s_Instance is null)
            {
                s_Instance = SettingsAssets.Load<GameSettings>(AssetName);
                if (s_Instance is null)
                {
                    Log.Warning($"Settings asset '{AssetName}' not found; default look and volume settings are used.");
                    // Keeping the fallback as the instance means the failed load and its warning
                    // are not repeated on each read.
                    s_Instance = new GameSettings();
                }
                // Runs only for an instance created here; one installed through Use keeps its own
                // values.
                s_Instance.ApplySaved();
            }
            return s_Instance;
        }
    }

    /// <summary>Makes <paramref name="settings"/> the single instance (scene set-up and tests).</summary>
    public static void Use(GameSettings? settings) => s_Instance = settings;

    private void ApplySaved()
    {
        // Each field's present value is passed as the fallback, so a setting with no saved entry
        // keeps what the asset or the default gave it.
        lookSensitivity = SavedSettings.GetNumber(LookSensitivityKey, lookSensitivity);
        invertLookX = SavedSettings.GetFlag(InvertLookXKey, invertLookX);
        invertLookY = SavedSettings.GetFlag(InvertLookYKey, invertLookY);
        masterVolume = SavedSettings.GetNumber(VolumeKey(EVolumeType.Master), masterVolume);
        musicVolume = SavedSettings.GetNumber(VolumeKey(EVolumeType.Music), musicVolume);
        sfxVolume = SavedSettings.GetNumber(VolumeKey(EVolumeType.SFX), sfxVolume);
        voiceVolume = SavedSettings.GetNumber(VolumeKey(EVolumeType.Voice), voiceVolume);
    }

    public static bool InvertLookX { get => instance.invertLookX; set { instance.invertLookX = value; SavedSettings.SetFlag(InvertLookXKey, value); } }
    public static bool InvertLookY { get => instance.invertLookY; set { instance.invertLookY = value; SavedSettings.SetFlag(InvertLookYKey, value); } }
    public static float InvertLookPosNegValue_X => instance.invertLookX ? -1f : 1f;
    public static float InvertLookPosNegValue_Y => instance.invertLookY ? -1f : 1f;
    /// <summary>
    /// NaN and infinities are dropped silently, but there is no range limit: zero and negative
    /// numbers are stored as given.
    /// </summary>
    public static float LookSensitivity { get => instance.lookSensitivity; set { if (!float.IsFinite(value)) return; instance.lookSensitivity = value; SavedSettings.SetNumber(LookSensitivityKey, value); } }
    /// <summary>
    /// Sign and size in one factor: sensitivity 2 gives -2 when inverted and 2 otherwise.
    /// </summary>
    public static float GetLookSensitivityByInvert_X => instance.invertLookX ? -instance.lookSensitivity : instance.lookSensitivity;
    public static float GetLookSensitivityByInvert_Y => instance.invertLookY ? -instance.lookSensitivity : instance.lookSensitivity;

    public static float MasterVolume { get => instance.masterVolume; set => SetVolume(EVolumeType.Master, value); }
    public static float MusicVolume { get => instance.musicVolume; set => SetVolume(EVolumeType.Music, value); }
    public static float SFXVolume { get => instance.sfxVolume; set => SetVolume(EVolumeType.SFX, value); }
    public static float VoiceVolume { get => instance.voiceVolume; set => SetVolume(EVolumeType.Voice, value); }

    private static void SetVolume(EVolumeType type, float value)
    {
        if (!float.IsFinite(value)) return;
        var s = instance;
        float old = type switch { EVolumeType.Master => s.masterVolume, EVolumeType.Music => s.musicVolume, EVolumeType.SFX => s.sfxVolume, _ => s.voiceVolume };
        // An unchanged value ends here, with neither a mixer call nor a save. Assigning the
        // current volume therefore does not send it to the mixer again.
        if (old == value) return;
        switch (type)
        {
            case EVolumeType.Master: s.masterVolume = value; break;
            case EVolumeType.Music: s.musicVolume = value; break;
            case EVolumeType.SFX: s.sfxVolume = value; break;
            default: s.voiceVolume = value; break;
        }
        SetVolumeByType(type, value);
        SavedSettings.SetNumber(VolumeKey(type), value);
    }

    /// <summary>The asset's mixer, or the runtime's own mixer when the asset names none.</summary>
    public static Mixer MasterMixer => instance.masterMixer ?? Runtime.Current.System<AudioSystem>().Mixer;
    /// <summary>
    /// The asset's group wins; otherwise the mixer is searched by name on every read, and the
    /// result may be null.
    /// </summary>
    public static MixerGroup? MusicOutput => instance.musicOutput ?? MasterMixer.FindGroup("Music");
    public static MixerGroup? SFXOutput => instance.sfxOutput ?? MasterMixer.FindGroup("SFX");
    public static MixerGroup? VoiceOutput => instance.voiceOutput ?? MasterMixer.FindGroup("Voice");

    /// <summary>Sets the mixer's exposed parameter "MasterVolume", "MusicVolume", "SFXVolume" or "VoiceVolume"
    /// to the value unchanged.</summary>
    public static void SetVolumeByType(EVolumeType volumeType, float value) =>
        MasterMixer.SetParameter(volumeType + "Volume", value);

    /// <summary>
    /// Sends all four volumes whether or not they changed, which the setters do not do. It suits
    /// the moments after loading, Use or a change of mixer.
    /// </summary>
    public static void UpdateMixerVolumes()
    {
        var s = instance;
        SetVolumeByType(EVolumeType.Master, s.masterVolume);
        SetVolumeByType(EVolumeType.Music, s.musicVolume);
        SetVolumeByType(EVolumeType.SFX, s.sfxVolume);
        SetVolumeByType(EVolumeType.Voice, s.voiceVolume);
    }
}
