using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Swings its object to and fro between two orientations on a sine of real time, so a marker keeps swinging
/// while the game is paused or in slow motion. One swing there and back takes 2 / <see cref="m_frequency"/> s.
/// </summary>
public class CheckpointRotate : Behaviour
{
    public Vector3 m_from = new(0f, 45f, 0f);
    public Vector3 m_to = new(0f, -45f, 0f);
    public float m_frequency = 1f;

    /// <summary>The swing of one frame; a derived marker may swing differently.</summary>
    public override void OnFrame()
    {
        float s = GameTime.RealTimeSinceStartup;
        float t = (MathF.Sin(s * 3.1415927f * m_frequency) + 1f) * 0.5f;
        Transform.LocalRotation = MathUtil.Nlerp(MathUtil.Euler(m_from), MathUtil.Euler(m_to), t);
    }
}
