/*
 * Moves rigid bodies and tells behaviours when trigger colliders start or stop overlapping. Bodies
 * and colliders register with the engine's PhysicsWorld when they awaken. A world step first
 * refreshes which body each collider belongs to, if that is stale, then moves the bodies, then
 * compares the pairs overlapping now with those of the step before and sends the differences as
 * enter and leave events. Overlap tests go from cheap to costly: bounding spheres first, then
 * exact sphere or oriented-box tests. Solid contacts are not resolved here, as a pair without a
 * trigger is skipped.
 */
using System.Numerics;

namespace Jetwake.Platform;

/// <summary>Moves a rigid body in place of the plain integration (the craft controller is one).</summary>
public interface IBodyController
{
    void PhysicsStep(RigidBody body, float dt);
}

/// <summary>A body that moves by its velocity, slowed by drag.</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity;
    public Vector3 AngularVelocity; // radians per second, world axes
    public float Drag;
    public float AngularDrag = 0.05f;
    public float Mass = 1f;
    public bool UseGravity;
    /// <summary>
    /// Stops only the plain integration: a controller still runs, and the body's colliders still
    /// count as moving in the trigger tests.
    /// </summary>
    public bool IsKinematic;

    /// <summary>When set, the controller moves the body instead of the plain integration.</summary>
    public IBodyController? Controller;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    internal override void OnAwakened() => Engine.Current.Physics.Add(this);

    internal void Step(float dt)
    {
        // The controller takes over completely: gravity, drag, the kinematic flag and both
        // velocities are left for it to apply.
        if (Controller is not null) { Controller.PhysicsStep(this, dt); return; }
        if (IsKinematic) return;
        if (UseGravity) Velocity += Gravity * dt;
        // Drag removes a share of the speed: drag 2 at dt 0.02 keeps 0.96 of it. The floor at 0
        // makes a large drag or a long step stop the body instead of reversing it.
        Velocity *= MathF.Max(0f, 1f - Drag * dt);
        AngularVelocity *= MathF.Max(0f, 1f - AngularDrag * dt);
        var t = Owner.Transform;
        if (Velocity != Vector3.Zero) t.Position += Velocity * dt;
        float w = AngularVelocity.Length();
        // The threshold avoids dividing by a zero length when making the axis. The turn is
        // multiplied on the left because the angular velocity is in world axes, and normalizing
        // keeps rounding from building up over many steps.
        if (w > 1e-6f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt) * t.Rotation);
    }
}

public enum ColliderShape { Box, Sphere, Mesh }

/// <summary>A collider: a trigger reports overlaps; a solid one is something craft bump into.</summary>
public abstract class Collider : ToggleableComponent
{
    public bool IsTrigger;
    public Vector3 Center;
    /// <summary>
    /// Given by PhysicsWorld.Add; it forms the pair keys and decides which of two moving colliders
    /// tests the other.
    /// </summary>
    internal int Id;
    /// <summary>
    /// The body this collider moves with, as of the last RefreshAttachments; null makes it static,
    /// so it is only tested against moving ones.
    /// </summary>
    internal RigidBody? AttachedBody;

    public abstract ColliderShape Shape { get; }

    /// <summary>The collider's object (the racer, the checkpoint...).</summary>
    public SceneObject Object => Owner;
    public string Tag => Owner.Tag;
    public string Name => Owner.Name;

    internal override void OnAwakened() => Engine.Current.Physics.Add(this);

    /// <summary>Half extents in the object's local frame (before scale) for box-like shapes.</summary>
    internal abstract Vector3 LocalHalfExtents { get; }

