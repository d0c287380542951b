namespace Crushpit.Content.Bulge;

/// <summary>What stands in a course's way.</summary>
public enum CourseHazard { OpenRun, GapHurdles, SmashHurdles, ClosingBars, Spikes, SpikesBoth, RollingStones, WreckingStones, Traffic, TrafficStones }

/// <summary>One course: its hazard, its length to the finish and the obstacle walls that pay points.</summary>
public sealed record CourseDef(int Index, CourseHazard Hazard, float FinishZ, float[] CrateWalls)
{
    /// <summary>Rows of concrete hurdles across the run-up, in order: where, and which third of the road has the gap (−1, 0, 1).</summary>
    public (float Z, int Side)[] GapRows { get; init; } = Array.Empty<(float, int)>();

    /// <summary>
    /// The lanes a driver holds on the run-up: (z up to which, x), in order; the centre line past the last. Each hurdle
    /// row's gap is held until just past the row; moving hazards are dodged as they come.
    /// </summary>
    public Vector2[] Lanes => GapRows.Select(r => new Vector2(r.Z + 6f, BulgeCourses.GapCentre(r.Side))).ToArray();

    /// <summary>Forest on even courses, desert on odd ones.</summary>
    public bool Desert => Index % 2 == 1;
}

/// <summary>
/// The ten crash courses, all laid along +z from a start at z = 0: a run-up to the launch ramp, then the flight
/// over the obstacle field to the finish line and the Giant Bulge behind it.
/// </summary>
public static class BulgeCourses
{
    /// <summary>Half the road's width.</summary>
    public const float HalfWidth = 9f;
    /// <summary>Where the launch ramp starts; its trigger is on the ramp.</summary>
    public const float LaunchZ = 150f;
    public const float RampLength = 10f, RampHeight = 1.4f;
    /// <summary>Metres from the finish line to the foot of the Giant Bulge.</summary>
    public const float BulgeGap = 24f;
    public const float BulgeRadius = 26f, BulgeHeight = 13f;

    public static readonly CourseDef[] All =
    {
        new(0, CourseHazard.OpenRun, 290f, new[] { 205f, 250f }),
        new(1, CourseHazard.GapHurdles, 335f, new[] { 210f, 260f, 305f }) { GapRows = new[] { (40f, -1), (90f, 1), (130f, 0) } },
        new(2, CourseHazard.SmashHurdles, 325f, new[] { 205f, 290f }),
        new(3, CourseHazard.ClosingBars, 335f, new[] { 215f, 270f, 315f }),
        // A truck without upgrades launched clean comes to rest some 170 m past the ramp through two walls: the
        // finish lines sit where such a run reaches them, and upgrades carry it further for a bigger score.
        new(4, CourseHazard.Spikes, 330f, new[] { 210f, 280f }),
        new(5, CourseHazard.SpikesBoth, 335f, new[] { 230f, 295f }),
        new(6, CourseHazard.RollingStones, 340f, new[] { 205f, 300f }),
        new(7, CourseHazard.WreckingStones, 340f, new[] { 200f, 300f }),
        new(8, CourseHazard.Traffic, 340f, new[] { 210f, 300f }),
        new(9, CourseHazard.TrafficStones, 345f, new[] { 205f, 305f }),
    };

    /// <summary>Width of one concrete hurdle block; blocks stand every 3 m across the road.</summary>
    public const float HurdleBlockWidth = 2.9f;

    /// <summary>The centres of a hurdle row's blocks, for a row with its gap on <paramref name="side"/>.</summary>
    public static IEnumerable<float> HurdleBlocks(int side)
    {
        float gapX = side * 5f;
        for (float x = -HalfWidth + 1.5f; x <= HalfWidth - 1.4f; x += 3f)
            if (MathF.Abs(x - gapX) >= 3.2f) yield return x;
    }

    /// <summary>The middle of the open space a hurdle row leaves on <paramref name="side"/>, between its blocks or a block and the rail.</summary>
    public static float GapCentre(int side)
    {
        float gapX = side * 5f, left = -HalfWidth, right = HalfWidth;
        foreach (float x in HurdleBlocks(side))
        {
            if (x < gapX) left = MathF.Max(left, x + HurdleBlockWidth / 2f);
            else right = MathF.Min(right, x - HurdleBlockWidth / 2f);
        }
        return (left + right) / 2f;
    }

    /// <summary>Points per piece of an obstacle wall.</summary>
    public const int CratePoints = 10, BarrelPoints = 25, HurdlePoints = 30, BlockPoints = 15;
}
