/*
 * Loads each real race scene in a headless host and checks its sound as a player meets it: theme,
 * engines, splashes, volume sliders and pause. One theory takes the scene through these stages in
 * order, and later checks rely on what earlier ones left, such as the effects volume of 0.5 and
 * the list of racers. IsUnder tells whether a slider belongs to the pause panel's subtree.
 */
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Audio;

public class RaceSceneSoundTests
{
    [Theory]
    [InlineData("GamePlay", 0)]
    [InlineData("GamePlay 4", 1)]
    [InlineData("GamePlay 5", 2)]
    public void A_race_scene_plays_its_theme_every_engine_and_offers_both_volumes_on_the_pause_panel(string sceneName, int theme)
    {
        using var host = new HeadlessHost();
        JetwakeGame.RegisterScenes();
        host.Load(sceneName);
        host.Step(30);

        var manager = SoundManager.Instance!;
        Assert.True(manager.IsLive);
        var music = host.Scene.AllObjects().Select(o => o.GetComponent<RaceMusic>()).Single(m => m is not null)!;
        Assert.Same(SoundBank.RaceTheme(theme), music.source!.Clip);
        Assert.True(music.source.IsPlaying);

        // The selected craft and the three opponents run their engines, pitched by speed.
        var game = GameManager.gameManagerScript!;
        // Append leaves game.AI itself unchanged; ToList fixes the set, so the pause checks at the
        // end look at the same craft.
        var racers = game.AI.Append(game.jetskis[0]).ToList();
        foreach (var racer in racers)
        {
            var engine = racer.Find("All Audio Sources/Engine")!.GetComponent<AudioSource>()!;
            Assert.True(engine.IsPlaying && engine.Loop && engine.Spatial, racer.Name);
            Assert.Same(SoundBank.Engine, engine.Clip);
            Assert.NotNull(racer.Find("All Audio Sources/Splash")!.GetComponent<LandingSplash>());
        }

        // Both sliders sit on the pause panel and move the stored volumes.
        var pause = host.Scene.AllObjects().First(o => o.GetComponent<PlayerControllerScript>() is { } p && p.pausedpanel is not null)
            .GetComponent<PlayerControllerScript>()!.pausedpanel!;
        Assert.True(IsUnder(manager.MusicSlider!.Owner, pause));
        Assert.True(IsUnder(manager.SoundSlider!.Owner, pause));
        // The reads below pass 1 as the default, so a slider that stored nothing would read back
        // as 1 and fail.
        manager.MusicSlider.Value = 0.3f;
        manager.SoundSlider.Value = 0.5f;
        host.Step();
        Assert.Equal(0.3f, PreferenceStore.getFloat("music", 1));
        Assert.Equal(0.3f, music.source.Volume);
        Assert.Equal(0.5f, PreferenceStore.getFloat("isSound", 1));
        var own = game.jetskis[0].Find("All Audio Sources/Engine")!;
        // EngineSound.volume scaled by the stored 0.5 is only a ceiling here; the 1e-4 absorbs
        // float rounding.
        Assert.True(own.GetComponent<AudioSource>()!.Volume <= 0.5f * own.GetComponent<EngineSound>()!.volume + 1e-4f);

        game.GamePause();
        host.Step();
        Assert.All(racers, r => Assert.False(r.Find("All Audio Sources/Engine")!.GetComponent<AudioSource>()!.IsPlaying));
        game.GameStart();
        host.Step();
        Assert.All(racers, r => Assert.True(r.Find("All Audio Sources/Engine")!.GetComponent<AudioSource>()!.IsPlaying));
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // Starts at o itself, so an object counts as lying under itself, and ends once the root's
        // null Parent is reached.
        for (var p = o; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
