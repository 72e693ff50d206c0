/*
 * Binds the menu's controls to the global settings in both directions and links the menu with the
 * input manager. The manager calls AwakeMENU after spawning the menu, then SetActive when it
 * pauses or resumes. Enabling copies the settings into the controls, and a changed control writes
 * back through the handlers attached in Wire. Resuming goes through the manager, which calls back
 * into SetActive.
 */
using Platform;
using Platform.Content;
using Platform.UI;

namespace Gaitwork;

public enum EFirstPanel { Gameplay = 0, Audio = 1 }

/// <summary>The pause menu: gameplay and audio panels whose sliders and toggles edit <see cref="GameSettings"/>,
/// and the resume, restart and quit operations its buttons call.</summary>
public sealed class MenuElements : Component
{
    public UiSlider? lookSens, masterVol, musicVol, SFXVol, voiceVol;
    public UiToggle? invLookX, invLookY;
    public EFirstPanel firstPanel = EFirstPanel.Gameplay;
    public SceneObject? gameplayPanel, audioPanel;
    /// <summary>Scene loaded by <see cref="StartReloadScene"/>; empty reloads the active scene.</summary>
    public string restartSceneName = "Scene";
    [NonSerialized] public SmartInputManager? m_Input;

    private bool m_Wired;

    protected override void OnCreate() => Wire();

    // Controls edit the settings directly, whatever the scene's button wiring does.
    private void Wire()
    {
        // A second subscription would run each setter twice per change, so the flag limits wiring
        // to one pass.
        if (m_Wired) return;
        m_Wired = true;
        if (lookSens.Exists()) lookSens.ValueChanged += SetLookSens;
        if (masterVol.Exists()) masterVol.ValueChanged += SetMasterVolume;
        if (musicVol.Exists()) musicVol.ValueChanged += SetMusicVolume;
        if (SFXVol.Exists()) SFXVol.ValueChanged += SetSFXVolume;
        if (voiceVol.Exists()) voiceVol.ValueChanged += SetVoiceVolume;
        if (invLookX.Exists()) invLookX.ValueChanged += SetInvLookXIsOn;
        if (invLookY.Exists()) invLookY.ValueChanged += SetInvLookYIsOn;
    }

    protected override void OnFirstRun()
    {
        // The chosen panel is not switched on here, so it has to be active in the scene already.
        if (firstPanel == EFirstPanel.Audio) gameplayPanel?.SetActive(false);
        else audioPanel?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        // Setting values without notification keeps ValueChanged from firing, so filling the
        // controls does not write back into the settings. Repeating it on each enable picks up
        // values changed while the menu was hidden.
        invLookX?.SetIsOnWithoutNotify(GameSettings.InvertLookX);
        invLookY?.SetIsOnWithoutNotify(GameSettings.InvertLookY);
        lookSens?.SetValueWithoutNotify(GameSettings.LookSensitivity);
        masterVol?.SetValueWithoutNotify(GameSettings.MasterVolume);
        musicVol?.SetValueWithoutNotify(GameSettings.MusicVolume);
        SFXVol?.SetValueWithoutNotify(GameSettings.SFXVolume);
        voiceVol?.SetValueWithoutNotify(GameSettings.VoiceVolume);
    }

    /// <summary>Shows or hides the menu; a shown menu frees the cursor, a hidden one asks for the lock again.</summary>
    public void SetActive(bool value)
    {
        if (m_Input.Exists())
        {
            // UnblockCursor frees the cursor at once, whereas BlockCursor only sets a flag that
            // StandaloneInput acts on while the game is not paused.
            if (value) m_Input.UnblockCursor();
            else m_Input.BlockCursor();
        }
        SceneObject.SetActive(value);
    }

    public void AwakeMENU(SmartInputManager input) => m_Input = input;

    public void ShowGameplayPanel() { gameplayPanel?.SetActive(true); audioPanel?.SetActive(false); }
    public void ShowAudioPanel() { gameplayPanel?.SetActive(false); audioPanel?.SetActive(true); }

    public void SetInvLookXIsOn(bool value) => GameSettings.InvertLookX = value;
    public void SetInvLookYIsOn(bool value) => GameSettings.InvertLookY = value;
    public void SetPBodyIsOn(bool value) { }
    public void SetLookSens(float value) => GameSettings.LookSensitivity = value;
    public void SetMasterVolume(float value) => GameSettings.MasterVolume = value;
    public void SetMusicVolume(float value) => GameSettings.MusicVolume = value;
    public void SetSFXVolume(float value) => GameSettings.SFXVolume = value;
    public void SetVoiceVolume(float value) => GameSettings.VoiceVolume = value;

    /// <summary>
    /// Pause is a toggle: called while paused, it restores the time scale and touch layer and hides
    /// this menu.
    /// </summary>
    public void UnPause() { if (m_Input.Exists()) m_Input.Pause(); }

    public void QuitGame() => Runtime.Current.RequestQuit();

    public void StartReloadScene()
    {
        // Pausing sets the time scale to 0 and this path bypasses Pause, so without the reset the
        // loaded scene could start with time stopped.
        Time.Scale = 1f;
        Scenes.Load(string.IsNullOrEmpty(restartSceneName) ? Scenes.ActiveName : restartSceneName);
    }
}
