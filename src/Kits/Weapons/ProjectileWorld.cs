/*
 * Flies the projectiles that launchers fire and settles what each burst does. Launcher.Start calls
 * Prewarm to fill the pools, and Launcher.Launch calls Launch, which adds a Shot to one packed
 * array. FixedStep ages, steers and moves each shot until a ray hit or the end of its lifetime
 * sends it to Explode, which deals damage and push, shows the effect, returns the look to its pool
 * and raises Burst. LateFrame retires effects whose time is up, and SceneUnloading empties the
 * pools and the array. The scratch collections are shared between bursts, so each use clears them
 * first.
 */
namespace Crushpit.Kits.Weapons;

/// <summary>
/// Moves every projectile in flight, one physics step at a time: a ray from where it was to where it goes finds
/// what it strikes; the strike and the blast around it lower whatever can take damage. Projectiles, their looks
/// and the flashes and bursts are pooled per scene, so steady frames allocate nothing.
/// </summary>
public sealed class ProjectileWorld : IFrameSystem
{
    /// <summary>
    /// A mutable value that lives in the array and is changed through ref locals; working on a
    /// plain copy would lose the new position and velocity.
    /// </summary>
    private struct Shot
    {
        public Launcher Launcher;
        /// <summary>
        /// Taken at launch, so giving the launcher another tuning does not alter shots already
        /// flying.
        /// </summary>
        public ProjectileTuning Tuning;
        public Vector3 Position, Velocity;
        public float Age;
        /// <summary>
        /// Null for a straight shot, and dropped once the target is gone or inactive; the shot then
        /// keeps its last heading.
        /// </summary>
        public SceneObject? Target;
        public SceneObject? Look;
    }

    private readonly GameRuntime rt;
    private Shot[] shots = new Shot[32];
    /// <summary>
    /// Slots 0 to count - 1 are in flight, in no fixed order; the slots above are kept at default
    /// so they hold no references.
    /// </summary>
    private int count;
    /// <summary>
    /// Holds only switched-off copies, keyed by the identity of their template; a look in use is
    /// out of its stack until ReturnLook pushes it back.
    /// </summary>
    private readonly Dictionary<SceneObject, Stack<SceneObject>> idleLooks = new(ReferenceEqualityComparer.Instance);
    private readonly TimedCopies effects = new();
    private readonly List<Collider> overlap = new(64);
    // Sized up front: the first blast of a fight would make their tables.
    private readonly HashSet<IProjectileDamageable> struck = new(16, ReferenceEqualityComparer.Instance);
    private readonly HashSet<Rigidbody> pushed = new(16, ReferenceEqualityComparer.Instance);
    private readonly List<IProjectileDamageable> found = new(8);
    private readonly List<IProjectileImpactHandler> handlers = new(4);

    private ProjectileWorld(GameRuntime rt) { this.rt = rt; }

    /// <summary>
    /// The private constructor makes this the one way in: the first call for a runtime also
    /// registers the system, without which no shot would be stepped.
    /// </summary>
    public static ProjectileWorld Of(GameRuntime rt) => rt.Services.GetOrAdd(rt, static r =>
    {
        var w = new ProjectileWorld(r);
        r.AddSystem(w);
        return w;
    });

    /// <summary>Projectiles in flight.</summary>
    public int InFlight => count;
    /// <summary>Projectiles that burst since the runtime started.</summary>
    public int Bursts { get; private set; }

    /// <summary>A projectile burst here; <see cref="BurstInfo.Struck"/> is what it hit head on, if anything.</summary>
    public event Action<BurstInfo>? Burst;

    public readonly record struct BurstInfo(Vector3 Point, Launcher Launcher, SceneObject? Struck, int Damaged);

    // Copies each template was warmed to: launchers sharing a template add theirs up, as their shots may overlap.
    private readonly Dictionary<SceneObject, int> warmed = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Returns the running total for the template: two launchers asking for 3 copies each get 3,
    /// then 6, and the caller tops the idle stack up to that number.
    /// </summary>
    private int AddWarm(SceneObject template, int copies)
    {
        int n = warmed.GetValueOrDefault(template) + copies;
        warmed[template] = n;
        return n;
    }