    /// <summary>World-space oriented box: centre, axes (unit) and half extents.</summary>
    public void GetWorldBox(out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        var t = Owner.Transform;
        var m = t.LocalToWorld;
        // Only Center is applied here. A mesh collider's box also needs its mesh's bounds centre,
        // which Box and GetBoundingSphere add themselves.
        center = Vector3.Transform(Center, m);
        // With row vectors, the first three matrix rows are the object's axes in world space, and
        // their lengths are its scale. A scale of 2 on X turns a half extent of 0.5 into 1.
        var sx = new Vector3(m.M11, m.M12, m.M13);
        var sy = new Vector3(m.M21, m.M22, m.M23);
        var sz = new Vector3(m.M31, m.M32, m.M33);
        float lx = sx.Length(), ly = sy.Length(), lz = sz.Length();
        // An axis scaled to zero has no direction, so a unit axis stands in to avoid NaN; its half
        // extent is still 0.
        ax = lx > 0 ? sx / lx : Vector3.UnitX;
        ay = ly > 0 ? sy / ly : Vector3.UnitY;
        az = lz > 0 ? sz / lz : Vector3.UnitZ;
        var h = LocalHalfExtents;
        half = new Vector3(h.X * lx, h.Y * ly, h.Z * lz);
    }

    /// <summary>
    /// These fields hold the inputs the cached sphere was built from; a difference in any one of
    /// them rebuilds it. A new field that affects the volume must join them.
    /// </summary>
    private int _boundVersion = -1;
    private Vector3 _boundCenterIn;
    private Vector3 _boundShapeIn;
    private Mesh? _boundMesh;
    private int _boundMeshVersion;
    private Vector3 _boundCenter;
    private float _boundRadius;

    /// <summary>
    /// A sphere that holds the collider's volume as the overlap and push-out tests see it: a cheap first test
    /// that lets most pairs be skipped. Kept until the object moves or the shape changes.
    /// </summary>
    internal void GetBoundingSphere(out Vector3 center, out float radius)
    {
        var t = Owner.Transform;
        var m = t.LocalToWorld; // brings the world matrix, and its version, up to date
        // Only the box size and sphere radius need comparing by value; a mesh is tracked by
        // reference and Version, so refilling the same mesh with Set is noticed too.
        var shape = this switch
        {
            BoxCollider b => b.Size,
            SphereCollider s => new Vector3(s.Radius, 0, 0),
            _ => Vector3.Zero,
        };
        var mesh = (this as MeshCollider)?.SharedMesh;
        int meshVersion = mesh?.Version ?? 0;
        if (t.WorldVersion != _boundVersion || Center != _boundCenterIn || shape != _boundShapeIn
            || !ReferenceEquals(mesh, _boundMesh) || meshVersion != _boundMeshVersion)
        {
            if (this is SphereCollider sphere)
            {
                _boundCenter = sphere.WorldCenter;
                _boundRadius = sphere.WorldRadius;
            }
            else
            {
                GetWorldBox(out _boundCenter, out _, out _, out _, out var half);
                if (this is MeshCollider mc) _boundCenter = Vector3.Transform(mc.Center + mc.LocalBoundsCenter, m);
                // Half the box's diagonal reaches its corners whatever the rotation: half extents
                // (1, 2, 2) give radius 3.
                _boundRadius = half.Length();
            }
            // A hair wider, so rounding never turns a touch into a miss.
            _boundRadius = _boundRadius * 1.0001f + 1e-4f;
            _boundVersion = t.WorldVersion;
            _boundCenterIn = Center;
            _boundShapeIn = shape;
            _boundMesh = mesh;
            _boundMeshVersion = meshVersion;
        }
        center = _boundCenter;
        radius = _boundRadius;
    }

