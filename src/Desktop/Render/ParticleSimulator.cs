/*
 * Moves particles on the CPU and draws them as quads. Step gives each listed emitter a pool,
 * spawns into it within a shared budget, advances it, and takes back the pools of emitters missing
 * from the list. Draw then reads the emitters and pools that the last Step left, so Step has to
 * run first, and it reads ages without changing them. Random numbers come from a private generator
 * with a fixed seed.
 */
using System.Numerics;
using Crushpit.Engine;
using Raylib_cs;
using Color = Crushpit.Engine.Color;

namespace Crushpit.Desktop.Render;

/// <summary>
/// Simulates the engine's particle emitters on the CPU and draws them as camera-facing quads in two batches
/// (soft alpha for smoke and dust, additive for fire, sparks and flames). Pools start at 128 (the steady emitters fit), grow once to 600 when an emitter needs more and are reused across emitters, so steady frames allocate nothing.
/// </summary>
public sealed class ParticleSimulator
{
    /// <summary>
    /// Live particles fill slots 0 to Count - 1 across equally long parallel arrays; what lies
    /// beyond is leftover data. Removal moves the last particle into the gap, so slot order means
    /// nothing.
    /// </summary>
    private sealed class Pool
    {
        public Vector3[] Pos, Vel;
        public float[] Age, Life, Size, Spin;
        public int Count;
        /// <summary>
        /// The fraction of a particle still owed from earlier steps.
        /// </summary>
        public float Accum;
        public int SeenFrame;
        public Pool(int n) { Pos = new Vector3[n]; Vel = new Vector3[n]; Age = new float[n]; Life = new float[n]; Size = new float[n]; Spin = new float[n]; }
        public int Capacity => Pos.Length;
        public void Grow(int n)
        {
            Array.Resize(ref Pos, n); Array.Resize(ref Vel, n); Array.Resize(ref Age, n);
            Array.Resize(ref Life, n); Array.Resize(ref Size, n); Array.Resize(ref Spin, n);
        }
    }

    private const int PerEmitter = 600, FirstCapacity = 128, SparePools = 96;
    private readonly Dictionary<ParticleSystem, Pool> pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> active = new();
    private readonly List<ParticleSystem> stale = new();
    // Emitters come and go with every hit effect and wreck; their pools are reused, and a stock is made up front.
    private readonly Stack<Pool> spare = new();
    /// <summary>
    /// Must not be zero: the shift-and-xor generator would then return zero forever.
    /// </summary>
    private uint seed = 2463534242;
    private int frame;

    public int LiveParticles { get; private set; }

    public ParticleSimulator() { for (int i = 0; i < SparePools; i++) spare.Push(new Pool(FirstCapacity)); }