    /// <summary>Makes idle copies of a launcher's looks and effects, so its first shots in a fight clone nothing.</summary>
    internal void Prewarm(Launcher launcher, int copies)
    {
        if (launcher.ProjectileLook != null)
        {
            var stack = LooksOf(launcher.ProjectileLook);
            int want = AddWarm(launcher.ProjectileLook, copies);
            while (stack.Count < want)
            {
                var copy = Prefab.Instantiate(launcher.ProjectileLook, Vector3.Zero, Quaternion.Identity);
                copy.SetActive(false);
                stack.Push(copy);
            }
        }
        if (launcher.MuzzleFlash != null) effects.Prewarm(launcher.MuzzleFlash, AddWarm(launcher.MuzzleFlash, 1));
        if (launcher.BlastEffect != null) effects.Prewarm(launcher.BlastEffect, AddWarm(launcher.BlastEffect, copies));
    }

    private Stack<SceneObject> LooksOf(SceneObject template)
    {
        if (!idleLooks.TryGetValue(template, out var stack)) { stack = new Stack<SceneObject>(); idleLooks[template] = stack; }
        return stack;
    }

    /// <summary>
    /// The direction must have unit length, since it is multiplied by the speed; Launcher passes
    /// either its forward axis or a normalized aim.
    /// </summary>
    internal void Launch(Launcher launcher, Vector3 from, Vector3 direction)
    {
        // Growing has to come before the ref below is taken, or the new shot would be written into
        // the discarded array.
        if (count == shots.Length) Array.Resize(ref shots, shots.Length * 2);
        var tuning = launcher.Projectile;
        ref var s = ref shots[count++];
        s = new Shot
        {
            Launcher = launcher,
            Tuning = tuning,
            Position = from,
            Velocity = direction * tuning.Speed,
            Target = tuning.Motion == ProjectileMotion.Homing ? launcher.Target : null,
            Look = TakeLook(launcher.ProjectileLook),
        };
        // Moves the look to the muzzle now, as a pooled copy still stands where its last flight
        // ended.
        Place(ref s);
        if (launcher.MuzzleFlash != null && !rt.Services.GetOrAdd(static () => new GraphicsQuality()).CalmFlashes) effects.Show(launcher.MuzzleFlash, from, MathX.LookRotation(direction, Vector3.UnitY), 0.12f, rt);
        if (launcher.FireSound != null) Play(launcher.SceneObject.GetComponent<AudioSource>(), launcher.FireSound);
    }