    /// <summary>Whether the bounding spheres of two colliders meet (false means their volumes cannot overlap).</summary>
    internal static bool BoundsMeet(Collider a, Collider b)
    {
        a.GetBoundingSphere(out var ca, out float ra);
        b.GetBoundingSphere(out var cb, out float rb);
        float r = ra + rb;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    /// <summary>The closest point of the collider's volume to a world point (the point itself when inside).</summary>
    public virtual Vector3 ClosestPoint(Vector3 p)
    {
        // Measures the offset along each box axis and clamps it to the faces: 3 along an axis with
        // half extent 1 becomes 1. Inside the box nothing is clamped, so the sum leads back to the
        // point.
        GetWorldBox(out var c, out var ax, out var ay, out var az, out var h);
        var d = p - c;
        float x = Math.Clamp(Vector3.Dot(d, ax), -h.X, h.X);
        float y = Math.Clamp(Vector3.Dot(d, ay), -h.Y, h.Y);
        float z = Math.Clamp(Vector3.Dot(d, az), -h.Z, h.Z);
        return c + ax * x + ay * y + az * z;
    }
}

public sealed class BoxCollider : Collider
{
    /// <summary>
    /// Components must not be negative: the half extents become Math.Clamp limits, and Clamp throws
    /// when its minimum exceeds its maximum.
    /// </summary>
    public Vector3 Size = Vector3.One;
    public override ColliderShape Shape => ColliderShape.Box;
    internal override Vector3 LocalHalfExtents => Size * 0.5f;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
    public override ColliderShape Shape => ColliderShape.Sphere;
    internal override Vector3 LocalHalfExtents => new(Radius);

    public float WorldRadius
    {
        get
        {
            var s = Owner.Transform.LossyScale;
            // The largest scale wins, so the shape stays a sphere under uneven scale: radius 0.5
            // at scale (1, -3, 2) gives 1.5.
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public Vector3 WorldCenter => Owner.Transform.TransformPoint(Center);

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var c = WorldCenter;
        var d = p - c;
        float r = WorldRadius;
        float len = d.Length();
        // With a non-negative radius, the division is reached only when the length is above zero.
        // A point 5 away from a sphere of radius 2 is pulled to two fifths of its offset.
        return len <= r ? p : c + d / len * r;
    }
}

/// <summary>A collider shaped by a mesh; overlaps use the mesh's bounding box.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh;
    public override ColliderShape Shape => ColliderShape.Mesh;

    /// <summary>
    /// Without a mesh the box shrinks to a point at Center, which can still lie inside another
    /// collider.
    /// </summary>
    internal override Vector3 LocalHalfExtents => SharedMesh is null ? Vector3.Zero : SharedMesh.Bounds.Size * 0.5f;

    /// <summary>
    /// Mesh vertices need not be centred on the origin, so the box has to be shifted by this as
    /// well as by Center.
    /// </summary>
    internal Vector3 LocalBoundsCenter => SharedMesh is null ? Vector3.Zero : SharedMesh.Bounds.Center;
}

/// <summary>
/// Moves bodies each physics step and reports trigger overlaps. Pairs are tested between colliders on
/// moving bodies and every other collider; at least one of the two must be a trigger.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// The colliders with an attached body, rebuilt by RefreshAttachments; two static colliders are
    /// never tested against each other.
    /// </summary>
    private readonly List<Collider> _moving = new();
    /// <summary>
    /// Keys of the pairs that overlapped in the last detection. The two sets swap roles after each
    /// pass, so neither is allocated again.
    /// </summary>
    private HashSet<long> _pairs = new();
    private HashSet<long> _nextPairs = new();
    private readonly List<(Collider a, Collider b)> _enter = new();
    private readonly List<(Collider a, Collider b)> _leave = new();
    /// <summary>
    /// Turns the ids in a pair key back into colliders; a destroyed collider stays listed until
    /// Compact.
    /// </summary>
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly List<Behaviour> _scratch = new();
    private int _nextId = 1;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    private bool _attachmentsStale;

    internal void Add(RigidBody b)
    {
        _bodies.Add(b);
        // The new body may sit above colliders that were registered earlier, so their attachments
        // must be looked up again.
        _attachmentsStale = true;
    }

    internal void Add(Collider c)
    {
        c.Id = _nextId++;
        _byId[c.Id] = c;
        _colliders.Add(c);
        _attachmentsStale = true;
    }

