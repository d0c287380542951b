namespace Crushpit.Game.Combat;

/// <summary>Which part of a truck a ram met.</summary>
public enum HitZone { Nose, Side, Rear }

/// <summary>
/// How hard a ram lands. The truck that drives into the other deals the blow, in proportion to its own speed
/// toward the other one; a side or the tail takes more than a nose, and a nose-first hit deals more than a
/// glancing one. So a parked truck that is rammed hurts nobody, and two noses meeting share a small knock.
/// </summary>
public static class RamImpact
{
    /// <summary>Closing speed (m/s) at which a blow counts in full; faster rams count up to <see cref="MaxSpeedShare"/>.</summary>
    public const float FullSpeed = 8f;
    public const float MaxSpeedShare = 1.25f;
    /// <summary>What each zone of the struck truck takes of a full blow.</summary>
    public const float NoseTakes = 0.45f, SideTakes = 1.3f, RearTakes = 1.6f;
    /// <summary>What the striking truck's own part gives: its nose all, anything else a shove.</summary>
    public const float NoseGives = 1f, ShoveGives = 0.55f;

    /// <summary>
    /// The zone of a truck at <paramref name="pose"/> that a point lies toward: the ends of a truck are its
    /// nose and tail (about twice as long as wide), the rest is its sides.
    /// </summary>
    public static HitZone ZoneOf(Transform pose, Vector3 point)
    {
        var local = pose.InverseTransformPoint(point);
        if (MathF.Abs(local.Z) < 1.8f * MathF.Abs(local.X)) return HitZone.Side;
        return local.Z >= 0f ? HitZone.Nose : HitZone.Rear;
    }

    public static float Takes(HitZone zone) => zone switch { HitZone.Nose => NoseTakes, HitZone.Side => SideTakes, _ => RearTakes };

    /// <summary>
    /// Share (0 and up) of a full blow that <paramref name="striker"/>, moving at <paramref name="strikerVelocity"/>,
    /// lands on <paramref name="struck"/> at <paramref name="point"/>: its speed toward the struck truck above
    /// <paramref name="minSpeed"/>, times the zone struck, times the part it struck with.
    /// </summary>
    public static float Share(Transform striker, Vector3 strikerVelocity, Transform struck, Vector3 point, float minSpeed)
    {
        var toward = struck.Position - striker.Position;
        toward.Y = 0f;
        if (toward.LengthSquared() < 1e-4f) return 0f;
        toward = Vector3.Normalize(toward);
        float closing = Vector3.Dot(strikerVelocity, toward);
        if (closing < minSpeed || closing <= 0f) return 0f;
        float speed = MathF.Min(MaxSpeedShare, closing / FullSpeed);
        float gives = ZoneOf(striker, point) == HitZone.Nose ? NoseGives : ShoveGives;
        return speed * gives * Takes(ZoneOf(struck, point));
    }
}
