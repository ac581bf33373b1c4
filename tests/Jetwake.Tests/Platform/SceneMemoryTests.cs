/*
 * Checks that a scene switch forces a full garbage collection only when both the engine setting
 * and the newly opened scene ask for it. A large array held by the old scene and the runtime's
 * generation 2 count serve as evidence.
 */
using System.Runtime.CompilerServices;
using Jetwake.Platform;

namespace Jetwake.Tests.Platform;

public class SceneMemoryTests
{
    private sealed class Hoard : Behaviour
    {
        /// <summary>
        /// At 16 MiB the array lives on the large object heap, which is reclaimed only by
        /// generation 2 collections.
        /// </summary>
        public byte[] Bytes = new byte[16 << 20];
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the array lingers in the test method's frame
    /// and keeps it alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference HoardOf(HeadlessHost host) =>
        new(host.Scene.Find("Hoard")!.GetComponent<Hoard>()!.Bytes);

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Opening_a_scene_that_asks_for_it_collects_what_the_old_scene_held(bool engineReturns, bool sceneAsks, bool collected)
    {
        using var host = new HeadlessHost();
        host.Engine.ReturnMemoryOnSceneSwitch = engineReturns;
        host.Register("Race", s => s.Create("Hoard").AddComponent<Hoard>());
        host.Register("Menu", s => { s.ReturnsMemoryWhenOpened = sceneAsks; s.Create("Panel"); });
        host.Load("Race");
        host.Step();
        var hoard = HoardOf(host);

        SceneManager.LoadScene("Menu");
        host.Step(); // the switch at the end of this frame
        // Counted after the switch but before the menu's first frame, which is where the
        // collection is expected.
        int gen2 = GC.CollectionCount(2);
        host.Step(); // the menu's first frame
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Equal(collected, GC.CollectionCount(2) > gen2);
        if (collected) Assert.False(hoard.IsAlive, "the old scene's memory was collected");

        int again = GC.CollectionCount(2);
        host.Step(10);
        Assert.Equal(again, GC.CollectionCount(2)); // one collection for one switch, not one a frame
    }
}