    /// <summary>
    /// Uses the low 24 bits divided by 2^24, so results lie from 0 up to but not including 1 and
    /// fit a float exactly.
    /// </summary>
    private float R() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFFFF) / 16777216f; }
    /// <summary>
    /// A vector too short to normalize reliably is replaced by straight up.
    /// </summary>
    private Vector3 RandomDir() { var v = new Vector3(R() * 2 - 1, R() * 2 - 1, R() * 2 - 1); float l = v.Length(); return l > 1e-4f ? v / l : Vector3.UnitY; }

    public static bool Additive(ParticleKind k) => k is ParticleKind.Fire or ParticleKind.Sparks or ParticleKind.Explosion or ParticleKind.NitroFlame or ParticleKind.CoinBurst;

    public void Step(List<ParticleSystem> systems, float dt, float time, int budget)
    {
        frame++;
        active.Clear();
        int live = 0;
        // Counts what earlier steps left, including particles that will expire during this one, so
        // their places in the budget become free only at the next step.
        foreach (var p in pools.Values) live += p.Count;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!pools.TryGetValue(ps, out var pool))
            {
                pool = spare.Count > 0 ? spare.Pop() : new Pool(FirstCapacity);
                pools[ps] = pool;
            }
            pool.SeenFrame = frame;
            active.Add(ps);
            bool visible = ps.SceneObject.ActiveInHierarchy;
            // Checked before the spawn count is worked out. Particles already in the air are still
            // advanced below and live out their time.
            if (!ps.Looping && ps.IsPlaying && time - ps.PlayStartedAt >= ps.Duration) ps.Stop();
            int spawn = 0;
            if (visible && ps.IsPlaying && dt > 0)
            {
                // Carries fractions so that low rates work at high frame rates. At rate 20 and dt
                // 0.016 each step adds 0.32; the fourth reaches 1.28, spawns one and keeps 0.28.
                pool.Accum += ps.Rate * dt;
                spawn = (int)pool.Accum;
                pool.Accum -= spawn;
            }
            // A burst is taken even when the emitter is hidden or not playing. It is cleared at
            // once, so whatever the limits below cut off is lost, not postponed.
            if (ps.PendingBurst > 0) { spawn += ps.PendingBurst; ps.PendingBurst = 0; }
            // Emitters earlier in the list are served first. With a budget of 1000 and 990 alive,
            // a request for 30 yields 10; over budget it yields none.
            spawn = Math.Min(spawn, Math.Max(0, budget - live));
            for (int s = 0; s < spawn && pool.Count < PerEmitter; s++)
            {
                // Straight to the most an emitter holds: a pool doubling on every reuse by a bigger emitter made garbage
                // in the middle of a fight, long after the start.
                if (pool.Count == pool.Capacity) pool.Grow(PerEmitter);
                Spawn(ps, pool); live++;
            }
            // Runs for hidden and stopped emitters too, and new particles already age by this
            // step's dt.
            Advance(ps, pool, dt);
        }
        // Emitters that left the scene keep nothing.
        stale.Clear();
        foreach (var kv in pools) if (kv.Value.SeenFrame != frame) stale.Add(kv.Key);
        foreach (var k in stale)
        {
            var p = pools[k];
            // Count and Accum are reset so the next emitter to take this pool starts empty. The
            // arrays keep their size, so a grown pool stays grown.
            p.Count = 0; p.Accum = 0;
            spare.Push(p);
            pools.Remove(k);
        }
        LiveParticles = 0;
        // Counted again after deaths and returned pools, because Draw relies on this total to skip
        // its work.
        foreach (var p in pools.Values) LiveParticles += p.Count;
    }

    /// <summary>
    /// The caller must have made room: the next free slot is written without a capacity check here.
    /// </summary>
    private void Spawn(ParticleSystem ps, Pool p)
    {
        int i = p.Count++;
        var t = ps.Transform;
        var origin = t.Position;
        // Varies the speed between 0.6 and 1.4 times the emitter's setting.
        float speed = ps.Speed * (0.6f + 0.8f * R());
        Vector3 vel;
        switch (ps.Kind)
        {
            // Fire starts anywhere in a flat square with sides of ps.Size around the emitter; the
            // other kinds start at its exact position.
            case ParticleKind.Fire: vel = new Vector3((R() - 0.5f) * 0.6f, 1f, (R() - 0.5f) * 0.6f) * speed; origin += new Vector3(R() - 0.5f, 0, R() - 0.5f) * ps.Size; break;
            case ParticleKind.Smoke: vel = new Vector3((R() - 0.5f) * 0.5f, 1f, (R() - 0.5f) * 0.5f) * speed * 0.6f; break;
            case ParticleKind.NitroFlame: vel = -t.Forward * speed * 2f + RandomDir() * speed * 0.15f; break;
            case ParticleKind.CoinBurst: vel = new Vector3((R() - 0.5f) * 1.6f, 1.2f + R(), (R() - 0.5f) * 1.6f) * speed; break;
            case ParticleKind.Dust: vel = new Vector3((R() - 0.5f) * 2f, 0.4f, (R() - 0.5f) * 2f) * speed; break;
            // Downward directions are turned up at half strength, so a vertical speed of -4
            // becomes 2.
            default: vel = RandomDir() * speed; if (vel.Y < 0) vel.Y = -vel.Y * 0.5f; break;
        }
        p.Pos[i] = origin; p.Vel[i] = vel; p.Age[i] = 0;
        p.Life[i] = ps.Lifetime * (0.7f + 0.6f * R());
        p.Size[i] = ps.Size * (0.7f + 0.6f * R());
        // Fixed for the particle's life; Palette uses it to choose a confetti colour.
        p.Spin[i] = R();
    }

    /// <summary>
    /// Added to the emitter's own gravity, so setting that does not replace the pull or lift given
    /// here.
    /// </summary>
    private static Vector3 KindGravity(ParticleKind k) => k switch
    {
        ParticleKind.Sparks or ParticleKind.CoinBurst or ParticleKind.Glass or ParticleKind.Confetti => new Vector3(0, -9.8f, 0),
        ParticleKind.Fire => new Vector3(0, 1.5f, 0),
        ParticleKind.Smoke => new Vector3(0, 0.4f, 0),
        _ => Vector3.Zero,
    };

    private static void Advance(ParticleSystem ps, Pool p, float dt)
    {
        if (dt <= 0) return;
        var g = ps.Gravity + KindGravity(ps.Kind);
        float drag = ps.Kind is ParticleKind.Smoke or ParticleKind.Dust or ParticleKind.Explosion ? 1.5f : 0.3f;
        // Floored at zero so that a long step stops a particle instead of reversing it: drag 1.5
        // with dt 1 would otherwise give -0.5.
        float damp = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < p.Count; i++)
        {
            p.Age[i] += dt;
            if (p.Age[i] >= p.Life[i])
            {
                // The last particle takes the expired one's slot, and i steps back so that the
                // moved one is also advanced in this step.
                int last = --p.Count;
                p.Pos[i] = p.Pos[last]; p.Vel[i] = p.Vel[last]; p.Age[i] = p.Age[last]; p.Life[i] = p.Life[last]; p.Size[i] = p.Size[last]; p.Spin[i] = p.Spin[last];
                i--;
                continue;
            }
            p.Vel[i] = p.Vel[i] * damp + g * dt;
            p.Pos[i] += p.Vel[i] * dt;
            // The ground is taken as the fixed height 0.05, whatever the level looks like there.
            // The test for falling keeps a particle already on its way up from being turned down
            // again; a bounce keeps 35 % of the speed, so -2 becomes 0.7.
            if (ps.Kind is ParticleKind.CoinBurst or ParticleKind.Sparks or ParticleKind.Glass && p.Pos[i].Y < 0.05f && p.Vel[i].Y < 0)
            {
                p.Vel[i].Y = -p.Vel[i].Y * 0.35f; p.Pos[i].Y = 0.05f;
            }
        }
    }

    private static (Color Start, Color End) Palette(ParticleSystem ps, float spin)
    {
        // Changing either colour from its default switches both to the emitter's values; the
        // built-in palette is not mixed in.
        bool custom = ps.StartColor != Color.White || ps.EndColor != Color.Clear;
        if (custom) return (ps.StartColor, ps.EndColor);
        return ps.Kind switch
        {
            ParticleKind.Fire => (new Color(1f, 0.75f, 0.25f, 0.9f), new Color(0.9f, 0.15f, 0.02f, 0f)),
            ParticleKind.Explosion => (new Color(1f, 0.85f, 0.4f, 1f), new Color(0.5f, 0.1f, 0.02f, 0f)),
            ParticleKind.NitroFlame => (new Color(0.5f, 0.75f, 1f, 0.95f), new Color(1f, 0.4f, 0.1f, 0f)),
            ParticleKind.Sparks => (new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.4f, 0.1f, 0f)),
            ParticleKind.CoinBurst => (new Color(1f, 0.85f, 0.2f, 1f), new Color(1f, 0.6f, 0.05f, 0f)),
            ParticleKind.Smoke => (new Color(0.35f, 0.34f, 0.33f, 0.55f), new Color(0.55f, 0.55f, 0.55f, 0f)),
            ParticleKind.Dust => (new Color(0.62f, 0.52f, 0.4f, 0.5f), new Color(0.7f, 0.62f, 0.5f, 0f)),
            ParticleKind.Glass => (new Color(0.75f, 0.9f, 1f, 0.8f), new Color(0.8f, 0.95f, 1f, 0f)),
            ParticleKind.Confetti => (ConfettiColor(spin), ConfettiColor(spin) with { A = 0f }),
            _ => (new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0)),
        };
    }

    /// <summary>
    /// Splits 0 to 1 into five equal bands: 0.5 gives 2, the yellow.
    /// </summary>
    private static Color ConfettiColor(float s) => (int)(s * 5) switch
    {
        0 => new Color(1f, 0.3f, 0.3f),
        1 => new Color(0.3f, 0.8f, 1f),
        2 => new Color(1f, 0.85f, 0.2f),
        3 => new Color(0.4f, 1f, 0.4f),
        _ => new Color(1f, 0.5f, 1f),
    };

    /// <summary>
    /// t is the share of life used up. Smoke and dust grow from 0.6 to 2.4 times their size, while
    /// flames shrink from 1 to 0.4.
    /// </summary>
    private static float SizeOverLife(ParticleKind k, float t) => k switch
    {
        ParticleKind.Smoke or ParticleKind.Dust => 0.6f + 1.8f * t,
        ParticleKind.Fire or ParticleKind.NitroFlame => 1f - 0.6f * t,
        ParticleKind.Explosion => 0.8f + 1.5f * t,
        _ => 1f - 0.3f * t,
    };

    /// <summary>Draws every live particle; returns the number of batches drawn.</summary>
    public int Draw(Texture2D dot, Vector3 right, Vector3 up, Vector3 eye, bool calm = false)
    {
        if (LiveParticles == 0) return 0;
        int batches = 0;
        // Particles are still tested against the scene's depth but do not write their own, or
        // nearer quads would cut holes in those drawn after them.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The alpha pass comes first, so the additive kinds add their light on top of smoke and
        // dust.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            bool drew = false;
            for (int e = 0; e < active.Count; e++)
            {
                var ps = active[e];
                // Calm: the bright kinds are blended like smoke and a little fainter, so a fireball never flares to white.
                if ((Additive(ps.Kind) && !calm) != additive || !pools.TryGetValue(ps, out var p) || p.Count == 0) continue;
                float fade = calm && Additive(ps.Kind) ? 0.7f : 1f;
                for (int i = 0; i < p.Count; i++)
                {
                    float t = p.Age[i] / p.Life[i];
                    var (c0, c1) = Palette(ps, p.Spin[i]);
                    var c = Color.Lerp(c0, c1, t);
                    float half = p.Size[i] * SizeOverLife(ps.Kind, t) * 0.5f;
                    var r = right * half; var u = up * half;
                    if (ps.Kind is ParticleKind.Sparks)
                    {
                        // Sparks stretch along their motion.
                        var v = p.Vel[i];
                        // The quad's long axis follows the velocity and its short axis is square
                        // to both that and the line of sight. A half size of 0.1 gives a streak
                        // 0.6 long and 0.1 wide; sparks slower than 0.1 stay ordinary quads.
                        if (v.LengthSquared() > 0.01f) { u = Vector3.Normalize(v) * half * 3f; r = Vector3.Normalize(Vector3.Cross(u, p.Pos[i] - eye)) * half * 0.5f; }
                    }
                    var pos = p.Pos[i];
                    Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A * fade));
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
                    drew = true;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Issues the queued quads while this pass's blend mode still applies.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            if (drew) batches++;
        }
        // Restores culling and depth writes for whatever is drawn next.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return batches;
    }

    /// <summary>
    /// Clamping comes first because a colour above 1 would not fit in a byte: 1.2 becomes 255.
    /// </summary>
    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
