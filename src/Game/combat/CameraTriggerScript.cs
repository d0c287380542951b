using Crushpit.Kits.Tweening;

namespace Crushpit.Game.Combat;

/// <summary>A fire ring's trigger volume: its flames and the camera poses a fast pass can show.</summary>
public sealed class CameraTriggerScript : Behaviour
{
    public List<SceneObject> FireParticles = new();
    /// <summary>Seconds the show camera takes to reach the picked pose.</summary>
    public float Duration = 1f;
    public List<Vector3> RandomPos = new();
    public List<Vector3> RandomRot = new();
    public Vector3 randomSelectedPos, randomSelectedRot;
    public AudioSource? FireFx;

    protected override void Start()
    {
        FireFx = Runtime.Find("//" + CombatTags.FireSoundName)?.GetComponent<AudioSource>() ?? FireFx;
    }

    public void SelectRandom()
    {
        int n = Math.Min(RandomPos.Count, RandomRot.Count);
        if (n == 0) return;
        int i = Runtime.Random.Range(0, n);
        randomSelectedPos = RandomPos[i];
        randomSelectedRot = RandomRot[i];
    }

    public void EnableFire()
    {
        for (int i = 0; i < FireParticles.Count; i++)
            if (FireParticles[i] != null) Tweens.Scale(FireParticles[i].Transform, 5f, 0.5f);
        FireFx?.Play();
        Invoke(DisableFire, 1f);
    }

    public void DisableFire()
    {
        for (int i = 0; i < FireParticles.Count; i++)
            if (FireParticles[i] != null) Tweens.Scale(FireParticles[i].Transform, 1f, 0.5f);
    }
}