    public void FixedStep(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            ref var s = ref shots[i];
            s.Age += dt;
            Steer(ref s, dt);
            if (s.Tuning.Gravity > 0f) s.Velocity.Y -= s.Tuning.Gravity * dt;
            var step = s.Velocity * dt;
            float len = step.Length();
            bool hit = false;
            RaycastHit h = default;
            // Guards the division by len: a shot that stands still casts no ray but goes on ageing
            // until its lifetime ends it.
            if (len > 1e-5f)
                hit = Physics.Raycast(s.Position, step / len, out h, len, s.Tuning.HitLayers, hitTriggers: false, ignore: s.Launcher.Carrier);
            if (hit)
            {
                s.Position = h.Point;
                Explode(ref s, h.SceneObject);
                // Explode must run first, because removal overwrites the slot s refers to.
                // Stepping i back visits the shot swapped in: with 3 shots and i = 0, shot 2 lands
                // in slot 0 and is stepped next.
                RemoveAt(i--);
                continue;
            }
            s.Position += step;
            if (s.Age >= s.Tuning.Lifetime)
            {
                Explode(ref s, null);
                RemoveAt(i--);
                continue;
            }
            Place(ref s);
        }
    }

    public void LateFrame() => effects.Tick(rt.Timing.Time);

    /// <summary>The scene goes: its looks and effects go with it.</summary>
    public void SceneUnloading()
    {
        // Shots still flying are dropped without a burst, damage or event.
        for (int i = 0; i < count; i++) shots[i] = default;
        count = 0;
        idleLooks.Clear();
        // Has to be emptied with the pools, or the next scene's launchers would add to totals
        // whose copies are gone.
        warmed.Clear();
        effects.Clear();
    }

    private void Steer(ref Shot s, float dt)
    {
        if (s.Target == null || s.Age < s.Tuning.HomingDelay) return;
        if (!EngineObject.IsAlive(s.Target) || !s.Target.ActiveInHierarchy) { s.Target = null; return; }
        // Aims 0.8 above the target's origin, the same lift Launcher.Aim uses, so launch and
        // homing agree on the point.
        var want = s.Target.Transform.Position + new Vector3(0f, 0.8f, 0f) - s.Position;
        float wl = want.Length();
        if (wl < 1e-4f) return;
        want /= wl;
        float speed = s.Velocity.Length();
        var dir = speed > 1e-5f ? s.Velocity / speed : want;
        // Rounding can push the dot product just past 1, for which Acos gives NaN.
        float dot = Math.Clamp(Vector3.Dot(dir, want), -1f, 1f);
        float angle = MathF.Acos(dot);
        // The turn limit in radians for this step: 75 degrees a second over 0.02 s allows 1.5
        // degrees, about 0.026.
        float maxTurn = s.Tuning.TurnRate * MathF.PI / 180f * dt;
        if (angle <= maxTurn) dir = want;
        else
        {
            var axis = Vector3.Cross(dir, want);
            // A target straight behind leaves no usable cross product to normalize, so the turn
            // goes about the up axis instead.
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.UnitY;
            dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxTurn));
        }
        s.Velocity = dir * s.Tuning.Speed;
    }

    private void Explode(ref Shot s, SceneObject? hitObject)
    {
        Bursts++;
        var tuning = s.Tuning;
        struck.Clear();
        pushed.Clear();
        int damaged = 0;
        if (hitObject != null)
        {
            Receivers(hitObject);
            // The struck set spans the direct hit and the blast, so a receiver hit head on takes
            // 20 with the default tuning, not 20 plus blast damage.
            foreach (var r in found) if (struck.Add(r)) { r.ApplyDamage(tuning.Damage); damaged++; }
        }
        if (tuning.BlastRadius > 0f)
        {
            overlap.Clear();
            Physics.OverlapSphere(s.Position, tuning.BlastRadius, overlap, tuning.HitLayers);
            foreach (var c in overlap)
            {
                if (c == null || !EngineObject.IsAlive(c.SceneObject)) continue;
                float d = Vector3.Distance(c.Transform.Position, s.Position);
                // Distance runs to the collider's origin, not its surface, so a large collider can
                // overlap the sphere with a share of 0. With radius 4, a distance of 1 gives 0.75,
                // hence 6 of 8 blast damage.
                float share = Math.Clamp(1f - d / tuning.BlastRadius, 0f, 1f);
                var body = c.AttachedRigidbody;
                // A body with several colliders is pushed once, by the share of the first one
                // listed. The carrier is spared the push, but this test does not exempt it from
                // the damage below.
                if (body != null && !body.IsKinematic && body != s.Launcher.Carrier && pushed.Add(body) && tuning.BlastPush > 0f)
                {
                    var away = c.Transform.Position - s.Position;
                    away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
                    // The added half unit lifts bodies off the ground: one level with the burst at
                    // share 0.75 and push 4 gains 3 m/s outward and 1.5 m/s up.
                    body.AddForce((away + new Vector3(0f, 0.5f, 0f)) * (tuning.BlastPush * share), ForceMode.VelocityChange);
                }
                // Comes after the push, so a blast can shove without hurting, and before the
                // minimum of 1, which would otherwise turn zero damage into 1.
                if (tuning.BlastDamage <= 0) continue;
                Receivers(c.SceneObject);
                int dmg = Math.Max(1, (int)MathF.Round(tuning.BlastDamage * share));
                foreach (var r in found) if (struck.Add(r)) { r.ApplyDamage(dmg); damaged++; }
            }
        }
        if (s.Look != null)
        {
            handlers.Clear();
            s.Look.GetComponents(handlers);
            // Handlers run while the look is still active and in place; it goes back to the pool
            // further down.
            foreach (var h in handlers) h.OnProjectileImpact(hitObject, s.Position);
        }
        var launcher = s.Launcher;
        if (launcher.BlastEffect != null)
        {
            var fx = effects.Show(launcher.BlastEffect, s.Position, Quaternion.Identity, 1.6f, rt);
            if (launcher.BlastSound != null) Play(fx.GetComponent<AudioSource>(), launcher.BlastSound);
        }
        ReturnLook(launcher.ProjectileLook, s.Look);
        // Raised last, so listeners see damage already applied. The count is of receivers, so one
        // object with two of them adds 2.
        Burst?.Invoke(new BurstInfo(s.Position, launcher, hitObject, damaged));
    }

    // The source plays its clip from the start; a queue of one-shots would grow where no mixer drains it (headless).
    private static void Play(AudioSource? source, AudioClip clip)
    {
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>Everything that takes damage on the object and the objects it hangs from, nearest first.</summary>
    private void Receivers(SceneObject obj)
    {
        found.Clear();
        for (var t = obj.Transform; t != null; t = t.Parent) t.SceneObject.GetComponents(found);
    }

    private void RemoveAt(int i)
    {
        shots[i] = shots[--count];
        shots[count] = default;
    }

    private static void Place(ref Shot s)
    {
        if (s.Look == null) return;
        s.Look.Transform.Position = s.Position;
        if (s.Velocity.LengthSquared() > 1e-6f) s.Look.Transform.Rotation = MathX.LookRotation(s.Velocity, Vector3.UnitY);
    }

    private SceneObject? TakeLook(SceneObject? template)
    {
        if (template == null) return null;
        var stack = LooksOf(template);
        while (stack.Count > 0)
        {
            // Pooled copies may have been destroyed meanwhile; dead ones are discarded here until
            // a live one turns up or the stack runs out.
            var o = stack.Pop();
            if (!EngineObject.IsAlive(o)) continue;
            o.SetActive(true);
            return o;
        }
        var copy = Prefab.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.SetActive(true);
        return copy;
    }

    private void ReturnLook(SceneObject? template, SceneObject? look)
    {
        if (template == null || look == null || !EngineObject.IsAlive(look)) return;
        look.SetActive(false);
        LooksOf(template).Push(look);
    }

    /// <summary>Copies of effect templates shown for a moment and then switched off for the next use.</summary>
    private sealed class TimedCopies
    {
        private readonly Dictionary<SceneObject, Stack<SceneObject>> idle = new(ReferenceEqualityComparer.Instance);
        private readonly List<(SceneObject Template, SceneObject Copy, float Until)> shown = new(16);

        private Stack<SceneObject> IdleOf(SceneObject template)
        {
            if (!idle.TryGetValue(template, out var stack)) { stack = new Stack<SceneObject>(); idle[template] = stack; }
            return stack;
        }

        public void Prewarm(SceneObject template, int copies)
        {
            var stack = IdleOf(template);
            while (stack.Count < copies)
            {
                var copy = Prefab.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                copy.SetActive(false);
                stack.Push(copy);
            }
        }

        /// <summary>
        /// The copy stays out of the idle stack until Tick retires it, so overlapping effects each
        /// get their own. It is returned so that the caller can play a sound on it.
        /// </summary>
        public SceneObject Show(SceneObject template, Vector3 at, Quaternion rot, float seconds, GameRuntime rt)
        {
            var stack = IdleOf(template);
            SceneObject? copy = null;
            while (stack.Count > 0 && copy == null)
            {
                var o = stack.Pop();
                if (EngineObject.IsAlive(o)) copy = o;
            }
            copy ??= Prefab.Instantiate(template, at, rot);
            copy.Transform.Position = at;
            copy.Transform.Rotation = rot;
            // Switched off and on so its particles and sounds start again.
            copy.SetActive(false);
            copy.SetActive(true);
            shown.Add((template, copy, rt.Timing.Time + seconds));
            return copy;
        }

        public void Tick(float now)
        {
            // Runs backwards so that removing an entry does not shift those still to be checked.
            for (int i = shown.Count - 1; i >= 0; i--)
            {
                var (template, copy, until) = shown[i];
                if (now < until) continue;
                shown.RemoveAt(i);
                if (!EngineObject.IsAlive(copy)) continue;
                copy.SetActive(false);
                IdleOf(template).Push(copy);
            }
        }

        public void Clear()
        {
            idle.Clear();
            shown.Clear();
        }
    }
}
