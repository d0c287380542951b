namespace Crushpit.Kits.Vehicle;

/// <summary>
/// The fighters of a scene, so a crowd takes turns: a fighter with a cap on attackers presses in only while
/// fewer than that many others on the same target are nearer to it; the rest prowl at a distance until a slot
/// comes free (an attacker stunned, wrecked or backing off).
/// </summary>
public sealed class FightRoster
{
    private readonly List<VehicleAI> fighters = new();

    public static FightRoster Of(GameRuntime rt) => rt.Services.GetOrAdd(static () => new FightRoster());

    internal void Join(VehicleAI ai) { if (!fighters.Contains(ai)) fighters.Add(ai); }
    internal void Leave(VehicleAI ai) => fighters.Remove(ai);

    /// <summary>
    /// Whether <paramref name="ai"/> may press the attack on its target now: it is among the nearest
    /// <paramref name="maxAttackers"/> of the fighters that want a turn (backing off or regrouping gives the turn up).
    /// </summary>
    internal bool MayAttack(VehicleAI ai, int maxAttackers)
    {
        if (maxAttackers <= 0 || ai.Target == null) return true;
        var target = ai.Target.Position;
        float mine = Vector3.DistanceSquared(ai.Transform.Position, target);
        int me = fighters.IndexOf(ai);
        int nearer = 0;
        for (int i = 0; i < fighters.Count; i++)
        {
            var other = fighters[i];
            if (other == ai || other.Target != ai.Target || !other.IsActiveAndEnabled || !other.WantsSlot) continue;
            // Nearer takes the slot; at the same distance the one that joined first does.
            float d = Vector3.DistanceSquared(other.Transform.Position, target);
            if ((d < mine || (d == mine && i < me)) && ++nearer >= maxAttackers) return false;
        }
        return true;
    }
}
