using Jetwake.Platform;

namespace Jetwake.Tests.Playability;

public class NoSteeringTests
{
    /// <summary>
    /// A craft whose rider never touches the controls runs straight on; the wrong-way checkpoints keep putting
    /// it back facing onward, so it creeps round the course, but never fast enough to beat even the slowest
    /// field of rivals: the first level of each theme.
    /// </summary>
    [Theory]
    [InlineData("GamePlay", 1)]
    [InlineData("GamePlay 4", 2)]
    [InlineData("GamePlay 5", 3)]
    public void A_craft_given_no_steering_never_wins(string scene, int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        GameSettings.Autopilot = false;
        PreferenceStore.setInt("LevelSelection", 0);
        PreferenceStore.setInt("TotalUnlockLevel", 0);
        JetwakeGame.RegisterScenes();
        host.Load(scene);
        host.Step();
        var gm = GameManager.gameManagerScript!;
        var rider = gm.jetskis[0].GetComponent<PlayerControllerScript>()!.CharacterAnimator[0];

        Assert.True(host.StepUntil(() => gm.LoosePanel!.ActiveSelf || gm.WinPanel!.ActiveSelf, 60 * 200), "the race was never decided");
        Assert.True(gm.LoosePanel!.ActiveSelf);
        Assert.False(gm.WinPanel!.ActiveSelf);
        Assert.False(rider.GetBool("winning"));
        Assert.Equal(0, PreferenceStore.getInt("PlayerMoney", 0));
        Assert.Equal(0, PreferenceStore.getInt("UnlockLevels", 0));
    }
}
