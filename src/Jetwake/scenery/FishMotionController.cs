using System.Collections;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Turns one randomly chosen fish at a time after a random wait. Each wait is drawn around the previous one,
/// so the waits drift as a random walk from the value the scene sets.
/// </summary>
public class FishMotionController : Behaviour
{
    public float approxWaitForEachIteration;
    public SceneObject[] fishes = Array.Empty<SceneObject>();

    public override void OnFirstFrame() => StartRoutine(RandomFishMotion());

    /// <summary>
    /// One iteration: draw the fish, draw and keep the wait, wait (game time), draw h, turn the fish, then hand
    /// over to a fresh routine so only one runs at a time.
    /// </summary>
    // The fish only look alive; they decide nothing, so they draw from the cosmetic source. Drawing from the
    // simulation source would let the number of fish in a scene change the opponents' draws of a seeded race.
    public IEnumerator RandomFishMotion()
    {
        var random = GameRandom.Cosmetic;
        int index = random.Range(0, fishes.Length);
        float w = approxWaitForEachIteration;
        approxWaitForEachIteration = random.Range(w - 0.5f, w + 0.5f);
        yield return Wait.Seconds(approxWaitForEachIteration);
        int h = random.Range(-90, 90);
        Turn(fishes[index], h);
        StartRoutine(RandomFishMotion());
    }

    /// <summary>
    /// The turn is built from the four-component value (x, h, z, 0), x and z taken from the fish's current
    /// rotation. Read literally as a rotation and normalised, that value is always a half turn, and for an
    /// upright fish (x = z = 0) the same one every time: the fish would turn once and then freeze. So the value
    /// is read by its second component only, as the fish's new heading in degrees about the up axis; its first
    /// and third (the fish's tilt) are dropped, which keeps the fish upright. The fish faces somewhere within a
    /// half circle of headings and swings round to a new one on every turn.
    /// </summary>
    public static void Turn(SceneObject fish, int h)
    {
        fish.Transform.EulerAngles = new System.Numerics.Vector3(0f, h, 0f);
    }
}
