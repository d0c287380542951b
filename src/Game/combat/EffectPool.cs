namespace Crushpit.Game.Combat;

/// <summary>
/// Copies of effect templates (hit sparks, wreck blasts) lent out for a few seconds and then switched off and kept,
/// so a hit reuses an earlier copy instead of cloning the template again. One pool per runtime.
/// </summary>
public sealed class EffectPool
{
    private readonly Dictionary<SceneObject, Stack<EffectLease>> free = new(ReferenceEqualityComparer.Instance);

    public static EffectPool Of(GameRuntime rt) => rt.Services.GetOrAdd(static () => new EffectPool());

    /// <summary>Copies of <paramref name="template"/> waiting to be lent.</summary>
    public int Free(SceneObject template) => free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>
    /// Makes idle copies of <paramref name="template"/> until <paramref name="copies"/> wait, so the first hits of a
    /// fight reuse them. They are made asleep (under a switched-off holder) and wake when first lent, as a new copy would.
    /// </summary>
    public void Prepare(SceneObject template, int copies)
    {
        var stack = StackOf(template);
        DropDead(stack);
        if (stack.Count >= copies) return;
        var holder = new SceneObject("EffectShelf");
        holder.SetActive(false);
        while (stack.Count < copies)
        {
            var copy = Prefab.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
            copy.SetActive(false);
            copy.Transform.SetParent(null, keepWorld: true);
            var lease = copy.AddComponent<EffectLease>();
            lease.Init(stack);
            stack.Push(lease);
        }
        EngineObject.Destroy(holder);
    }

    private Stack<EffectLease> StackOf(SceneObject template)
    {
        if (!free.TryGetValue(template, out var stack))
        {
            ForgetDeadTemplates();
            stack = new Stack<EffectLease>();
            free[template] = stack;
        }
        return stack;
    }

    /// <summary>
    /// Templates go with their scene, and their copies with them: a reloaded level brings new templates, so the
    /// old entries (and the copies they hold) are let go rather than kept for the rest of the run.
    /// </summary>
    private void ForgetDeadTemplates()
    {
        List<SceneObject>? dead = null;
        foreach (var t in free.Keys) if (!EngineObject.IsAlive(t)) (dead ??= new()).Add(t);
        if (dead != null) foreach (var t in dead) free.Remove(t);
    }

    /// <summary>Templates the pool keeps copies for (tests and benches).</summary>
    public int TemplateCount => free.Count;

    /// <summary>Copies that went with an earlier scene are dropped.</summary>
    private static void DropDead(Stack<EffectLease> stack)
    {
        bool dead = false;
        foreach (var l in stack) dead |= !EngineObject.IsAlive(l.SceneObject);
        if (!dead) return;
        var alive = stack.Where(l => EngineObject.IsAlive(l.SceneObject)).Reverse().ToArray();
        stack.Clear();
        foreach (var l in alive) stack.Push(l);
    }

    /// <summary>A copy of <paramref name="template"/> at the pose, active for <paramref name="seconds"/> of scaled time.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, float seconds)
    {
        var stack = StackOf(template);
        EffectLease? lease = null;
        // Copies destroyed with their scene are dropped.
        while (stack.Count > 0 && lease == null)
        {
            var l = stack.Pop();
            if (EngineObject.IsAlive(l.SceneObject)) lease = l;
        }
        if (lease != null)
        {
            var t = lease.Transform;
            t.Position = position;
            t.Rotation = rotation;
            t.LocalScale = template.Transform.LocalScale;
            lease.SceneObject.SetActive(true);
        }
        else
        {
            var copy = Prefab.Instantiate(template, position, rotation);
            lease = copy.AddComponent<EffectLease>();
            lease.Init(stack);
        }
        lease.Lend(seconds);
        return lease.SceneObject;
    }

    /// <summary>
    /// Swells a lent copy from its size now to <paramref name="to"/> over <paramref name="seconds"/>, easing out (a
    /// wreck's blast): the copy drives it itself, so a wreck mid-fight makes no tween.
    /// </summary>
    public static void Grow(SceneObject copy, Vector3 to, float seconds) => copy.GetComponent<EffectLease>()?.Grow(to, seconds);

    internal static void Return(EffectLease lease, Stack<EffectLease> stack)
    {
        if (!EngineObject.IsAlive(lease.SceneObject)) return;
        lease.StopGrowing();
        // A sound still flagged as playing would not start again when switched back on.
        for (int i = 0; i < lease.Sounds.Count; i++) lease.Sounds[i].Stop();
        for (int i = 0; i < lease.Emitters.Count; i++) lease.Emitters[i].PendingBurst = 0;
        lease.SceneObject.SetActive(false);
        stack.Push(lease);
    }
}

/// <summary>Gives a pooled effect back to its <see cref="EffectPool"/> when its time is up.</summary>
public sealed class EffectLease : Behaviour
{
    private Stack<EffectLease> home = null!;
    private Action back = null!;
    internal List<AudioSource> Sounds = null!;
    internal List<ParticleSystem> Emitters = null!;

    internal void Init(Stack<EffectLease> stack)
    {
        home = stack;
        back = GiveBack;
        Sounds = SceneObject.GetComponentsInChildren<AudioSource>(true);
        Emitters = SceneObject.GetComponentsInChildren<ParticleSystem>(true);
    }

    internal void Lend(float seconds) => Invoke(back, seconds);

    private void GiveBack() => EffectPool.Return(this, home);

    private Vector3 growFrom, growTo;
    private float growFor, grown;

    // Off while nothing grows, so the copies waiting in the pool cost no frame calls.
    protected override void Awake() => Enabled = false;

    internal void Grow(Vector3 to, float seconds)
    {
        growFrom = Transform.LocalScale;
        growTo = to;
        growFor = MathF.Max(0f, seconds);
        grown = 0f;
        Enabled = true;
    }

    internal void StopGrowing()
    {
        growFor = 0f;
        Enabled = false;
    }

    protected override void LateUpdate()
    {
        grown += Time.DeltaTime;
        float u = growFor <= 0f ? 1f : MathF.Min(1f, grown / growFor);
        // Eased out, as the tween it stands in for.
        Transform.LocalScale = Vector3.Lerp(growFrom, growTo, u * (2f - u));
        if (u >= 1f) StopGrowing();
    }
}
