/*
 * Keeps one Lazy per clip, which pairs the clip's name with the method that computes its samples.
 * Reading a property such as Menu creates the shared clip; reading the clip's Samples is what runs
 * the render method, and WarmUp, MakeAll and All do that for the whole Everything array. Render
 * methods either lay note patterns on a SynthSong using the instrument fields, or write notes and
 * noise into a float buffer through Synth; the engine loop computes its samples one by one.
 * AddSoundManager hands the finished set to a scene object. Static fields initialise in textual
 * order, so a field must stand below the ones it is built from.
 */
using System.Runtime.CompilerServices;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Every sound of the game, made by the synthesiser: the menu, landing and selection themes, the three race
/// themes, the effects, the two jingles, the engine loop and the landing splash. Each clip is made once per
/// process and shared by every scene; its samples are rendered on first use, or beforehand in the
/// background by <see cref="WarmUp"/>.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Two delays are stacked here: the Lazy puts off creating the clip, and the clip receives the
    /// render method as a delegate instead of finished samples. ExecutionAndPublication lets one
    /// thread run the factory while others wait, so every caller gets the same clip object.
    /// </summary>
    private static Lazy<AudioClip> Make(string name, Func<float[]> render) =>
        new(() => new AudioClip(name, render, Synth.Rate), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Set once under the lock in WarmUp and never cleared, so a process has at most one warm-up
    /// task. A task that failed stays here too and is handed to later callers.
    /// </summary>
    private static Task? _warming;

    /// <summary>
    /// The render methods use instrument fields that are initialised further down. That works
    /// because these initialisers only store delegates; reading a clip's samples from a static
    /// initialiser up here would meet instruments that are still null or default.
    /// </summary>
    private static readonly Lazy<AudioClip> _menu = Make("Menu theme", MenuTheme);
    private static readonly Lazy<AudioClip> _landing = Make("Landing theme", LandingTheme);
    private static readonly Lazy<AudioClip> _selection = Make("Selection theme", SelectionTheme);
    private static readonly Lazy<AudioClip> _lagoon = Make("Race theme: lagoon", LagoonTheme);
    private static readonly Lazy<AudioClip> _harbour = Make("Race theme: harbour", HarbourTheme);
    private static readonly Lazy<AudioClip> _fjord = Make("Race theme: fjord", FjordTheme);
    private static readonly Lazy<AudioClip> _click = Make("Click", ClickSound);
    private static readonly Lazy<AudioClip> _unlock = Make("Unlock", UnlockSound);
    private static readonly Lazy<AudioClip> _panel = Make("Panel switch", PanelSwitchSound);
    private static readonly Lazy<AudioClip> _coin = Make("Coin", CoinSound);
    private static readonly Lazy<AudioClip> _nitro = Make("Nitro", NitroSound);
    private static readonly Lazy<AudioClip> _blast = Make("Blast", BlastSound);
    private static readonly Lazy<AudioClip> _win = Make("Win jingle", WinJingle);
    private static readonly Lazy<AudioClip> _loss = Make("Loss jingle", LossJingle);
    private static readonly Lazy<AudioClip> _engine = Make("Engine", EngineLoop);
    private static readonly Lazy<AudioClip> _splash = Make("Splash", SplashSound);

    /// <summary>
    /// The order is the order of rendering in WarmUp and MakeAll, and the order of the list from
    /// All. A new clip must be added here as well as given a property, or all three pass it over.
    /// The array has to stay below the Lazy fields, since it copies their references as it is
    /// initialised. It also serves as the lock object of WarmUp.
    /// </summary>
    private static readonly Lazy<AudioClip>[] Everything =
    {
        _menu, _landing, _selection, _lagoon, _harbour, _fjord, _click, _unlock, _panel, _coin, _nitro, _blast,
        _win, _loss, _engine, _splash,
    };

    /// <summary>
    /// The properties from here on return the same instance at each read, so a change made to a
    /// clip in one scene is seen by all the others.
    /// </summary>
    public static AudioClip Menu => _menu.Value;
    public static AudioClip Landing => _landing.Value;
    public static AudioClip Selection => _selection.Value;
    public static AudioClip RaceLagoon => _lagoon.Value;
    public static AudioClip RaceHarbour => _harbour.Value;
    public static AudioClip RaceFjord => _fjord.Value;
    public static AudioClip Click => _click.Value;
    public static AudioClip Unlock => _unlock.Value;
    public static AudioClip PanelSwitch => _panel.Value;
    public static AudioClip Coin => _coin.Value;
    public static AudioClip Nitro => _nitro.Value;
    public static AudioClip Blast => _blast.Value;
    public static AudioClip Win => _win.Value;
    public static AudioClip Loss => _loss.Value;
    public static AudioClip Engine => _engine.Value;
    public static AudioClip Splash => _splash.Value;

    /// <summary>The race theme of a race scene: 0 the lagoon ("GamePlay"), 1 the harbour ("GamePlay 4"), 2 the fjord ("GamePlay 5").</summary>
    public static AudioClip RaceTheme(int theme) => theme switch { 1 => RaceHarbour, 2 => RaceFjord, _ => RaceLagoon };

    /// <summary>Seconds of the engine loop; its pitch is scaled by speed, so it is one short seamless cycle.</summary>
    public const float EngineLoopSeconds = 1f;

    /// <summary>
    /// Starts rendering every clip's samples on one background thread, the menu's music first, and returns
    /// at once; a clip asked for before its turn is rendered by whoever asks (later uses are free). One
    /// thread, so the window and the first scene, made meanwhile, keep the other cores.
    /// </summary>
    public static Task WarmUp()
    {
        // The lock makes the check and the assignment one step, so two callers cannot each start a
        // task. It is held only while the task is started, not while clips render, so a second
        // caller gets the running task at once.
        lock (Everything)
            return _warming ??= Task.Factory.StartNew(() =>
            {
                // The value is discarded because the read itself makes the clip render.
                // LongRunning asks for a dedicated thread, so this long loop does not occupy a
                // thread pool worker, and naming the default scheduler keeps it off whatever
                // scheduler the caller runs under.
                foreach (var clip in Everything) _ = clip.Value.Samples;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Makes every clip's samples now, on this thread for those no one is making yet (a scene that must not
    /// make them in its frames calls it while it is built; after the background warm-up it costs nothing).
    /// </summary>
    public static void MakeAll()
    {
        // This does not touch _warming: a warm-up already running goes on beside this loop, and
        // one started afterwards still walks the array but finds the samples made.
        foreach (var clip in Everything) _ = clip.Value.Samples;
    }

    /// <summary>
    /// Blocks until each clip has its samples, starting the warm-up if nobody has. The returned
    /// array is new on each call, so a caller that alters it does not disturb Everything.
    /// </summary>
    public static IReadOnlyList<AudioClip> All
    {
        get
        {
            // Waits on the shared task instead of rendering here. If a render method threw, Wait
            // throws an AggregateException, and does so again on later calls because the same task
            // is kept.
            WarmUp().Wait();
            var list = new AudioClip[Everything.Length];
            for (int i = 0; i < list.Length; i++) list[i] = Everything[i].Value;
            return list;
        }
    }

    /// <summary>
    /// Puts a sound manager on <paramref name="obj"/>: a music source, an effect source and every cue's clip,
    /// as the scene's data would. Sliders, when the scene has them, are bound by the caller.
    /// </summary>
    public static SoundManager AddSoundManager(SceneObject obj, Slider? musicSlider = null, Slider? soundSlider = null)
    {
        // Music and effects get a source each because Loop belongs to the source: the music must
        // repeat, while an effect must play once.
        var musicObj = obj.CreateChild("Music Source");
        var music = musicObj.Add(new AudioSource { Loop = true });
        var effectsObj = obj.CreateChild("Sound Source");
        var effects = effectsObj.Add(new AudioSource());
        // The clips are read through the properties, which creates the clip objects but leaves
        // their rendering to first use. The fields gamePlay, gamePlay1 and gamePlay2 follow the
        // numbering of RaceTheme: 0 lagoon, 1 harbour, 2 fjord. Engine and Splash are not handed
        // over here.
        var manager = new SoundManager
        {
            backgroundMusic = Menu,
            landingScreen = Landing,
            playerSelection = Selection,
            gamePlay = RaceLagoon,
            gamePlay1 = RaceHarbour,
            gamePlay2 = RaceFjord,
            buttonClick = Click,
            playerUnlock = Unlock,
            levelComplete = Win,
            levelFail = Loss,
            blastEffect = Blast,
            panelSwitchSound = PanelSwitch,
            coinGainSound = Coin,
            nitroSound = Nitro,
            soundSource = effects,
            musicSource = music,
            MusicSlider = musicSlider,
            SoundSlider = soundSlider,
        };
        // A slider passed in is wired here, so a caller that subscribes the same handler again
        // would run it twice per change. Null means the scene has no such slider and nothing is
        // bound. Each call adds handlers, so two managers given one slider both follow it.
        if (musicSlider is not null) musicSlider.OnValueChanged.Add(manager.MusicController);
        if (soundSlider is not null) soundSlider.OnValueChanged.Add(manager.SoundController);
        // The manager is added last, once its clips, sources and sliders are in place, so whatever
        // runs on being added sees a complete object.
        return obj.Add(manager);
    }

    // ---- instruments ----

    private static readonly Instrument Lead = new()
    {
        Wave = Wave.Square, Duty = 0.25f, Gain = 0.2f, Envelope = new(0.006f, 0.14f, 0.55f, 0.09f),
        Cutoff = 2600, CutoffEnvelope = 2200, Vibrato = 0.12f,
    };

    /// <summary>
    /// Copies Lead and replaces four values, so it keeps Lead's envelope and follows later edits to
    /// it. Lead must be declared above, or there would be nothing to copy.
    /// </summary>
    private static readonly Instrument SoftLead = Lead with { Wave = Wave.Triangle, Gain = 0.3f, Cutoff = 0, Vibrato = 0.18f };

    /// <summary>
    /// Gain is about half of Lead's, which keeps the busy sixteen-step arpeggios behind the melody.
    /// </summary>
    private static readonly Instrument ArpPluck = new()
    {
        Wave = Wave.Square, Duty = 0.125f, Gain = 0.11f, Envelope = new(0.002f, 0.09f, 0.1f, 0.04f),
        Cutoff = 1800, CutoffEnvelope = 2500,
    };

    private static readonly Instrument Bell = new()
    {
        Wave = Wave.Sine, Gain = 0.22f, Envelope = new(0.002f, 0.6f, 0.0f, 0.3f), Detune = 702, // a fifth above: a bell-like ring
    };

    /// <summary>
    /// Shared by the six themes and both jingles, so an edit here is heard in all of them. A change
    /// meant for one piece belongs in a with copy, as in HarbourTheme.
    /// </summary>
    private static readonly Instrument Bass = new()
    {
        Wave = Wave.Saw, Gain = 0.32f, Envelope = new(0.003f, 0.16f, 0.55f, 0.04f),
        Cutoff = 320, CutoffEnvelope = 1100, Resonance = 0.45f,
    };

    /// <summary>
    /// Detune is in cents, as Bell's 702 for a fifth shows. The 11 here is about a ninth of a
    /// semitone, too little to hear as a second note, so it thickens the chord instead.
    /// </summary>
    private static readonly Instrument Pad = new()
    {
        Wave = Wave.Saw, Gain = 0.09f, Envelope = Envelope.Pad, Detune = 11, Cutoff = 1100,
    };

    /// <summary>
    /// Also the base of the thumps in BlastSound and SplashSound. The blast replaces every value
    /// set here except the wave; the splash still takes DropTime from here.
    /// </summary>
    private static readonly Instrument Kick = new()
    {
        Wave = Wave.Sine, Gain = 0.85f, Envelope = new(0.001f, 0.2f, 0f, 0.02f), Drop = 26, DropTime = 0.07f,
    };

    private static readonly Instrument Snare = new()
    {
        Wave = Wave.Triangle, Gain = 0.38f, Envelope = new(0.001f, 0.13f, 0f, 0.03f), NoiseMix = 0.72f, HighPass = 350,
    };

    private static readonly Instrument Hat = new()
    {
        Wave = Wave.Noise, Gain = 0.13f, Envelope = new(0.001f, 0.03f, 0f, 0.01f), HighPass = 6500,
    };

    /// <summary>
    /// Built from Hat, so it keeps the noise wave and the high-pass; the longer envelope is what
    /// makes it ring. Hat must stay declared above it.
    /// </summary>
    private static readonly Instrument OpenHat = Hat with { Envelope = new(0.001f, 0.16f, 0f, 0.04f), Gain = 0.09f };

    /// <summary>
    /// Adds the three drum parts to the song passed in. The themes ignore the returned song and go
    /// on with their own variable, so the parts have to land on that same object. One level scales
    /// the whole kit and leaves its inner balance alone.
    /// </summary>
    private static SynthSong Beat(SynthSong song, string kick, string snare, string hat, float level = 1f) =>
        song.Drum(Kick, kick, 31, level).Drum(Snare, snare, 50, level).Drum(Hat, hat, 90, level);

    // ---- music ----

    private static float[] MenuTheme()
    {
        // Pad, bass and arpeggio all take their notes from this string, so changing a chord moves
        // the three together. The lead is spelled out in absolute notes and has to be edited by
        // hand to match.
        const string chords = "C Am F G";
        var song = new SynthSong(124, 8);
        song.Chords(Pad, chords, 4, velocity: 0.9f);
        song.Play(Bass, SynthSong.Arp(chords, "0 . 0 . 3 . 0 0 . 0 3 . 0 . 2 .", 2));
        song.Play(ArpPluck, SynthSong.Arp(chords, "0 1 2 3 2 1 0 1 2 3 4 3 2 1 2 1", 4));
        // Eight rows of 16 steps make 128, matching the song length of 8 given above. The space
        // that ends each row matters: without it the last token of one row and the first of the
        // next would join, and the steps after it would shift.
        song.Play(Lead,
            "E5 - - G5 - - A5 - G5 - E5 - D5 - C5 - " +
            "E5 - - - C5 - A4 - - - C5 - E5 - - - " +
            "F5 - - A5 - - C6 - A5 - F5 - E5 - C5 - " +
            "D5 - - - G5 - - - B4 - D5 - G5 - - - " +
            "E5 - - G5 - - A5 - G5 - E5 - D5 - C5 - " +
            "A5 - - - G5 - E5 - - - C5 - E5 - - - " +
            "F5 - E5 - D5 - C5 - A4 - C5 - F5 - - - " +
            "D5 - E5 - F5 - D5 - G5 - - - - - . . ");
        Beat(song, "x . . . x . . . x . . . x . x .", ". . . . x . . . . . . . x . . o", "o . x . o . x . o . x . o . x x");
        return song.Render();
    }

    private static float[] LandingTheme()
    {
        const string chords = "F Dm Bb C";
        var song = new SynthSong(92, 4);
        song.Chords(Pad, chords, 4, velocity: 1.1f);
        song.Play(Bass, SynthSong.Arp(chords, "0 - - - - - . 2 0 - - - 3 - 2 -", 2), velocity: 0.8f);
        song.Play(Bell, SynthSong.Arp(chords, "3 . 2 . 4 . 2 . 3 . 5 . 4 . 2 .", 4), velocity: 0.8f);
        // Four rows of 16 steps for a song length of 4, one row for each chord of "F Dm Bb C".
        song.Play(SoftLead,
            "A5 - - - - - G5 - F5 - - - C5 - - - " +
            "D5 - - - F5 - - - A5 - - - G5 - - - " +
            "F5 - - - D5 - - - Bb4 - - - D5 - F5 - " +
            "E5 - - - - - - - G5 - - - - - . . ", velocity: 0.7f);
        // Drum is called directly instead of through Beat because this theme has no snare, and its
        // hat is the open one.
        song.Drum(Kick, "x . . . . . . . x . . . . . . .", 31, 0.6f).Drum(OpenHat, ". . . . x . . . . . . . x . . .", 90, 0.6f);
        return song.Render(0.75f);
    }

    private static float[] SelectionTheme()
    {
        const string chords = "G Em C D";
        var song = new SynthSong(112, 4);
        song.Chords(Pad, chords, 4, velocity: 0.8f);
        song.Play(Bass, SynthSong.Arp(chords, "0 . . 0 . . 3 . . 0 . 2 . 3 . 2", 2));
        song.Play(ArpPluck, SynthSong.Arp(chords, "0 2 1 2 3 2 1 2 0 2 1 2 4 2 3 2", 4), velocity: 0.9f);
        // Bell carries the tune here in place of Lead, one row for each chord. The rows must stay
        // at 16 steps to keep tune and chords aligned.
        song.Play(Bell,
            "B5 . . . D6 . . . B5 . A5 . G5 . . . " +
            "G5 . . . B5 . . . E6 . . . D6 . B5 . " +
            "C6 . . . E6 . . . G5 . . . C6 . . . " +
            "A5 . . . F#5 . . . D6 . . . A5 . . . ", velocity: 0.7f);
        Beat(song, "x . . . . . x . x . . . . . . .", ". . . . x . . . . . . . x . . .", "x . o . x . o . x . o . x . o o", 0.85f);
        return song.Render(0.8f);
    }

    private static float[] LagoonTheme()
    {
        const string chords = "D Bm G A";
        var song = new SynthSong(140, 8);
        song.Chords(Pad, chords, 4, velocity: 0.8f);
        song.Play(Bass, SynthSong.Arp(chords, "0 0 3 0 . 0 3 0 0 0 3 0 . 2 3 2", 2));
        song.Play(ArpPluck, SynthSong.Arp(chords, "0 1 2 3 4 3 2 1 0 1 2 3 4 5 4 3", 4));
        // The tune runs twice over the four chords: rows 1 to 4 and rows 5 to 8 both follow D, Bm,
        // G, A, so a chord change has to be checked against two rows.
        song.Play(Lead,
            "F#5 - - - A5 - - - D6 - - - C#6 - A5 - " +
            "B5 - - - F#5 - - - D5 - - - F#5 - - - " +
            "G5 - - - B5 - - - D6 - B5 - G5 - B5 - " +
            "A5 - - - - - - - E5 - F#5 - G5 - A5 - " +
            "F#5 - - - A5 - - - D6 - - - E6 - F#6 - " +
            "D6 - - - B5 - - - F#5 - - - B5 - - - " +
            "G5 - A5 - B5 - D6 - E6 - D6 - B5 - G5 - " +
            "A5 - - - - - - - C#6 - - - E6 - - - ");
        Beat(song, "x . . . x . . . x . . . x . . .", ". . . . x . . . . . . . x . . .", "o . x . o . x . o . x . o . x o");
        return song.Render();
    }

    private static float[] HarbourTheme()
    {
        const string chords = "Am F C G";
        var song = new SynthSong(124, 8);
        // The with expressions make altered copies, so the darker pad, bass and lead of this theme
        // leave the shared instruments as they are for the others.
        song.Chords(Pad with { Cutoff = 900, Gain = 0.11f }, chords, 4);
        song.Play(Bass with { Cutoff = 260, Resonance = 0.6f }, SynthSong.Arp(chords, "0 . 0 3 . 0 0 . 0 . 0 3 . 0 2 .", 2));
        song.Play(Bell, SynthSong.Arp(chords, "2 . 3 . 4 . 3 . 2 . 3 . 5 . 4 .", 4), velocity: 0.55f);
        song.Play(Lead with { Duty = 0.5f, Cutoff = 1800 },
            "E5 - - - - - D5 - C5 - - - B4 - A4 - " +
            "C5 - - - - - A4 - F4 - - - A4 - C5 - " +
            "G5 - - - - - E5 - C5 - - - E5 - G5 - " +
            "D5 - - - - - - - B4 - - - D5 - - - " +
            "A5 - - - - - G5 - E5 - - - D5 - C5 - " +
            "F5 - - - - - E5 - C5 - - - A4 - - - " +
            "E5 - - - G5 - - - C6 - - - B5 - G5 - " +
            "B5 - - - - - - - D5 - - - G5 - - - ", velocity: 0.85f);
        Beat(song, "x . . x . . x . . . x . . . . .", ". . . . x . . . . . . . x . . .", "x . x o x . x o x . x o x . x x", 0.9f);
        // A second hat part on top of the one from Beat. Its hits fall on steps 2, 6, 10 and 14
        // counted from 0, halfway between the beats.
        song.Drum(OpenHat, ". . o . . . o . . . o . . . o .", 90, 0.7f);
        return song.Render();
    }

    private static float[] FjordTheme()
    {
        const string chords = "Em C D Bm";
        var song = new SynthSong(150, 8);
        song.Chords(Pad with { Cutoff = 1500, Detune = 16 }, chords, 4, velocity: 0.75f);
        song.Play(Bass, SynthSong.Arp(chords, "0 0 0 0 3 0 0 0 0 0 0 0 3 0 2 0", 2), velocity: 0.9f);
        song.Play(ArpPluck with { Duty = 0.25f }, SynthSong.Arp(chords, "3 2 1 0 3 2 1 0 4 2 1 0 4 2 1 2", 4));
        song.Play(Bell,
            "B5 - - - - - - - G5 - - - E5 - - - " +
            "G5 - - - - - - - E5 - - - C6 - - - " +
            "A5 - - - - - - - F#5 - - - D5 - - - " +
            "F#5 - - - - - - - B5 - - - D6 - - - ", velocity: 0.65f);
        // The first four rows hold only rests, 64 steps in all, so the lead enters at the fifth
        // row, halfway through the song. They must stay: without them the melody would begin at
        // step 0.
        song.Play(Lead, ". . . . . . . . . . . . . . . . " +
                        ". . . . . . . . . . . . . . . . " +
                        ". . . . . . . . . . . . . . . . " +
                        ". . . . . . . . . . . . . . . . " +
                        "E6 - - - D6 - B5 - - - G5 - A5 - B5 - " +
                        "C6 - - - B5 - G5 - - - E5 - G5 - C6 - " +
                        "D6 - - - C6 - A5 - - - F#5 - A5 - D6 - " +
                        "B5 - - - - - - - F#5 - - - B5 - - - ", velocity: 0.8f);
        Beat(song, "x . . . x . . x x . . . x . . .", ". . . . x . . . . . . . x . x o", "o x o x o x o x o x o x o x o x");
        return song.Render();
    }

    // ---- effects ----

    private static float[] ClickSound()
    {
        var buf = new float[Synth.Samples(0.07f)];
        // The click is two layers that both start at sample 0: a short falling sine for the body,
        // and below it a still shorter burst of high-passed noise for the attack.
        Synth.Note(buf, 0, 0.005f, 1500, new Instrument { Wave = Wave.Sine, Gain = 0.7f, Envelope = new(0.001f, 0.04f, 0f, 0.02f), Drop = 12, DropTime = 0.015f });
        Synth.Note(buf, 0, 0.002f, 4000, new Instrument { Wave = Wave.Noise, Gain = 0.25f, Envelope = new(0.0005f, 0.01f, 0f, 0.005f), HighPass = 3000 });
        // Normalising sets the peak of the finished mix, so the Gain values above only balance the
        // layers against each other. The fade comes last so that the buffer's ends are smooth,
        // whatever was mixed into it.
        return Synth.Fade(Synth.Normalize(buf, 0.7f));
    }

    private static float[] UnlockSound()
    {
        // With loop set to false the song is rendered as a single shot, not as a piece whose end
        // must meet its start.
        var song = new SynthSong(220, 2, loop: false);
        song.Play(Lead with { Cutoff = 0, Gain = 0.3f, Vibrato = 0 }, "C5 E5 G5 C6 E6 G6 - - - - - - . . . .", gate: 0.7f);
        song.Play(Bell, ". . . . . . C7 - - - - - - - . .", velocity: 0.6f);
        song.Play(ArpPluck with { Gain = 0.2f }, ". G5 C6 E6 G6 C7 . . . . . . . . . .", velocity: 0.6f);
        return song.Render(0.8f);
    }

    private static float[] PanelSwitchSound()
    {
        var buf = new float[Synth.Samples(0.3f)];
        Synth.NoiseSweep(buf, 0, 0.28f, 500, 4000, new Envelope(0.06f, 0.1f, 0.5f, 0.12f), 1f, seed: 11);
        // The tone starts 0.03 s into the noise and glides from 660 to 990 Hz, a ratio of 3 to 2,
        // which is a fifth upwards.
        Synth.Note(buf, Synth.Samples(0.03f), 0.05f, 660, new Instrument { Wave = Wave.Sine, Gain = 0.25f, Envelope = Envelope.Pluck }, glideTo: 990);
        return Synth.Fade(Synth.Normalize(buf, 0.6f));
    }

    private static float[] CoinSound()
    {
        var buf = new float[Synth.Samples(0.5f)];
        var ins = new Instrument { Wave = Wave.Square, Gain = 0.3f, Envelope = new(0.002f, 0.3f, 0.2f, 0.1f) };
        // The first note lasts 0.07 s and the second starts at 0.075 s. The copy's shorter
        // envelope gets B5 out of the way before E6, a fourth higher, rings on with the longer
        // one.
        Synth.Note(buf, 0, 0.07f, Synth.Frequency(SynthSong.ParseNote("B5")), ins with { Envelope = new(0.002f, 0.05f, 0.8f, 0.01f) });
        Synth.Note(buf, Synth.Samples(0.075f), 0.25f, Synth.Frequency(SynthSong.ParseNote("E6")), ins);
        return Synth.Fade(Synth.Normalize(buf, 0.7f));
    }

    private static float[] NitroSound()
    {
        var buf = new float[Synth.Samples(1.0f)];
        // The tone climbs from 180 to 720 Hz, two octaves, while the noise below sweeps upwards
        // with it, so both layers rise together.
        Synth.Note(buf, 0, 0.75f, 180, new Instrument { Wave = Wave.Saw, Gain = 0.35f, Envelope = new(0.02f, 0.2f, 0.7f, 0.2f), Cutoff = 900, CutoffEnvelope = 2500, Detune = 20 }, glideTo: 720);
        Synth.NoiseSweep(buf, 0, 0.95f, 400, 6000, new Envelope(0.05f, 0.3f, 0.6f, 0.3f), 0.9f, seed: 23);
        return Synth.Fade(Synth.Normalize(buf, 0.8f));
    }

    private static float[] BlastSound()
    {
        var buf = new float[Synth.Samples(1.4f)];
        Synth.NoiseSweep(buf, 0, 1.35f, 5000, 60, new Envelope(0.002f, 0.25f, 0.35f, 0.9f), 1.4f, seed: 5);
        Synth.Note(buf, 0, 0.1f, 45, Kick with { Gain = 1f, Envelope = new(0.001f, 0.5f, 0f, 0.1f), Drop = 18, DropTime = 0.15f });
        // The order matters: normalising to 1 first gives the soft clip the same peak to work on
        // however loud the layers summed, and the fade then shapes the ends of the clipped result.
        return Synth.Fade(Synth.SoftClip(Synth.Normalize(buf, 1f), 1.8f), 0.001f, 0.05f);
    }

    private static float[] WinJingle()
    {
        var song = new SynthSong(150, 2, loop: false);
        var brass = Lead with { Duty = 0.4f, Gain = 0.28f, Cutoff = 3000, Vibrato = 0.2f, Envelope = new(0.01f, 0.1f, 0.7f, 0.25f) };
        // The three brass parts meet on step 8, where C6, E5 and G5 form a C major chord with the
        // bass on C3. All parts here are 32 steps long, so moving that step means moving it in
        // each of them.
        song.Play(brass, "C5 E5 G5 C6 - - G5 - C6 - - - - - - - . . . . . . . . . . . . . . . .", gate: 0.8f);
        song.Play(brass, ". . . . . . . . E5 - - - - - - - . . . . . . . . . . . . . . . .", velocity: 0.7f);
        song.Play(brass, ". . . . . . . . G5 - - - - - - - . . . . . . . . . . . . . . . .", velocity: 0.6f);
        song.Play(Bell, ". . . . . . . . C7 - - - G6 - E6 - C6 - - - . . . . . . . . . . . .", velocity: 0.5f);
        song.Play(Bass, "C3 . C3 . G2 . . . C3 - - - - - - - . . . . . . . . . . . . . . . .");
        song.Drum(Snare, "o o o o x . . . x . . . . . . . . . . . . . . . . . . . . . . .", 50, 0.8f);
        song.Drum(Kick, ". . . . x . . . x . . . . . . . . . . . . . . . . . . . . . . .", 31);
        return song.Render(0.85f);
    }

    private static float[] LossJingle()
    {
        var buf = new float[Synth.Samples(2.6f)];
        var horn = new Instrument { Wave = Wave.Square, Duty = 0.35f, Gain = 0.3f, Envelope = new(0.02f, 0.1f, 0.75f, 0.12f), Cutoff = 1400, CutoffEnvelope = 800 };
        float beat = 0.42f;
        string[] notes = { "G4", "F#4", "F4" };
        // The three notes start at 0, 0.42 and 0.84 s and are held for 0.8 of a beat, about 0.34
        // s, which leaves a gap before the next one.
        for (int i = 0; i < notes.Length; i++)
            Synth.Note(buf, Synth.Samples(i * beat), beat * 0.8f, Synth.Frequency(SynthSong.ParseNote(notes[i])), horn);
        // The last note sags a whole tone and wobbles on its way down.
        Synth.Note(buf, Synth.Samples(3 * beat), 1.0f, Synth.Frequency(SynthSong.ParseNote("E4")), horn with { Vibrato = 0.35f, VibratoRate = 6f, Envelope = new(0.02f, 0.3f, 0.7f, 0.3f) },
            glideTo: Synth.Frequency(SynthSong.ParseNote("D4")));
        var low = Bass with { Gain = 0.3f, Envelope = new(0.01f, 0.2f, 0.6f, 0.2f) };
        Synth.Note(buf, 0, 3 * beat - 0.05f, Synth.Frequency(SynthSong.ParseNote("C3")), low);
        // Glides down a whole tone, C3 to A#2, in step with the horn's E4 to D4. Both start at
        // 1.26 s and are held for 1 s, until 2.26 s, so the 2.6 s buffer has 0.34 s left for them
        // to die away. A longer beat needs a longer buffer.
        Synth.Note(buf, Synth.Samples(3 * beat), 1.0f, Synth.Frequency(SynthSong.ParseNote("C3")), low, glideTo: Synth.Frequency(SynthSong.ParseNote("A#2")));
        return Synth.Fade(Synth.Normalize(buf, 0.8f), 0.002f, 0.08f);
    }

    /// <summary>
    /// The engine: a buzzing two-stroke hum whose parts all repeat exactly within the loop, with a little
    /// spray noise cross-faded across the seam. Its pitch is changed by the source, so one loop serves every speed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] EngineLoop()
    {
        int length = Synth.Samples(EngineLoopSeconds);
        int overlap = Synth.Samples(0.1f);
        // Rendered 0.1 s longer than the loop: the extra tail is what would have followed the end,
        // and it is blended into the start below.
        var raw = new float[length + overlap];
        // Must be an even whole number while the loop lasts 1 s. The firing term runs at f0 / 2,
        // so 62 gives 31 cycles, but 63 would give 31.5 and break the wave at the seam. A change
        // of EngineLoopSeconds needs the same check.
        const float f0 = 62f; // whole cycles in the loop, like every part below
        var noise = new Synth.Noise(99);
        float low = 0, band = 0, nlow = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float p = f0 * t;
            float saw = 2f * (p - MathF.Floor(p)) - 1f;
            // Runs at twice the base rate, 124 cycles a loop, and is high for 30 percent of each
            // cycle.
            float pulse = (2f * p - MathF.Floor(2f * p)) < 0.3f ? 1f : -1f;
            float firing = 0.7f + 0.3f * MathF.Sin(MathF.Tau * (f0 / 2f) * t); // 31 whole cycles a loop
            float s = (0.7f * saw + 0.3f * pulse) * firing;
            float k = 2f * MathF.Sin(MathF.PI * 700f / Synth.Rate);
            // A two-stage resonant low-pass at about 700 Hz: low and band carry its state from
            // sample to sample, and 0.6 is the damping. low has to be updated before band, which
            // uses the new value.
            low += k * band;
            band += k * (s - low - 0.6f * band);
            // A one-pole low-pass: each sample moves 8 percent of the way to the new noise value,
            // which dulls the hiss.
            nlow += 0.08f * (noise.Next() - nlow);
            raw[i] = low + 0.6f * nlow + 0.15f * MathF.Sin(MathF.Tau * 4f * f0 * t);
        }
        var loop = new float[length];
        Array.Copy(raw, loop, length);
        for (int i = 0; i < overlap; i++)
        {
            float w = i / (float)overlap;
            // At i = 0 the weight is 0 and the result is raw[length], the natural successor of the
            // loop's last sample, raw[length - 1], so the wrap makes no jump. Halfway it is an
            // even mix, and by the end it has become raw[i] and runs on into the copied part. The
            // pitched parts have the same phase in both terms and pass nearly unchanged.
            loop[i] = raw[i] * w + raw[length + i] * (1f - w);
        }
        // No Fade here, unlike in the one-shot effects: fading the ends would cut a dip into the
        // sound at each repeat.
        return Synth.Normalize(loop, 0.7f);
    }

    private static float[] SplashSound()
    {
        var buf = new float[Synth.Samples(0.9f)];
        Synth.NoiseSweep(buf, 0, 0.85f, 3500, 250, new Envelope(0.004f, 0.15f, 0.35f, 0.55f), 1.2f, seed: 17);
        Synth.Note(buf, 0, 0.05f, 90, Kick with { Gain = 0.5f, Envelope = new(0.001f, 0.15f, 0f, 0.05f), Drop = 10 });
        var bubble = new Instrument { Wave = Wave.Sine, Gain = 0.12f, Envelope = new(0.002f, 0.05f, 0f, 0.02f) };
        // Six bubbles, 0.09 s apart from 0.12 to 0.57 s, each quieter than the last. Since 5 and 7
        // share no factor, (i * 5) % 7 gives 0, 5, 3, 1, 6, 4 without repeats, so the start
        // pitches jump about, 500, 1350, 1010, 670, 1520 and 1180 Hz, yet are the same at each
        // run.
        for (int i = 0; i < 6; i++)
            Synth.Note(buf, Synth.Samples(0.12f + i * 0.09f), 0.03f, 500 + 170 * ((i * 5) % 7), bubble, 1f - i * 0.12f, glideTo: 900 + 200 * i);
        return Synth.Fade(Synth.Normalize(buf, 0.75f), 0.002f, 0.05f);
    }
}
