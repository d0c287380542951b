namespace Crushpit.Game.Combat;

/// <summary>An explosive prop: the first hurdle that hits it sets it off once; its pieces can be let loose.</summary>
public sealed class Blaster : Behaviour
{
    public SceneObject? Particles_Effect;
    /// <summary>Left behind where it blew.</summary>
    public SceneObject? DumyCar;
    public const string Hurdle = "Hurdle";

    public bool Blown { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Blown || !collision.SceneObject.CompareTag(Hurdle)) return;
        Blown = true;
        var at = Transform.Position;
        if (Particles_Effect != null) EffectPool.Of(Runtime).Spawn(Particles_Effect, at, Quaternion.Identity, 3f);
        if (DumyCar != null) Prefab.Instantiate(DumyCar, at, Transform.Rotation);
    }

    /// <summary>Turns on its children's mesh colliders and lets their bodies fall free into the scene.</summary>
    public void CallDestruction()
    {
        foreach (var c in SceneObject.GetComponentsInChildren<MeshCollider>(includeInactive: true)) c.Enabled = true;
        foreach (var b in SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            if (b.SceneObject == SceneObject) continue;
            b.IsKinematic = false;
            b.Transform.SetParent(null, keepWorld: true);
        }
    }
}
