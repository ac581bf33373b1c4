/*
 * Pins down how SoundManager turns a cue into sound: which clip, on which of its two sources,
 * looped or not, and at which stored volume. BuildManager makes a manager with named clips, so a
 * test can tell from a clip's name what was played. Most tests load it through a headless host,
 * call the static PlaySound, which acts through SoundManager.Instance, and then read the sources
 * directly. The rest cover volumes carried between scenes, a duplicate manager and cues sent when
 * none is live.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// The clip is silent, as only its name and length matter: 0.1 s at 1000 samples a second makes
    /// 100 zero samples.
    /// </summary>
    private static AudioClip Tiny(string name, float seconds = 0.1f) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>A scene with one manager whose every clip is a distinct short clip named after its field.</summary>
    private static SoundManager BuildManager(Scene scene, string name = "Sound", bool sliders = false)
    {
        var obj = scene.Create(name);
        // Music and effects get a source each, so a test can show that a cue touched one and left
        // the other alone.
        var music = obj.CreateChild("Music").Add(new AudioSource());
        var effects = obj.CreateChild("Effects").Add(new AudioSource());
        Slider? ms = null, ss = null;
        if (sliders)
        {
            ms = scene.Create(name + " MusicSlider").Add(new Slider { Value = 1 });
            ss = scene.Create(name + " SoundSlider").Add(new Slider { Value = 1 });
        }
        // Every field is filled in before obj.Add, so the manager's awake code finds its sources
        // and sliders whenever it runs.
        var m = new SoundManager
        {
            backgroundMusic = Tiny("backgroundMusic"), landingScreen = Tiny("landingScreen"),
            playerSelection = Tiny("playerSelection"), gamePlay = Tiny("gamePlay"), gamePlay1 = Tiny("gamePlay1"),
            gamePlay2 = Tiny("gamePlay2"), buttonClick = Tiny("buttonClick"), playerUnlock = Tiny("playerUnlock"),
            levelComplete = Tiny("levelComplete"), levelFail = Tiny("levelFail"), blastEffect = Tiny("blastEffect"),
            panelSwitchSound = Tiny("panelSwitchSound"), coinGainSound = Tiny("coinGainSound"), nitroSound = Tiny("nitroSound"),
            musicSource = music, soundSource = effects, MusicSlider = ms, SoundSlider = ss,
        };
        // This link makes setting a slider's Value in a test act like a drag: the change reaches
        // the controller, which applies and stores it.
        if (ms is not null) ms.OnValueChanged.Add(m.MusicController);
        if (ss is not null) ss.OnValueChanged.Add(m.SoundController);
        return obj.Add(m);
    }

    /// <summary>
    /// Each row holds the cue, its number, the expected clip, whether it belongs on the music
    /// source, and whether it loops there. The two level results are the odd ones: they take over
    /// the music source but play only once. The false in the last column of an effect row stands
    /// for a one-shot on the other source.
    /// </summary>
    [Theory]
    [InlineData(NameOfSounds.BackgroundMusic, 0, "backgroundMusic", true, true)]
    [InlineData(NameOfSounds.GamePlay, 1, "gamePlay", true, true)]
    [InlineData(NameOfSounds.GamePlay1, 2, "gamePlay1", true, true)]
    [InlineData(NameOfSounds.GamePlay2, 3, "gamePlay2", true, true)]
    [InlineData(NameOfSounds.ButtonClick, 4, "buttonClick", false, false)]
    [InlineData(NameOfSounds.LandingScreen, 5, "landingScreen", true, true)]
    [InlineData(NameOfSounds.PlayerSelection, 6, "playerSelection", true, true)]
    [InlineData(NameOfSounds.LevelComplete, 7, "levelComplete", true, false)]
    [InlineData(NameOfSounds.LevelFail, 8, "levelFail", true, false)]
    [InlineData(NameOfSounds.Blast, 9, "blastEffect", false, false)]
    [InlineData(NameOfSounds.PanelSwitchSound, 10, "panelSwitchSound", false, false)]
    [InlineData(NameOfSounds.PlayerUnlock, 11, "playerUnlock", false, false)]
    [InlineData(NameOfSounds.CoinGainSound, 12, "coinGainSound", false, false)]
    [InlineData(NameOfSounds.NitroSound, 13, "nitroSound", false, false)]
    public void Each_cue_plays_its_clip_on_its_source(NameOfSounds cue, int value, string clip, bool onMusic, bool loops)
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s));
        // Fixes the cue's number too, so reordering the enum fails here even when each cue still
        // finds its clip.
        Assert.Equal(value, (int)cue);
        m.soundSource.Loop = true; // the effect path must clear it

        // No step follows before the checks, because a frame could hand the queued one-shots to
        // the audio device and empty the list.
        SoundManager.PlaySound(cue);

        if (onMusic)
        {
            Assert.Equal(clip, m.musicSource.Clip?.Name);
            Assert.True(m.musicSource.IsPlaying);
            Assert.Equal(loops, m.musicSource.Loop);
            Assert.Empty(m.soundSource.PendingOneShots);
        }
        else
        {
            Assert.Equal(clip, Assert.Single(m.soundSource.PendingOneShots).clip.Name);
            Assert.False(m.soundSource.Loop);
            // The music source never had a clip, so null shows that an effect does not disturb the
            // music.
            Assert.Null(m.musicSource.Clip);
        }
    }

    /// <summary>
    /// The highest cue is 13, so 14 is the first value above the table and -1 the first below it.
    /// C# lets any int be cast to an enum, so such values can reach PlaySound.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    public void A_cue_outside_the_table_plays_nothing(int cue)
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s));
        SoundManager.PlaySound((NameOfSounds)cue);
        Assert.Null(m.musicSource.Clip);
        Assert.Empty(m.soundSource.PendingOneShots);
    }

    [Fact]
    public void Fresh_store_plays_at_full_volume_and_sliders_show_one()
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s, sliders: true));
        Assert.Contains("Sound awake called", host.Log.Lines);
        // Nothing has been stored or played yet, so these volumes come from the manager's start-up
        // with its default.
        Assert.Equal(1f, m.musicSource.Volume);
        Assert.Equal(1f, m.soundSource.Volume);
        Assert.Equal(1f, m.MusicSlider!.Value);
        Assert.Equal(1f, m.SoundSlider!.Value);
    }

    [Fact]
    public void Slider_volumes_are_heard_at_once_stored_and_used_by_the_next_scene()
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s, sliders: true));
        // Music must be running before the slider moves, to show that the change reaches a clip
        // already playing.
        SoundManager.PlaySound(NameOfSounds.BackgroundMusic);

        m.MusicSlider!.Value = 0.25f;
        Assert.Equal(0.25f, m.musicSource.Volume); // the music already playing
        Assert.Equal(0.25f, PreferenceStore.getFloat("music", 1));
        Assert.Contains("music val:0.25", host.Log.Lines);

        m.SoundSlider!.Value = 0f;
        // The default passed here is 1, so reading 0 proves that silence was really stored and not
        // taken for a missing value.
        Assert.Equal(0f, PreferenceStore.getFloat("isSound", 1));
        Assert.Contains("sound val:0", host.Log.Lines);
        SoundManager.PlaySound(NameOfSounds.ButtonClick);
        // The effects volume is read after a cue has played, while the music volume above is read
        // straight after the slider moved.
        Assert.Equal(0f, m.soundSource.Volume);
        Assert.Equal(0.25f, m.musicSource.Volume);

        // The next scene (or the next launch: the same store) restores both, on the sliders too.
        host.LoadFixture(s => m = BuildManager(s, sliders: true), "Next");
        Assert.Same(m, SoundManager.Instance);
        // The new sliders were built at 1, so 0.25 and 0 can only have come from the store.
        Assert.Equal(0.25f, m.MusicSlider!.Value);
        Assert.Equal(0f, m.SoundSlider!.Value);
        SoundManager.PlaySound(NameOfSounds.LevelComplete);
        Assert.Equal(0.25f, m.musicSource.Volume);
    }

    [Fact]
    public void Every_cue_reads_its_volume_from_the_store_when_it_plays()
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s));
        // Written straight to the store after the manager has started, bypassing its controllers,
        // so only a read at play time can pick these values up.
        PreferenceStore.setFloat("music", 0.4f);
        PreferenceStore.setFloat("isSound", 0.6f);
        SoundManager.PlaySound(NameOfSounds.LandingScreen);
        SoundManager.PlaySound(NameOfSounds.CoinGainSound);
        Assert.Equal(0.4f, m.musicSource.Volume);
        Assert.Equal(0.6f, m.soundSource.Volume);
    }

    [Fact]
    public void A_jingle_replaces_the_music_and_leaves_the_source_silent_when_it_ends()
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s));
        SoundManager.PlaySound(NameOfSounds.BackgroundMusic);
        host.Step(3);
        // IsPlaying would be true either way, so the restart is shown by the play count rising by
        // one and the time returning to 0 after three steps.
        int starts = m.musicSource.PlayCount;
        SoundManager.PlaySound(NameOfSounds.BackgroundMusic); // again: from the beginning
        Assert.Equal(starts + 1, m.musicSource.PlayCount);
        Assert.Equal(0f, m.musicSource.Time);

        SoundManager.PlaySound(NameOfSounds.LevelComplete);
        Assert.Equal("levelComplete", m.musicSource.Clip!.Name);
        host.StepSeconds(0.3); // longer than the 0.1 s jingle
        Assert.False(m.musicSource.IsPlaying);
        // The jingle's clip stays on the source after it ends, which shows that the earlier music
        // was not put back.
        Assert.Equal("levelComplete", m.musicSource.Clip!.Name);
    }

    [Fact]
    public void Effects_overlap()
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s));
        // The button's own method and the static cue must each queue a shot, giving two; a click
        // that replaced the one before would leave one.
        m.PlayButtonClick();
        SoundManager.PlaySound(NameOfSounds.ButtonClick);
        Assert.Equal(2, m.soundSource.PendingOneShots.Count);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_keeps_playing()
    {
        using var host = new HeadlessHost();
        SoundManager first = null!, second = null!;
        // First is built before Second and so claims Instance; Second must then give way.
        host.LoadFixture(s => { first = BuildManager(s, "First"); second = BuildManager(s, "Second"); });
        SoundManager.PlaySound(NameOfSounds.BackgroundMusic);
        // The step lets the removal of the duplicate finish before the scene is searched for it.
        host.Step();
        Assert.Same(first, SoundManager.Instance);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Null(host.Scene.Find("Second"));
        Assert.Equal(2, host.Log.Count("Sound awake called")); // its creation steps still ran
        Assert.True(first.musicSource.IsPlaying);
    }

    [Fact]
    public void Without_a_live_manager_cues_do_nothing()
    {
        using var host = new HeadlessHost();
        SoundManager m = null!;
        host.LoadFixture(s => m = BuildManager(s));
        host.LoadFixture(s => { }, "Empty"); // the manager left with its scene
        SoundManager.PlaySound(NameOfSounds.BackgroundMusic);
        SoundManager.PlaySound(NameOfSounds.ButtonClick);
        // The test still holds the departed manager, so it can check that neither cue reached its
        // sources.
        Assert.Null(m.musicSource.Clip);
        Assert.Empty(m.soundSource.PendingOneShots);

        SoundManager.Instance = null;
        // With Instance null there is nothing to inspect; the test passes if the call does not
        // throw.
        SoundManager.PlaySound(NameOfSounds.LevelFail);
    }
}
