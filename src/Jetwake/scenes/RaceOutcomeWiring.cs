/*
 * Attaches checkpoint, finish, wallet, sound and place-label components to objects that already
 * exist in a race scene. Wire is the way in: it first links each course's checkpoints into chains,
 * then handles what the courses share, such as the finish line and the audio object. No state is
 * kept here; the scene objects in RaceParts carry the result. Only the Finishpoint and the wallet
 * are checked for before being added, so a second Wire on the same scene would add the rest twice.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>Hangs the race's outcome behaviours (positions, wrong way, finish, sound) on a built race scene.</summary>
public static class RaceOutcomeWiring
{
    /// <summary>Called by the race scene builder once every object of the scene exists.</summary>
    public static void Wire(RaceParts parts)
    {
        // Looked up once for the wrong-way checkpoints of all courses and the finish line. It is
        // null if the object carries no TextLabel, and that null is passed on.
        var wrongWay = parts.WrongWayLabel.GetComponent<TextLabel>();
        foreach (var course in parts.Courses)
        {
            WirePositionChain(course.PositionCheckpoints, parts.Racers);
            WireWrongWayChain(course.WrongWayCheckpoints, wrongWay);
            // The check keeps a trigger that already has a Finishpoint, for example one shared by
            // two courses, from getting a second.
            if (course.FinishArmingTrigger.GetComponent<Finishpoint>() is null) course.FinishArmingTrigger.Add(new Finishpoint());
        }
        WireFinishLine(parts, wrongWay);
        WireWallet(parts);
        WireSound(parts);
        WireRacerSounds(parts);
        WirePlaceLabel(parts);
    }

    /// <summary>
    /// Links each checkpoint to the one after it: in a chain of three, 0 points to 1, 1 to 2, and 2
    /// to null. An empty chain adds nothing.
    /// </summary>
    private static void WirePositionChain(SceneObject[] chain, SceneObject[] racers)
    {
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i].Add(new LivePositioningSystem
            {
                Nextchekpoints = i + 1 < chain.Length ? chain[i + 1] : null,
                players = (SceneObject[])racers.Clone(), // each checkpoint puts the selected craft into its own list
            });
        }
    }

    private static void WireWrongWayChain(SceneObject[] chain, TextLabel? label)
    {
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i].Add(new WrongWayCheckPoint
            {
                // The last of the chain faces the craft towards itself after a reset.
                nextWrongCheckPoint = i + 1 < chain.Length ? chain[i + 1] : chain[i],
                wrongwaytext = label,
            });
        }
    }

    private static void WireFinishLine(RaceParts parts, TextLabel? wrongWay)
    {
        // Card index is place minus one, so both card arrays need at least four entries; a shorter
        // one throws here.
        parts.FinishLine.Add(new Endgamescript
        {
            FirstPlayerPanel = parts.WinCards[0],
            SecondPlayerPanel = parts.WinCards[1],
            ThirdPlayerPanel = parts.WinCards[2],
            FourthPlayerPanel = parts.WinCards[3],
            FirstPlayerLoosePanel = parts.LossCards[0],
            SecondPlayerLoosePanel = parts.LossCards[1],
            ThirdPlayerLoosePanel = parts.LossCards[2],
            FourthPlayerLoosePanel = parts.LossCards[3],
            timeshow = parts.Clock,
            characterAnimator = parts.RiderAnimators,
            Players = parts.PlayerCrafts,
            winpanel = parts.WinPanel,
            lossepanel = parts.LossPanel,
            wrongwaytext = wrongWay,
            backcam = parts.DriveCamera,
            frontcam = parts.FinishCamera,
        });
    }

    /// <summary>The win pays through the scene's own wallet.</summary>
    private static void WireWallet(RaceParts parts)
    {
        // The scene builder adds a wallet bound to the coin display before it calls Wire, so a
        // second one is added only to a scene that has none.
        foreach (var obj in parts.Scene.AllObjects())
            if (obj.GetComponent<cashSystem>() is not null) return;
        parts.Audio.Add(new cashSystem());
    }

    private static void WireSound(RaceParts parts)
    {
        // The order follows the dependencies: the manager takes the two sliders, and RaceMusic
        // takes both the manager and the audio source.
        var (music, sound) = AddVolumeSliders(parts.PausePanel);
        var manager = SoundBank.AddSoundManager(parts.Audio, music, sound);
        var musicObj = parts.Audio.CreateChild("Race Music");
        var source = musicObj.Add(new AudioSource { Loop = true });
        musicObj.Add(new RaceMusic { source = source, theme = SoundBank.RaceTheme(parts.Theme), manager = manager });
    }

    /// <summary>Two labelled sliders, music and effects, on a card of their own just under the pause card.</summary>
    private static (Slider music, Slider sound) AddVolumeSliders(SceneObject panel)
    {
        var pauseCard = panel.Find("Card");
        var group = (pauseCard ?? panel).CreateChild("Volumes");
        // Anchor y of 1 is the lower edge and positive offsets go down: 72 below the pause card
        // or, without a card, 92 up from the panel's lower edge.
        group.Add(pauseCard is not null
            ? UiRect.At(new Vector2(0.5f, 1f), new Vector2(0, 72), new Vector2(520, 112))
            : UiRect.At(new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(520, 112)));
        group.Add(new Image { Color = SelectionUi.Card, CornerRadius = 22, BlocksPointer = true });
        return (Row(group, "Music", 0), Row(group, "Sound", 1));

        static Slider Row(SceneObject group, string title, int row)
        {
            // Rows are 52 apart: Music at 30 and Sound at 82, which leaves 30 above the first and
            // below the second in the 112 high group.
            float y = 30 + row * 52;
            var label = group.CreateChild(title + " Label");
            label.Add(UiRect.At(Vector2.Zero, new Vector2(100, y), new Vector2(130, 40)));
            label.Add(new TextLabel(title) { FontSize = 24, Alignment = TextAlign.Left, Color = SelectionUi.Muted });
            var sliderObj = group.CreateChild(title + " Slider");
            sliderObj.Add(UiRect.At(Vector2.Zero, new Vector2(320, y), new Vector2(320, 24)));
            return sliderObj.Add(new Slider { MinValue = 0, MaxValue = 1, Value = 1 });
        }
    }

    /// <summary>Every racer's engine (looping, pitch by speed) and landing splash, under its "All Audio Sources".</summary>
    private static void WireRacerSounds(RaceParts parts)
    {
        // A copy, so that adding the opponents leaves PlayerCrafts untouched. The Contains check
        // keeps a racer found in both arrays from getting two engines.
        var racers = new List<SceneObject>(parts.PlayerCrafts);
        foreach (var ai in parts.Opponents) if (!racers.Contains(ai)) racers.Add(ai);
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            var craft = racer.GetComponent<CraftController>();
            // Found by name: the scene builder creates this child on its racers, and a racer
            // without it gets one here.
            var sources = racer.Find("All Audio Sources") ?? racer.CreateChild("All Audio Sources");
            var engineObj = sources.CreateChild("Engine");
            var engine = engineObj.Add(new AudioSource
            {
                Clip = SoundBank.Engine, Loop = true, PlayOnActivate = true, Spatial = true, MinDistance = 6, MaxDistance = 140,
                Pitch = 0.55f, Volume = 0.4f,
            });
            // The player's own engine is a little louder: it is the one the camera follows.
            bool own = Array.IndexOf(parts.PlayerCrafts, racer) >= 0;
            engineObj.Add(new EngineSound { craft = craft, source = engine, volume = own ? 0.6f : 0.5f });
            var splashObj = sources.CreateChild("Splash");
            var splash = splashObj.Add(new AudioSource { Spatial = true, MinDistance = 6, MaxDistance = 140 });
            splashObj.Add(new LandingSplash { craft = craft, source = splash, splash = SoundBank.Splash });
        }
    }

    /// <summary>The big place label: the player's place, large, at the top right of the race screen.</summary>
    private static void WirePlaceLabel(RaceParts parts)
    {
        var obj = parts.Hud.CreateChild("Place");
        // Anchor (1, 0) is the top right corner, so the negative x moves the label left and the
        // positive y moves it down.
        obj.Add(UiRect.At(new Vector2(1, 0), new Vector2(-110, 70), new Vector2(180, 90)));
        var label = obj.Add(new TextLabel("") { FontSize = 64, Alignment = TextAlign.Center, Color = new Color(1f, 0.86f, 0.25f) });
        obj.Add(new PlayerPlaceLabel { label = label });
    }
}