    private void RefreshAttachments()
    {
        _moving.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.AttachedBody = c.Owner.GetComponentInParent<RigidBody>();
            if (c.AttachedBody is not null) _moving.Add(c);
        }
    }

    /// <summary>
    /// Drops destroyed bodies and colliders from the lists. The stale flag matters because _moving
    /// may still hold a removed collider until the next refresh.
    /// </summary>
    internal void Compact()
    {
        _bodies.RemoveAll(static b => b.IsDestroyed);
        int removed = _colliders.RemoveAll(static c => c.IsDestroyed);
        if (removed > 0)
        {
            foreach (var id in _byId.Where(kv => kv.Value.IsDestroyed).Select(kv => kv.Key).ToList()) _byId.Remove(id);
            // Must follow the removal from _byId, which it consults. A pair that lost a member is
            // forgotten without a leave event.
            _pairs.RemoveWhere(p => !_byId.ContainsKey((int)(p >> 32)) || !_byId.ContainsKey((int)(p & 0xffffffff)));
            _attachmentsStale = true;
        }
    }

    internal void Step(float dt)
    {
        // Done once at the start of a step, so adding many objects in between costs a single
        // rebuild.
        if (_attachmentsStale) { RefreshAttachments(); _attachmentsStale = false; }
        // Count is read on each turn, so a controller may add a body while the loop runs; that
        // body is stepped in this same pass.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsDestroyed || !b.Owner.ActiveInHierarchy) continue;
            b.Step(dt);
        }
        // Runs after all bodies have moved, so the overlaps reflect this step's final positions.
        DetectTriggers();
    }

    private static bool Usable(Collider c) => c.Enabled && !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    private void DetectTriggers()
    {
        _nextPairs.Clear();
        for (int i = 0; i < _moving.Count; i++)
        {
            var a = _moving[i];
            if (!Usable(a)) continue;
            // The moving collider's bounding sphere once; most others are rejected by it before any real test.
            a.GetBoundingSphere(out var ca, out float ra);
            for (int j = 0; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a == b) continue;
                // Also skips colliders of the same body, which never trigger each other. With
                // moving ids 3 and 7, the pair is tested from 3 and skipped from 7.
                if (b.AttachedBody is not null && (b.AttachedBody == a.AttachedBody || b.Id < a.Id)) continue; // a pair of two moving colliders counts once
                b.GetBoundingSphere(out var cb, out float rb);
                // Rejecting here loses no real overlap, because each bounding sphere encloses its
                // collider's whole volume.
                if (Vector3.DistanceSquared(ca, cb) > (ra + rb) * (ra + rb)) continue;
                if (!Usable(b) || !Overlap(a, b)) continue;
                _nextPairs.Add(Key(a, b));
            }
        }
        _enter.Clear();
        _leave.Clear();
        foreach (var key in _nextPairs)
            if (!_pairs.Contains(key)) _enter.Add(Resolve(key));
        // A pair forgotten because one side was inactive raises enter again if both are usable and
        // overlapping in a later pass.
        foreach (var key in _pairs)
        {
            if (_nextPairs.Contains(key)) continue;
            var pair = Resolve(key);
            // An object that went inactive gets no event; its pair is simply forgotten.
            if (pair.a is not null && pair.b is not null && Usable(pair.a) && Usable(pair.b)) _leave.Add(pair);
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        // Hooks run only after the sets are compared and swapped, so they cannot disturb that
        // enumeration. Enters go out before leaves.
        for (int i = 0; i < _enter.Count; i++) Deliver(_enter[i].a, _enter[i].b, enter: true);
        for (int i = 0; i < _leave.Count; i++) Deliver(_leave[i].a, _leave[i].b, enter: false);
    }

    private static long Key(Collider a, Collider b)
    {
        // Ordering the ids gives one key whichever way round the pair comes: 7 and 3, or 3 and 7,
        // both give 3 in the upper 32 bits and 7 in the lower.
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private (Collider a, Collider b) Resolve(long key)
    {
        _byId.TryGetValue((int)(key >> 32), out var a);
        _byId.TryGetValue((int)(key & 0xffffffff), out var b);
        // Either side is null when its id is no longer known, despite the non-null types, so
        // callers check before use.
        return (a!, b!);
    }

    private void Deliver(Collider a, Collider b, bool enter)
    {
        if (a is null || b is null) return;
        Send(a, b, enter);
        Send(b, a, enter);
    }

    private void Send(Collider self, Collider other, bool enter)
    {
        // Checked again at delivery because an earlier hook in the same pass may have disabled
        // this collider.
        if (!Usable(self)) return;
        _scratch.Clear();
        self.Owner.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var beh = _scratch[i];
            if (!beh.IsActiveAndEnabled || !beh.Awakened) continue;
            var mask = enter ? HookMask.TriggerEnter : HookMask.TriggerLeave;
            // Behaviours whose Hooks mask lacks this event are passed over without a call.
            if ((beh.Hooks & mask) == 0) continue;
            // A throwing hook is reported and the loop goes on, so the remaining behaviours still
            // get the event.
            try
            {
                if (enter) beh.OnTriggerEnter(other); else beh.OnTriggerLeave(other);
            }
            catch (Exception e) { _engine.ReportHookException(beh, enter ? "OnTriggerEnter" : "OnTriggerLeave", e); }
        }
        _scratch.Clear();
    }

    /// <summary>Whether two colliders' volumes overlap (spheres exactly, boxes as oriented boxes).</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            // Comparing with <= counts exact touching as an overlap, as the other tests here do.
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
        }
        if (a is SphereCollider s1) return SphereTouches(s1, b);
        if (b is SphereCollider s2) return SphereTouches(s2, a);
        Box(a, out var ca, out var aa0, out var aa1, out var aa2, out var ha);
        Box(b, out var cb, out var ba0, out var ba1, out var ba2, out var hb);
        return ObbOverlap(ca, aa0, aa1, aa2, ha, cb, ba0, ba1, ba2, hb);
    }

    private static bool SphereTouches(SphereCollider s, Collider other)
    {
        var c = s.WorldCenter;
        float r = s.WorldRadius;
        // A mesh takes the BoxClosest path because the inherited ClosestPoint leaves out the
        // mesh's bounds centre.
        var p = other is MeshCollider ? BoxClosest(other, c) : other.ClosestPoint(c);
        return Vector3.DistanceSquared(p, c) <= r * r;
    }

    private static Vector3 BoxClosest(Collider c, Vector3 p)
    {
        Box(c, out var center, out var ax, out var ay, out var az, out var h);
        var d = p - center;
        return center + ax * Math.Clamp(Vector3.Dot(d, ax), -h.X, h.X) + ay * Math.Clamp(Vector3.Dot(d, ay), -h.Y, h.Y)
               + az * Math.Clamp(Vector3.Dot(d, az), -h.Z, h.Z);
    }

    private static void Box(Collider c, out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        c.GetWorldBox(out center, out ax, out ay, out az, out half);
        if (c is MeshCollider mc)
        {
            var m = mc.Owner.Transform.LocalToWorld;
            // Replaces the centre from GetWorldBox, so the box surrounds the vertices rather than
            // the mesh's origin.
            center = Vector3.Transform(mc.Center + mc.LocalBoundsCenter, m);
        }
    }

    private static bool ObbOverlap(Vector3 ca, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ha,
                                   Vector3 cb, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 hb)
    {
        // Separating-axis test: two boxes are apart exactly when their projections leave a gap on
        // one of at most 15 axes, namely 3 face normals of each and 9 cross products of their
        // edges.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a0; axes[1] = a1; axes[2] = a2; axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[3] { a0, a1, a2 };
        Span<Vector3> bb = stackalloc Vector3[3] { b0, b1, b2 };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(aa[i], bb[j]);
                // Nearly parallel edges give a cross product with no usable direction, so it is
                // left out and n counts only the axes filled in.
                if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
            }
        var d = cb - ca;
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            // A box's reach along the axis is the sum of its projected half extents: with 1 and 1
            // on two box axes at 45 degrees to it, about 1.41.
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, ax)) + ha.Y * MathF.Abs(Vector3.Dot(a1, ax)) + ha.Z * MathF.Abs(Vector3.Dot(a2, ax));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, ax)) + hb.Y * MathF.Abs(Vector3.Dot(b1, ax)) + hb.Z * MathF.Abs(Vector3.Dot(b2, ax));
            // One gap settles it: centres 3 apart with reaches 1 and 1.5 leave 0.5 between the
            // boxes.
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}
