using Crushpit.Game.Modes.Derby;

namespace Crushpit.Content.Derby;

public enum PropKind { Crate, Barrel, Glass, Fence, LampPost }

/// <summary>A breakable prop of a level group.</summary>
public readonly record struct PropSpot(PropKind Kind, Vector3 Position, float Yaw = 0f);

/// <summary>A fire ring: its centre (the ring stands upright) and the way through it.</summary>
public readonly record struct RingSpot(Vector3 Centre, float Yaw);

/// <summary>
/// One derby level: its rules (floor, regular enemies, boss wave), where the player starts, and the coins,
/// rings and props of its group.
/// </summary>
public sealed record DerbyLevelDef(
    DerbyLevelRule Rule,
    Vector3 Start,
    float StartYaw,
    Vector3[] Coins,
    RingSpot[] Rings,
    PropSpot[] Props)
{
    public int Index => Rule.Index;
    public int Floor => Rule.Floor;
    public int RegularEnemies => Rule.RegularEnemies;
    public BossWave Wave => Rule.Wave;
    /// <summary>Bosses that come through the gate.</summary>
    public int Bosses => Rule.Bosses;
    /// <summary>Wrecks that win: the regular enemies plus every boss that enters.</summary>
    public int WinTotal => Rule.WinTotal;
}

/// <summary>
/// How a derby fighter drives and hits: throttle share, the full blow of its ram (scaled by how it lands),
/// seconds a hit stuns its driver, seconds it waits for an opening, its will to dodge a charge, and its
/// nitro push (m/s², 0 for none), and how many of its kind press in at once (0 for any number).
/// </summary>
public readonly record struct FighterTuning(float Aggression, float RamDamage, float StunSeconds, float Patience, float Dodging, float Nitro, int Attackers, bool Boss);

/// <summary>The ten derby levels, the arena's size and the timer table.</summary>
public static class DerbyLevels
{
    /// <summary>Half length (x) and half width (z) of the oval inside the walls, in metres.</summary>
    public const float HalfLength = 50f, HalfWidth = 38f;

    /// <summary>The gate sits in the middle of the north wall (+z).</summary>
    public static readonly Vector3 GatePosition = new(0, 0, HalfWidth);

    /// <summary>Seconds allowed per level (the timer reads entry 0 while nothing writes the level key).</summary>
    public static int[] TimeToComplete => Array.ConvertAll(Rules, r => r.Seconds);

    /// <summary>Every level's time on the clock.</summary>
    private const int LevelSeconds = 600;

    /// <summary>Enemy hit points: the health defaults for regular trucks; bosses take twice the hits.</summary>
    public const float EnemyHealth = 70f, BossHealth = 140f;

    /// <summary>How hard the enemy drivers push the throttle: gentle in the first bowl, flat out by the last.</summary>
    public static float Aggression(int level) => 0.55f + 0.04f * Math.Clamp(level, 0, 9);

    /// <summary>
    /// How the regular enemies of a level fight: level 1's drivers are slow, soft, shaken by every hit and never
    /// use nitro; by level 10 they hit hard, shake a hit off quickly, wait less for an opening and boost in.
    /// </summary>
    public static FighterTuning Enemies(int level)
    {
        float k = Math.Clamp(level, 0, 9) / 9f;
        return new FighterTuning(
            Aggression: Aggression(level),
            RamDamage: level < 7 ? MathX.Lerp(2.2f, 2.5f, k) : 1.8f,
            StunSeconds: MathX.Lerp(4f, 2.6f, k),
            Patience: MathX.Lerp(6f, 4f, k),
            Dodging: MathX.Lerp(0.25f, 0.7f, k),
            Nitro: level >= 3 ? 5f : 0f,
            // The turret bowls (8 to 10) are under fire already: their crowds take turns one by one.
            Attackers: level < 4 ? 1 : level < 7 ? 2 : 1,
            Boss: false);
    }

    /// <summary>The bosses: flat out, the hardest rams in the bowl, barely shaken by a hit, nitro always ready.</summary>
    public static readonly FighterTuning Bosses = new(Aggression: 1f, RamDamage: 4f, StunSeconds: 2f, Patience: 2.5f, Dodging: 1f, Nitro: 9f, Attackers: 2, Boss: true);

    public static readonly DerbyLevelDef[] All = Build();

    /// <summary>Each level's own briefing, typed before the start button shows.</summary>
    public static readonly string[] Briefings =
    {
        "Two rusty rivals wait in the bowl. Ram their sides and tails, not their noses, and wreck them both before the clock runs out.",
        "Three trucks, then a boss bursts through the gate. Hit them from the side and back away before they turn on you.",
        "Three trucks and two bosses. Once the last truck is scrap, watch the gate: the bosses come in fast.",
        "Four trucks on wet mud. They take turns at you, so pick them off one at a time.",
        "Five trucks and two bosses. Use your nitro to reach a truck's side before it turns to face you.",
        "Six trucks on the mud. Keep moving: a parked truck is an easy target.",
        "Seven trucks in the dust bowl. Pinned against a wall? Hold on for three seconds, then press {Recover} to break free.",
        "Eight trucks that dodge a head-on charge. Catch them while they turn and hit them broadside.",
        "Nine trucks, then two bosses. Save some health for the end: the bosses hit hardest.",
        "The final bowl: ten trucks and two bosses on scorched tarmac. Wreck them all to become the champion of Crushpit.",
    };

    /// <summary>The rules of every level, in level order, as the level controller takes them.</summary>
    public static readonly DerbyLevelRule[] Rules = Array.ConvertAll(All, l => l.Rule);

