using System.Numerics;

namespace Jetwake.Platform.Vehicles;

/// <summary>
/// A jump ramp: a slope that rises along the object's forward axis (-Z) from its position at the water to
/// <see cref="Height"/> at the lip, <see cref="Length"/> further on. A craft riding it leaves the lip airborne.
/// </summary>
public sealed class Ramp : Component
{
    // Ramps are made, destroyed and ridden on the main thread only (scene builds, background ones too, run
    // there), so the list needs no lock: a lock taken four times a physics step was most of a race frame.
    private static readonly List<Ramp> All = new();

    public float Length = 12f;
    public float Width = 7f;
    public float Height = 2.6f;

    internal override void OnAwakened()
    {
        All.Add(this);
    }

    internal override void OnDestroyedInternal()
    {
        All.Remove(this);
    }

    /// <summary>The ramp's surface height over a world point, or false when the point is off the ramp.</summary>
    public bool TrySurface(Vector3 world, out float height)
    {
        height = 0;
        var t = Owner.Transform;
        var d = world - t.Position;
        var fwd = t.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        float along = d.X * fwd.X + d.Z * fwd.Z;
        float across = d.X * right.X + d.Z * right.Z;
        if (along < 0 || along > Length || MathF.Abs(across) > Width * 0.5f) return false;
        height = t.Position.Y + Height * along / Length;
        return true;
    }

    /// <summary>The highest ramp surface over a point in the active scene, or false when there is none.</summary>
    public static bool TryHighestSurface(Vector3 world, out float height)
    {
        height = float.MinValue;
        bool any = false;
        var scene = Engine.Current.ActiveScene;
        for (int i = All.Count - 1; i >= 0; i--)
        {
            var r = All[i];
            if (r.IsDestroyed || r.Owner.Scene.IsUnloaded) { All.RemoveAt(i); continue; }
            if (r.Owner.Scene != scene || !r.Owner.ActiveInHierarchy) continue;
            if (r.TrySurface(world, out float h) && h > height) { height = h; any = true; }
        }
        return any;
    }
}
