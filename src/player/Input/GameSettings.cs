using Platform;
using Platform.Audio;

namespace Gaitwork;

public enum EVolumeType { Master = 0, Music = 1, SFX = 2, Voice = 3 }

/// <summary>
/// Look sensitivity and inversion, and the audio volumes pushed to the mixer. The single instance is the
/// resource "GameSettings", loaded on first use; without it the defaults below apply.
/// </summary>
public sealed class GameSettings
{
    public const string AssetName = "GameSettings";

    public bool invertLookX;
    public bool invertLookY;
    public float lookSensitivity = 1f;
    public float masterVolume;
    public float musicVolume;
    public float sfxVolume;
    public float voiceVolume;
    public Mixer? masterMixer;
    public MixerGroup? sfxOutput;
    public MixerGroup? musicOutput;
    public MixerGroup? voiceOutput;

    private static GameSettings? s_Instance;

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
                    s_Instance = new GameSettings();
                }
            }
            return s_Instance;
        }
    }

    /// <summary>Makes <paramref name="settings"/> the single instance (scene set-up and tests).</summary>
    public static void Use(GameSettings? settings) => s_Instance = settings;

    public static bool InvertLookX { get => instance.invertLookX; set => instance.invertLookX = value; }
    public static bool InvertLookY { get => instance.invertLookY; set => instance.invertLookY = value; }
    public static float InvertLookPosNegValue_X => instance.invertLookX ? -1f : 1f;
    public static float InvertLookPosNegValue_Y => instance.invertLookY ? -1f : 1f;
    public static float LookSensitivity { get => instance.lookSensitivity; set => instance.lookSensitivity = value; }
    public static float GetLookSensitivityByInvert_X => instance.invertLookX ? -instance.lookSensitivity : instance.lookSensitivity;
    public static float GetLookSensitivityByInvert_Y => instance.invertLookY ? -instance.lookSensitivity : instance.lookSensitivity;

    public static float MasterVolume { get => instance.masterVolume; set { if (instance.masterVolume != value) { instance.masterVolume = value; SetVolumeByType(EVolumeType.Master, value); } } }
    public static float MusicVolume { get => instance.musicVolume; set { if (instance.musicVolume != value) { instance.musicVolume = value; SetVolumeByType(EVolumeType.Music, value); } } }
    public static float SFXVolume { get => instance.sfxVolume; set { if (instance.sfxVolume != value) { instance.sfxVolume = value; SetVolumeByType(EVolumeType.SFX, value); } } }
    public static float VoiceVolume { get => instance.voiceVolume; set { if (instance.voiceVolume != value) { instance.voiceVolume = value; SetVolumeByType(EVolumeType.Voice, value); } } }

    /// <summary>The asset's mixer, or the runtime's own mixer when the asset names none.</summary>
    public static Mixer MasterMixer => instance.masterMixer ?? Runtime.Current.System<AudioSystem>().Mixer;
    public static MixerGroup? MusicOutput => instance.musicOutput ?? MasterMixer.FindGroup("Music");
    public static MixerGroup? SFXOutput => instance.sfxOutput ?? MasterMixer.FindGroup("SFX");
    public static MixerGroup? VoiceOutput => instance.voiceOutput ?? MasterMixer.FindGroup("Voice");

    /// <summary>Sets the mixer's exposed parameter "MasterVolume", "MusicVolume", "SFXVolume" or "VoiceVolume"
    /// to the value unchanged.</summary>
    public static void SetVolumeByType(EVolumeType volumeType, float value) =>
        MasterMixer.SetParameter(volumeType + "Volume", value);

    public static void UpdateMixerVolumes()
    {
        var s = instance;
        SetVolumeByType(EVolumeType.Master, s.masterVolume);
        SetVolumeByType(EVolumeType.Music, s.musicVolume);
        SetVolumeByType(EVolumeType.SFX, s.sfxVolume);
        SetVolumeByType(EVolumeType.Voice, s.voiceVolume);
    }
}
