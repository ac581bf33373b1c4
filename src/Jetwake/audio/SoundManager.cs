using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The one player of the scene's music and effects: a music source holding one clip at a time and an effect
/// source for overlapping one-shots. Volumes live in the store under "music" and "isSound" and are read
/// afresh every time a cue plays, so a slider moved in one scene holds in every later one.
/// </summary>
public class SoundManager : Behaviour
{
    public AudioClip? backgroundMusic;
    public AudioClip? landingScreen;
    public AudioClip? playerSelection;
    public AudioClip? gamePlay;
    public AudioClip? gamePlay1;
    public AudioClip? gamePlay2;
    public AudioClip? buttonClick;
    public AudioClip? playerUnlock;
    public AudioClip? levelComplete;
    public AudioClip? levelFail;
    public AudioClip? blastEffect;
    public AudioClip? panelSwitchSound;
    public AudioClip? coinGainSound;
    public AudioClip? nitroSound;
    public AudioSource soundSource = null!;
    public AudioSource musicSource = null!;
    public Slider? MusicSlider;
    public Slider? SoundSlider;

    public static SoundManager? Instance;

    public override void OnCreate()
    {
        if (Instance is null || !Instance.IsLive) Instance = this;
        else if (Instance != this) SceneObject.Destroy(Owner); // removed at the end of the frame; the steps below still run
        Log.Write("Sound awake called");
        musicSource.Volume = PreferenceStore.getFloat("music", 1);
        soundSource.Volume = PreferenceStore.getFloat("isSound", 1);
        if (MusicSlider is not null) MusicSlider.Value = PreferenceStore.getFloat("music", 1);
        if (SoundSlider is not null) SoundSlider.Value = PreferenceStore.getFloat("isSound", 1);
    }

    /// <summary>Plays a cue on the live manager; nothing without one, nothing for an unknown cue.</summary>
    public static void PlaySound(NameOfSounds id)
    {
        var m = Instance;
        if (m is null || !m.IsLive) return;
        switch (id)
        {
            case NameOfSounds.BackgroundMusic: m.PlayMusic(m.backgroundMusic, true); break;
            case NameOfSounds.GamePlay: m.PlayMusic(m.gamePlay, true); break;
            case NameOfSounds.GamePlay1: m.PlayMusic(m.gamePlay1, true); break;
            case NameOfSounds.GamePlay2: m.PlayMusic(m.gamePlay2, true); break;
            case NameOfSounds.ButtonClick: m.PlaySound(m.buttonClick, false); break;
            case NameOfSounds.LandingScreen: m.PlayMusic(m.landingScreen, true); break;
            case NameOfSounds.PlayerSelection: m.PlayMusic(m.playerSelection, true); break;
            case NameOfSounds.LevelComplete: m.PlayMusic(m.levelComplete, false); break;
            case NameOfSounds.LevelFail: m.PlayMusic(m.levelFail, false); break;
            case NameOfSounds.Blast: m.PlaySound(m.blastEffect, false); break;
            case NameOfSounds.PanelSwitchSound: m.PlaySound(m.panelSwitchSound, false); break;
            case NameOfSounds.PlayerUnlock: m.PlaySound(m.playerUnlock, false); break;
            case NameOfSounds.CoinGainSound: m.PlaySound(m.coinGainSound, false); break;
            case NameOfSounds.NitroSound: m.PlaySound(m.nitroSound, false); break;
        }
    }

    public void PlayButtonClick() => PlaySound(NameOfSounds.ButtonClick);

    public void MusicController(float val)
    {
        musicSource.Volume = val;
        PreferenceStore.setFloat("music", val);
        Log.Write("music val:" + val.ToString(CultureInfo.InvariantCulture));
    }

    public void SoundController(float val)
    {
        PreferenceStore.setFloat("isSound", val);
        soundSource.Volume = val;
        Log.Write("sound val:" + val.ToString(CultureInfo.InvariantCulture));
    }

    private void PlayMusic(AudioClip? sound, bool isLoop)
    {
        musicSource.Clip = sound; // a new clip stops whatever was playing
        musicSource.Volume = PreferenceStore.getFloat("music", 1);
        musicSource.Loop = isLoop;
        musicSource.Play();
    }

    private void PlaySound(AudioClip? sound, bool isLoop)
    {
        soundSource.Volume = PreferenceStore.getFloat("isSound", 1);
        soundSource.Loop = isLoop;
        soundSource.PlayOneShot(sound);
    }
}
