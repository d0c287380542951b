using System.Globalization;
using Crushpit.Game.Combat;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Free;

/// <summary>
/// Counts the coins the player's truck picks up in a free run under "CoinReward" (10 each), with a sparkle and a
/// chime. The balance itself is paid by the truck's contact hub through the HUD.
/// </summary>
public sealed class Free_CollectCoins : Behaviour
{
    public SceneObject? Particles, Particles2;
    public AudioSource? CoinSound;

    /// <summary>Run coins counted per pick-up.</summary>
    public const int PerCoin = 10;

    private Action? particlesOff;

    protected override void OnTriggerEnter(Collider other)
    {
        var coin = other.SceneObject;
        if (!coin.CompareTag(CombatTags.Coin)) return;
        Prefs.Add(Keys.CoinReward, PerCoin);
        Particles?.SetActive(true);
        Particles2?.SetActive(true);
        CoinSound?.Play();
        coin.SetActive(false);
        // Each pick-up hides the effects 1 s after itself; an earlier call hides them early, the later one again.
        Invoke(particlesOff ??= ParticlesOFF, 1f);
    }

    public void ParticlesOFF()
    {
        CoinSound?.Stop();
        Particles?.SetActive(false);
        Particles2?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (particlesOff != null) CancelInvoke(particlesOff);
    }
}

/// <summary>
/// Scatters copies of a coin over a 10 m cube at the world origin and counts what is picked up; the run's count
/// shows on the running HUD's run-coin label.
/// </summary>
public sealed class FreeRandom_CollectCoins : Behaviour
{
    public SceneObject? objectToBeSpawned;
    /// <summary>How many copies to place; afterwards it also counts pick-ups.</summary>
    public int numberofItems;
    public Transform? parent;
    /// <summary>The running HUD's run-coin label; never the balance label.</summary>
    public Text? RunCoinsText;

    protected override void Awake()
    {
        if (objectToBeSpawned == null) return;
        var rng = Runtime.Random;
        for (int i = 0; i < numberofItems; i++)
        {
            var at = new Vector3(rng.Range(0f, 10f), rng.Range(0f, 10f), rng.Range(0f, 10f));
            var copy = Prefab.Instantiate(objectToBeSpawned, at, Quaternion.Identity, parent);
            copy.SetActive(true);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only coins: the player's truck (or a part tagged like it) driving in must not vanish.
        var o = other.SceneObject;
        if (!o.CompareTag(CombatTags.Coin)) return;
        numberofItems++;
        int run = Prefs.GetInt(Keys.CoinReward) + Free_CollectCoins.PerCoin;
        Prefs.SetInt(Keys.CoinReward, run);
        if (RunCoinsText != null) RunCoinsText.Value = run.ToString(CultureInfo.InvariantCulture);
        o.SetActive(false);
    }
}
