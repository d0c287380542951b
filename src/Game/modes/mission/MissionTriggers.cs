using Crushpit.Game.Combat;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Mission;

/// <summary>Who a contact belongs to: the body's object for a part of a truck, else the collider's own object.</summary>
internal static class ContactOwner
{
    public static SceneObject Of(Collider c) => c.AttachedRigidbody?.SceneObject ?? c.SceneObject;

    public static bool IsPlayer(Collider c) => Of(c).CompareTag(CombatTags.Player);
}

/// <summary>A mission zone: the player's truck driving in opens the offer its own tag names; driving out closes it.</summary>
public sealed class Mission_Trigger : Behaviour
{
    // A truck touches a zone with several colliders; the offer closes when the last one has left.
    private int inside;

    private MissionKind Kind => Missions.ForZone(SceneObject.Tag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ContactOwner.IsPlayer(other)) return;
        inside++;
        var kind = Kind;
        if (kind == MissionKind.None) return;
        var hud = UIManager_MissionDerby.Insta;
        if (IsAlive(hud)) hud!.OpenOffer(kind);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!ContactOwner.IsPlayer(other)) return;
        if (--inside > 0) return;
        inside = 0;
        var hud = UIManager_MissionDerby.Insta;
        if (IsAlive(hud)) hud!.CloseOffer(Kind);
    }

    protected override void OnDisable() => inside = 0;
}

/// <summary>
/// The player truck's coin collector: each coin adds 10 to "CoinReward" with a sparkle and a chime; the 20th coin
/// of the coin mission starts its victory.
/// </summary>
public sealed class Mission_CollectCoins : Behaviour
{
    public SceneObject? Particles, Particles2;
    public AudioSource? CoinSound;

    private Action? particlesOff;

    protected override void OnTriggerEnter(Collider other)
    {
        var coin = other.SceneObject;
        // A coin counts once, however many of the truck's colliders touch it.
        if (!coin.CompareTag(CombatTags.Coin) || !coin.ActiveSelf) return;
        int reward = Prefs.GetInt(Keys.CoinReward) + Missions.CoinValue;
        Prefs.SetInt(Keys.CoinReward, reward);
        Particles?.SetActive(true);
        Particles2?.SetActive(true);
        CoinSound?.Play();
        coin.SetActive(false);
        Invoke(particlesOff ??= ParticlesOFF, 1f);
        var hud = UIManager_MissionDerby.Insta;
        if (IsAlive(hud)) hud!.CoinPicked(reward);
        if (reward != Missions.CoinTarget) return;
        var c = MissionDerbyController.insta;
        if (IsAlive(c)) c!.StartVictory(MissionKind.CoinCollect);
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
/// The race's finish line (own tag "RaceWin"): the player's truck crossing it after the whole route wins the race
/// with its own victory sequence; a rival crossing it first loses the race.
/// </summary>
public sealed class RaceCompleteTrigger : Behaviour
{
    /// <summary>The route whose checkpoints must be passed before the line counts.</summary>
    public RaceRoute? Route;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SceneObject.CompareTag(Missions.RaceWinTag)) return;
        var hud = UIManager_MissionDerby.Insta;
        if (!IsAlive(hud) || !hud!.CountsFor(MissionKind.Racing)) return;
        var who = ContactOwner.Of(other);
        if (who.CompareTag(CombatTags.Player))
        {
            if (Route != null && !Route.PlayerDone) return;
            if (hud.TryBeginVictory(MissionKind.Racing)) StartSequence(MissionDerbyController.VictoryCom(this));
            return;
        }
        if (Route != null && Route.RivalDone(who)) hud.FailWith(UIManager_MissionDerby.RivalReason);
    }
}
