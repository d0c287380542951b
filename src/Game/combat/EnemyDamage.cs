namespace Crushpit.Game.Combat;

/// <summary>An enemy's wreck trigger: whatever enters it is swapped for a breakable copy that flies apart.</summary>
public sealed class EnemyDamage : Behaviour
{
    public SceneObject? bulletCarExplosion;
    public SceneObject? dummyCar;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CompareTag(CombatTags.Enemy)) return;
        // A truck's part entering stands for the whole truck.
        var victim = other.IsTrigger ? other.SceneObject : other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        Shatter(victim, bulletCarExplosion, dummyCar);
    }

    /// <summary>Hides <paramref name="victim"/> and throws the parts of a breakable copy in every direction.</summary>
    public static void Shatter(SceneObject victim, SceneObject? explosion, SceneObject? breakable)
    {
        victim.SetActive(false);
        var pos = victim.Transform.Position;
        var rot = victim.Transform.Rotation;
        if (explosion != null) EngineObject.Destroy(Prefab.Instantiate(explosion, pos, Quaternion.Identity), 3f);
        if (breakable == null) return;
        var model = Prefab.Instantiate(breakable, pos, rot);
        var parts = partsScratch;
        parts.Clear();
        Collect(model.Transform, parts);
        var rng = GameRuntime.Current.Random;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            part.SetParent(null);
            var impulse = new Vector3(rng.Range(-10f, 10f), rng.Range(0f, 10f), rng.Range(-10f, 10f));
            PhysicsLink.AddBodyWithImpulse(part.SceneObject, impulse);
            EngineObject.Destroy(part.SceneObject, 2f);
        }
        parts.Clear();
    }

    // Scratch per thread: engines on other threads use theirs at the same time.
    [ThreadStatic] private static List<Transform>? partsScratchOf;
    private static List<Transform> partsScratch => partsScratchOf ??= new();

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