    /// <summary>A point on the oval at <paramref name="fraction"/> of the way from the centre to the wall.</summary>
    public static Vector3 OnOval(float degrees, float fraction, float y = 0f)
    {
        float r = degrees * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(r) * HalfLength * fraction, y, MathF.Sin(r) * HalfWidth * fraction);
    }

    /// <summary>Yaw in degrees that faces from <paramref name="from"/> toward <paramref name="to"/> (0 faces +z).</summary>
    public static float YawToward(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathX.Rad2Deg;

    /// <summary>
    /// Where the regular enemies of a level wait: spread over the far side of the oval from the player,
    /// each facing the middle. Wider spreads for bigger levels keep them apart.
    /// </summary>
    public static Vector3[] EnemySpots(DerbyLevelDef level)
    {
        int n = level.RegularEnemies;
        var spots = new Vector3[n];
        float away = YawToward(Vector3.Zero, level.Start); // compass bearing of the player from the middle
        // Bearing → oval angle: bearing 0 is +z (90° on the oval), bearing 90 is +x (0°).
        float opposite = 90f - (away + 180f);
        float arc = MathF.Min(250f, 70f + 26f * n);
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0.5f : i / (float)(n - 1);
            float a = opposite - arc / 2f + arc * t;
            float frac = (i % 2 == 0) ? 0.72f : 0.55f;
            spots[i] = OnOval(a, frac, 0.1f);
        }
        return spots;
    }

    private static DerbyLevelDef[] Build()
    {
        // Regular enemies per level follow the boss-wave thresholds: 2, 3, 3, 4 … 10.
        int[] regular = { 2, 3, 3, 4, 5, 6, 7, 8, 9, 10 };
        int[] floor = { 0, 0, 0, 1, 1, 1, 2, 2, 2, 3 };
        var starts = new (Vector3 Pos, float Yaw)[]
        {
            (new(0, 0.2f, -27), 0),
            (new(-22, 0.2f, -22), 35),
            (new(22, 0.2f, -22), -35),
            (new(-36, 0.2f, 0), 90),
            (new(36, 0.2f, 0), -90),
            (new(0, 0.2f, -30), 0),
            (new(-30, 0.2f, -16), 60),
            (new(30, 0.2f, -16), -60),
            (new(-12, 0.2f, -30), 15),
            (new(0, 0.2f, -31), 0),
        };
        var levels = new DerbyLevelDef[10];
        for (int l = 0; l < 10; l++)
        {
            var wave = l == 0 ? BossWave.None : l == 1 ? BossWave.One : l == 2 ? BossWave.OneAndNoFire : BossWave.Two;
            levels[l] = new DerbyLevelDef(new DerbyLevelRule(l, floor[l], regular[l], wave, LevelSeconds), starts[l].Pos, starts[l].Yaw,
                CoinsFor(l), RingsFor(l), PropsFor(l));
        }
        return levels;
    }

    // Coins: a ring around the middle island, and a line over each ramp's landing for the bolder levels.
    private static Vector3[] CoinsFor(int l)
    {
        var list = new List<Vector3>();
        int ring = 6 + (l % 3) * 2;
        float turn = l * 17f;
        for (int i = 0; i < ring; i++) list.Add(OnOval(turn + i * 360f / ring, 0.3f, 1.2f));
        if (l >= 1) for (int i = 0; i < 4; i++) list.Add(new Vector3(-18 + i * 2.5f, 1.2f, 14));
        if (l >= 4) for (int i = 0; i < 4; i++) list.Add(new Vector3(18 - i * 2.5f, 1.2f, -14));
        if (l >= 7) for (int i = 0; i < 5; i++) list.Add(new Vector3(-8 + i * 4f, 1.2f, -20));
        return list.ToArray();
    }

    // Fire rings stand beyond the ramps so a truck that jumps flies through them.
    private static RingSpot[] RingsFor(int l)
    {
        if (l < 2) return Array.Empty<RingSpot>();
        var list = new List<RingSpot> { new(new Vector3(-24, 3.2f, 14), 90) };
        if (l >= 5) list.Add(new RingSpot(new Vector3(24, 4.4f, -14), -90));
        if (l >= 8) list.Add(new RingSpot(new Vector3(-15, 4.4f, 27), 90));
        return list.ToArray();
    }

    private static PropSpot[] PropsFor(int l)
    {
        var list = new List<PropSpot>();
        // Crate stacks and barrel clusters against the side walls.
        int crates = 3 + l / 2;
        for (int i = 0; i < crates; i++) list.Add(new PropSpot(PropKind.Crate, OnOval(200f + i * 11f + l * 3f, 0.86f, 0.6f), i * 23f));
        int barrels = 3 + l / 3;
        for (int i = 0; i < barrels; i++) list.Add(new PropSpot(PropKind.Barrel, OnOval(-20f + i * 9f - l * 2f, 0.85f, 0.65f)));
        // Glass panes across the lanes either side of the island.
        int glass = 1 + l / 3;
        for (int i = 0; i < glass; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            list.Add(new PropSpot(PropKind.Glass, new Vector3(side * (12 + i * 3), 0, -6 + i * 5), 90));
        }
        // Fence runs and lamp posts around the island.
        if (l >= 1) list.Add(new PropSpot(PropKind.Fence, new Vector3(0, 0, -14), 0));
        if (l >= 3) list.Add(new PropSpot(PropKind.Fence, new Vector3(0, 0, 14), 0));
        if (l >= 6) { list.Add(new PropSpot(PropKind.Fence, new Vector3(-16, 0, 0), 90)); list.Add(new PropSpot(PropKind.Fence, new Vector3(16, 0, 0), 90)); }
        int lamps = 2 + l / 4;
        for (int i = 0; i < lamps; i++) list.Add(new PropSpot(PropKind.LampPost, OnOval(45f + i * 360f / lamps, 0.42f)));
        return list.ToArray();
    }
}
