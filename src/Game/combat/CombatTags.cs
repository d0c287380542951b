namespace Crushpit.Game.Combat;

/// <summary>Object tags and names the combat behaviours compare; scenes must carry them.</summary>
public static class CombatTags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string EnemyHit = "EnemyHit";
    public const string Controls = "controls";
    public const string FireRingTrigger = "FireRingTrigger";
    public const string FireRingCollider = "FireRingCollider";
    public const string Exploder = "Exploder";
    public const string Glass = "Glass";
    public const string Coin = "coin";
    public const string CamTrigger = "CamTrigger";
    public const string SwitchControl = "SwitchControl";
    public const string Park = "Park";

    /// <summary>True when the collider's object, or the body it belongs to, wears the tag.</summary>
    public static bool Is(Collider c, string tag) =>
        c.SceneObject.CompareTag(tag) || c.AttachedRigidbody is { } rb && rb.SceneObject.CompareTag(tag);

    /// <summary>Scene object whose audio source plays the fire-ring flames.</summary>
    public const string FireSoundName = "FireSound";
    /// <summary>Scene object whose audio source plays the wreck blast.</summary>
    public const string BlastName = "Blast";
}
