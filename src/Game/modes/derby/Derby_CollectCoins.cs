using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>A coin pick-up in the arena, counted when an enemy truck drives through it.</summary>
public sealed class Derby_CollectCoins : Behaviour
{
    /// <summary>The pick-up's effect object, hidden by <see cref="ParticlesOFF"/>.</summary>
    public SceneObject? Particles;
    public AudioSource? CoinSound;
    /// <summary>Pick-ups taken through this object.</summary>
    public int Coins;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        Coins++;
        Prefs.Add(Keys.CoinReward, 10);
        // The HUD's coin label shows the balance; the run's pick-up value is kept apart in "CoinReward".
        var hud = UIManager_Derby.Insta;
        if (IsAlive(hud)) hud!.ShowBalance();
    }

    public void ParticlesOFF()
    {
        CoinSound?.Stop();
        Particles?.SetActive(false);
    }

    protected override void OnDisable() => CancelInvoke();
}

/// <summary>A diagnostic counter: the first five calls write a warning line to the log (not an error, so checks for errors stay meaningful).</summary>
public sealed class Derby_Sensor : Behaviour
{
    public int Count;

    public void Sensor()
    {
        Count++;
        if (Count <= 5) Log.Warn("Count" + Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
