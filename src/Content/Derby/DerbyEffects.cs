using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Derby;

/// <summary>Effect templates the combat code copies: hit sparks, the wreck blast, and flame and smoke for damaged trucks.</summary>
public sealed class DerbyEffects
{
    public required SceneObject Root { get; init; }
    /// <summary>Sparks and grit at each hit; the wreck grows it into the final fireball.</summary>
    public required SceneObject Impact { get; init; }

    public static DerbyEffects Build()
    {
        var root = new SceneObject("EffectTemplates");
        root.SetActive(false);
        var t = root.Transform;

        // One template serves each hit and, grown five times over by the wreck, the final blast:
        // sparks and grit at a hit, a fireball and a plume when it is blown up.
        var hit = Group(t, "Impact");
        var sparks = Particles(hit.Transform, "Sparks", ParticleKind.Sparks, new Vector3(0, 1.2f, 0), 160, 0.1f, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.4f, 0.05f, 0f), 0.5f, 9f);
        sparks.Looping = false; sparks.Duration = 0.18f; sparks.Gravity = new Vector3(0, -9.8f, 0);
        var dust = Particles(hit.Transform, "Dust", ParticleKind.Dust, new Vector3(0, 0.6f, 0), 40, 0.5f, new Color(0.55f, 0.45f, 0.35f, 0.7f), new Color(0.4f, 0.35f, 0.3f, 0f), 0.9f, 1.5f);
        dust.Looping = false; dust.Duration = 0.2f;
        // Half-transparent puffs so the blend builds a white-hot core inside orange edges, not a flat disc.
        var ball = Particles(hit.Transform, "Fireball", ParticleKind.Explosion, new Vector3(0, 1f, 0), 120, 0.35f, new Color(1f, 0.55f, 0.16f, 0.5f), new Color(0.45f, 0.06f, 0.02f, 0f), 0.5f, 3f);
        ball.Looping = false; ball.Duration = 0.15f;
        var plume = Particles(hit.Transform, "Plume", ParticleKind.Smoke, new Vector3(0, 1.5f, 0), 16, 0.6f, new Color(0.18f, 0.16f, 0.15f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0f), 1.6f, 1.5f);
        plume.Looping = false; plume.Duration = 0.5f;
        var clang = DerbySounds.Source(hit.Transform, "Clang", DerbySounds.Hits[1], volume: 0.7f, spatial: 1f);
        clang.PlayOnAwake = true;

        return new DerbyEffects { Root = root, Impact = hit };
    }

    /// <summary>Black smoke that pours from a hurt truck's engine bay (hidden until shown).</summary>
    public static SceneObject Smoke(Transform parent, Vector3 at, float scale = 1f)
    {
        var p = Particles(parent, "SmokeParticle", ParticleKind.Smoke, at, 22, 1.1f * scale, new Color(0.12f, 0.12f, 0.12f, 0.85f), new Color(0.2f, 0.2f, 0.2f, 0f), 2.4f, 2.2f);
        p.SceneObject.SetActive(false);
        return p.SceneObject;
    }

    /// <summary>Flames licking out of a wrecked engine bay (hidden until shown).</summary>
    public static SceneObject Flames(Transform parent, Vector3 at, float scale = 1f)
    {
        var g = Group(parent, "FlameParticle", at);
        Particles(g.Transform, "Fire", ParticleKind.Fire, Vector3.Zero, 45, 0.7f * scale, new Color(1f, 0.62f, 0.2f, 0.55f), new Color(0.8f, 0.12f, 0.02f, 0f), 0.7f, 2.2f);
        Particles(g.Transform, "Embers", ParticleKind.Sparks, Vector3.Zero, 12, 0.08f, new Color(1f, 0.6f, 0.2f), new Color(1f, 0.3f, 0f, 0f), 1.2f, 3f);
        g.SetActive(false);
        return g;
    }
}
