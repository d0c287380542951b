using Crushpit.Content.Derby;

namespace Crushpit.Content.Mission;

/// <summary>Where things stand in the hub: start points, zones, the race route, the coin field, the enemies' spots.</summary>
public static class MissionLayout
{
    /// <summary>The race route's oval, as a fraction of the bowl's.</summary>
    public const float RouteFraction = 0.8f;
    /// <summary>Laps of the race.</summary>
    public const int Laps = 2;

    /// <summary>The hub start (also the derby and coin missions' start).</summary>
    public static readonly Vector3 HubStart = new(0, 0.4f, -18f);
    public const float HubStartYaw = 0f;

    /// <summary>Mission zones, in mission order.</summary>
    public static readonly Vector3[] Zones = { new(-26, 0, -9), new(26, 0, 10), new(-24, 0, 15), new(25, 0, -12) };

    /// <summary>A point of the route's oval at bowl angle <paramref name="degrees"/>.</summary>
    public static Vector3 OnRoute(float degrees, float y = 0f, float across = 0f)
    {
        var p = DerbyLevels.OnOval(degrees, RouteFraction, y);
        if (across == 0f) return p;
        var outward = Vector3.Normalize(new Vector3(p.X / (DerbyLevels.HalfLength * DerbyLevels.HalfLength), 0, p.Z / (DerbyLevels.HalfWidth * DerbyLevels.HalfWidth)));
        return p + outward * across;
    }

    /// <summary>Compass yaw of travel at bowl angle <paramref name="degrees"/>: the race runs with the angle falling.</summary>
    public static float RouteYaw(float degrees)
    {
        float r = degrees * MathX.Deg2Rad;
        float dx = DerbyLevels.HalfLength * MathF.Sin(r), dz = -DerbyLevels.HalfWidth * MathF.Cos(r);
        return MathF.Atan2(dx, dz) * MathX.Rad2Deg;
    }

    /// <summary>Bowl angles of the checkpoints of one lap, in driving order; the lap ends on the start line (270).</summary>
    public static readonly float[] LapAngles = { 240, 210, 180, 150, 120, 90, 60, 30, 0, -30, -60, -90 };

    /// <summary>Where the finish line crosses the route, after the last lap's last checkpoint.</summary>
    public const float FinishAngle = 290f;
    /// <summary>The player's grid spot and the rivals' behind it.</summary>
    public const float GridAngle = 264f;
    public static readonly (float Angle, float Across)[] RivalGrid = { (269f, -2.6f), (273.5f, 2.6f), (278f, -2.6f) };
    /// <summary>Rivals' cruise speeds (km/h), slowest first.</summary>
    public static readonly float[] RivalSpeeds = { 50f, 55f, 60f };

    /// <summary>Every checkpoint of the race, lap after lap, without the last lap's return to the start line.</summary>
    public static List<Vector3> Checkpoints()
    {
        var list = new List<Vector3>();
        for (int lap = 0; lap < Laps; lap++)
            for (int i = 0; i < LapAngles.Length; i++)
            {
                if (lap == Laps - 1 && i == LapAngles.Length - 1) break;
                list.Add(OnRoute(LapAngles[i]));
            }
        return list;
    }

    /// <summary>The coin field: two rings round the island, offset so no two coins line up with the centre.</summary>
    public static List<Vector3> Coins()
    {
        var list = new List<Vector3>();
        for (int i = 0; i < 12; i++) list.Add(DerbyLevels.OnOval(i * 30f, 0.42f, 1.2f));
        for (int i = 0; i < 12; i++) list.Add(DerbyLevels.OnOval(i * 30f + 15f, 0.64f, 1.2f));
        return list;
    }

    /// <summary>Spots of a derby mission's enemies: evenly round the bowl, clear of the hub start.</summary>
    public static Vector3[] EnemySpots(int count)
    {
        var spots = new Vector3[count];
        for (int i = 0; i < count; i++) spots[i] = DerbyLevels.OnOval(300f + i * 360f / count, 0.66f, 0.4f);
        return spots;
    }

    /// <summary>Start points, one per mission level: [0] hub, [1] race grid, then spots round the hub.</summary>
    public static (Vector3 Pos, float Yaw)[] Starts()
    {
        var s = new (Vector3, float)[10];
        s[0] = (HubStart, HubStartYaw);
        s[1] = (OnRoute(GridAngle, 0.4f), RouteYaw(GridAngle));
        for (int i = 2; i < 10; i++)
        {
            var p = DerbyLevels.OnOval(i * 45f, 0.5f, 0.4f);
            s[i] = (p, DerbyLevels.YawToward(p, Vector3.Zero));
        }
        return s;
    }
}
