/*
 * Moves, emits and draws particles for the effects in a ComponentRegistry. Simulate keeps one
 * State per effect, in which the live particles fill the front of a fixed array, and Draw turns
 * them into textured quads in raylib's batch. Simulate should run before Draw in a frame, since
 * Draw skips effects without a state and never changes a particle. When Recorder is set, Draw also
 * writes the same vertices to that DrawList. The dot texture is made in the constructor and freed
 * by Dispose, so both need raylib's window to be open.
 */
using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop.Rendering;

/// <summary>
/// Simulates and draws the particle effects (wakes, spray) as camera-facing quads with a soft round
/// texture. Particles live in world space; each effect keeps a fixed array, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private sealed class State
    {
        /// <summary>
        /// Live particles are items 0 to Count - 1, in no fixed order; the rest are free or stale.
        /// </summary>
        public Particle[] Items = Array.Empty<Particle>();
        public int Count;
        /// <summary>
        /// Particles owed but not emitted yet, as a fraction carried from frame to frame.
        /// </summary>
        public float Pending;
        public int LastFrame;
    }

    private readonly Dictionary<ParticleEffect, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleEffect> _sweepScratch = new();
    private RL.Texture2D _soft;

    /// <summary>When set, the drawing calls are also written here.</summary>
    public DrawList? Recorder;

    public ParticleRenderer()
    {
        // A round, soft-edged dot: the look of foam and spray.
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1 to 1, so the dot is symmetric: x = 0 gives about -0.984
                // and x = 63 about +0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathUtil.Clamp01(1 - d);
                // Smoothstep, which flattens the fade at the centre and the rim: 0.5 stays 0.5,
                // while 0.25 drops to about 0.156.
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                // White throughout, so the vertex colour alone decides the tint and the alpha
                // gives the shape.
                pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; pixels[i + 3] = (byte)(a * 255);
            }
        fixed (byte* p = pixels)
        {
            var image = new RL.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            _soft = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(_soft, RL.TextureFilter.Bilinear);
    }

    public int LiveParticles { get; private set; }

    /// <summary>The soft round dot the particles are drawn with (also the sun's disc).</summary>
    public RL.Texture2D SoftDot => _soft;

    /// <summary>Advances every effect by the frame's game time (paused games freeze their spray).</summary>
    public void Simulate(ComponentRegistry registry, float dt, int frame)
    {
        var effects = registry.Particles;
        var rng = GameRandom.Cosmetic;
        int live = 0;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            // These effects are not stamped with the frame, so Sweep drops their state in time.
            if (fx.IsDestroyed || !fx.Owner.Scene.IsLoaded) continue;
            if (!_states.TryGetValue(fx, out var st))
            {
                st = new State();
                _states[fx] = st;
            }
            st.LastFrame = frame;
            // An inactive owner loses its particles at once, unlike a disabled effect below. The
            // state was stamped just before, so it is kept for when the owner returns.
            if (!fx.Owner.ActiveInHierarchy) { st.Count = 0; st.Pending = 0; continue; }
            int max = Math.Max(0, fx.MaxParticles);
            // A changed limit makes a new array and drops the particles in flight.
            if (st.Items.Length != max) { st.Items = new Particle[max]; st.Count = 0; }

            // Age and move.
            var items = st.Items;
            for (int i = 0; i < st.Count; i++)
            {
                ref var p = ref items[i];
                p.Age += dt;
                if (p.Age >= p.Life)
                {
                    // The last live particle fills the gap, and i steps back so that the moved one
                    // is aged in this frame too.
                    items[i] = items[st.Count - 1];
                    st.Count--;
                    i--;
                    continue;
                }
                // Velocity changes before position, so the move already uses this frame's gravity.
                p.Velocity.Y -= fx.Gravity * dt;
                p.Position += p.Velocity * dt;
            }

            // Emit while enabled; a disabled effect lets its last particles fade.
            if (fx.Enabled && fx.Rate > 0 && fx.Lifetime > 0)
            {
                // At a rate of 30 and a dt of 1/60 this adds 0.5, so one particle appears every
                // second frame.
                st.Pending += fx.Rate * dt;
                var origin = fx.Transform.Position;
                var rotation = fx.Transform.Rotation;
                var baseVelocity = Vector3.Transform(fx.LocalVelocity, rotation);
                while (st.Pending >= 1f)
                {
                    st.Pending -= 1f;
                    // A full array discards the particle already taken from Pending. The loop
                    // still ends, and no burst follows once there is room.
                    if (st.Count >= items.Length) continue;
                    // The vertical range leans upwards, -0.5 to 1. The same jitter shifts the
                    // start and the velocity, so particles fly away from the side they start on.
                    var jitter = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.5f, 1f), rng.Range(-1f, 1f)) * fx.Spread;
                    ref var p = ref items[st.Count++];
                    p.Position = origin + jitter * 0.15f;
                    p.Velocity = baseVelocity + jitter;
                    p.Age = 0;
                    // Above zero because Lifetime is, which Draw relies on when it divides by
                    // Life.
                    p.Life = fx.Lifetime * rng.Range(0.75f, 1.25f);
                }
            }
            live += st.Count;
        }
        LiveParticles = live;
        if (frame % 300 == 0) Sweep(frame);
    }

    /// <summary>Queues the quads into the current batch (inside the 3D pass, depth writes off).</summary>
    public void Draw(ComponentRegistry registry, Vector3 cameraRight, Vector3 cameraUp)
    {
        var effects = registry.Particles;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (!_states.TryGetValue(fx, out var st) || st.Count == 0 || !fx.Owner.ActiveInHierarchy || !fx.Owner.Scene.IsLoaded) continue;
            // Makes raylib flush the batch first if this effect's four vertices per particle would
            // not fit in what is left of it.
            RL.Rlgl.CheckRenderBatchLimit(st.Count * 4);
            RL.Rlgl.SetTexture(_soft.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            var rec = Recorder;
            rec?.BeginQuads(_soft.Id, flat: false, st.Count * 4);
            var items = st.Items;
            for (int i = 0; i < st.Count; i++)
            {
                ref var p = ref items[i];
                // Stays below 1, because Simulate removes a particle once its age reaches its
                // life.
                float t = p.Age / p.Life;
                // Half the size, as the corners lie this far from the centre: from 1 to 3 at t =
                // 0.5 the size is 2 and half is 1.
                float half = (fx.StartSize + (fx.EndSize - fx.StartSize) * t) * 0.5f;
                var c = Color.Lerp(fx.StartColor, fx.EndColor, t);
                RL.Rlgl.Color4ub(ColorConv.ToByte(c.R), ColorConv.ToByte(c.G), ColorConv.ToByte(c.B), ColorConv.ToByte(c.A));
                var r = cameraRight * half;
                var u = cameraUp * half;
                // Top left, bottom left, bottom right, top right: counter-clockwise as the camera
                // sees them, which makes this the front face.
                var a = p.Position - r + u;
                var b = p.Position - r - u;
                var d = p.Position + r - u;
                var f = p.Position + r + u;
                RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
                RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
                RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
                RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(f.X, f.Y, f.Z);
                if (rec is not null)
                {
                    var col = new RL.Color(ColorConv.ToByte(c.R), ColorConv.ToByte(c.G), ColorConv.ToByte(c.B), ColorConv.ToByte(c.A));
                    rec.Vertex(a, new Vector2(0, 0), col);
                    rec.Vertex(b, new Vector2(0, 1), col);
                    rec.Vertex(d, new Vector2(1, 1), col);
                    rec.Vertex(f, new Vector2(1, 0), col);
                }
            }
            RL.Rlgl.End();
            rec?.EndQuads();
            // Back to the batch's default texture, so that shapes drawn next are not textured with
            // the dot.
            RL.Rlgl.SetTexture(0);
        }
    }

    private void Sweep(int frame)
    {
        _sweepScratch.Clear();
        // Covers effects that left the registry or whose scene was unloaded: both stop being
        // stamped by Simulate.
        foreach (var pair in _states)
            if (frame - pair.Value.LastFrame > 60 || pair.Key.IsDestroyed) _sweepScratch.Add(pair.Key);
        for (int i = 0; i < _sweepScratch.Count; i++) _states.Remove(_sweepScratch[i]);
        _sweepScratch.Clear();
    }

    /// <summary>
    /// Copies of SoftDot handed out earlier share this texture and must not be drawn afterwards.
    /// </summary>
    public void Dispose() => RL.Raylib.UnloadTexture(_soft);
}
