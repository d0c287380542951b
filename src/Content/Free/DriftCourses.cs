namespace Crushpit.Content.Free;

/// <summary>One turn of a drift course: which way, and how far round.</summary>
public readonly record struct DriftTurn(bool Right, float Degrees);

/// <summary>
/// A drift course: a straight run-up, then turns that follow straight on from each other (the tutorial holds the
/// truck to the prompted side from one turn to the next), then the handbrake into the parking bay.
/// </summary>
public sealed record DriftCourseDef(int Index, string Name, float RunUp, DriftTurn[] Turns)
{
    /// <summary>Radius of the line the cones mark: what full lock carves at a steady throttle.</summary>
    public const float Radius = 10f;
    /// <summary>Metres of slide from the handbrake gate to the bay's middle.</summary>
    public const float BayDistance = 9f;

    /// <summary>Where every course starts: the drift car's start, facing +z.</summary>
    public static readonly Vector3 Start = new(-40, 0, -120);

    /// <summary>A point of the course's line: position, heading (unit, on the floor) and the turn it belongs to (-1 on the run-up, Turns.Length in the bay).</summary>
    public readonly record struct LinePoint(Vector3 Position, Vector3 Heading, int Turn);

    /// <summary>The line sampled every <paramref name="step"/> metres, run-up to bay.</summary>
    public List<LinePoint> Line(float step = 1f)
    {
        var list = new List<LinePoint>();
        var at = Start;
        var heading = Vector3.UnitZ;
        for (float s = 0; s < RunUp; s += step) list.Add(new LinePoint(at + heading * s, heading, -1));
        at += heading * RunUp;
        for (int i = 0; i < Turns.Length; i++)
        {
            var t = Turns[i];
            var (centre, arc) = Arc(at, heading, t);
            int n = Math.Max(2, (int)MathF.Ceiling(arc * Radius / step));
            for (int k = 0; k < n; k++)
            {
                float a = arc * k / n;
                list.Add(new LinePoint(Turned(at, heading, t.Right, a, centre), Rotate(heading, t.Right, a), i));
            }
            at = Turned(at, heading, t.Right, arc, centre);
            heading = Rotate(heading, t.Right, arc);
        }
        for (float s = 0; s <= BayDistance + 5f; s += step) list.Add(new LinePoint(at + heading * s, heading, Turns.Length));
        return list;
    }

    /// <summary>The start of each turn and of the handbrake run: the places of the tutorial's gates.</summary>
    public List<LinePoint> Gates()
    {
        var list = new List<LinePoint>();
        var at = Start + Vector3.UnitZ * RunUp;
        var heading = Vector3.UnitZ;
        for (int i = 0; i < Turns.Length; i++)
        {
            list.Add(new LinePoint(at, heading, i));
            var (centre, arc) = Arc(at, heading, Turns[i]);
            at = Turned(at, heading, Turns[i].Right, arc, centre);
            heading = Rotate(heading, Turns[i].Right, arc);
        }
        list.Add(new LinePoint(at, heading, Turns.Length));
        return list;
    }

    /// <summary>The centre of a turn's circle (the pylon) for the arc starting at <paramref name="at"/>, and its sweep in radians.</summary>
    public static (Vector3 Centre, float Sweep) Arc(Vector3 at, Vector3 heading, DriftTurn t)
    {
        var side = RightOf(heading) * (t.Right ? 1f : -1f);
        return (at + side * Radius, t.Degrees * MathX.Deg2Rad);
    }

    /// <summary>The floor direction 90° clockwise from <paramref name="heading"/> seen from above.</summary>
    public static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0, -heading.X);

    private static Vector3 Rotate(Vector3 heading, bool right, float angle)
    {
        // Clockwise seen from above for a right turn.
        float a = right ? angle : -angle;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(heading.X * c + heading.Z * s, 0, -heading.X * s + heading.Z * c);
    }

    private static Vector3 Turned(Vector3 at, Vector3 heading, bool right, float angle, Vector3 centre)
    {
        var fromCentre = at - centre;
        var r = Rotate(fromCentre, right, angle);
        return centre + r;
    }
}

/// <summary>The ten drift courses, from one gentle turn to a six-turn snake; levels 11 to 20 drive them again.</summary>
public static class DriftCourses
{
    private static DriftTurn R(float d) => new(true, d);
    private static DriftTurn L(float d) => new(false, d);

    public static readonly DriftCourseDef[] All =
    {
        new(0, "FIRST SLIDE", 30f, new[] { R(90) }),
        new(1, "LEFT HOOK", 30f, new[] { L(90), R(60) }),
        new(2, "THE S", 28f, new[] { R(90), L(90) }),
        new(3, "HAIRPIN", 28f, new[] { L(180), R(90) }),
        new(4, "DOUBLE BACK", 26f, new[] { R(120), L(120), R(60) }),
        new(5, "CORKSCREW", 26f, new[] { L(90), R(180), L(90) }),
        new(6, "SNAKE PIT", 24f, new[] { R(90), L(120), R(120), L(60) }),
        new(7, "DONUT DASH", 24f, new[] { L(120), R(240), L(120) }),
        new(8, "ZIGZAG", 22f, new[] { R(60), L(120), R(120), L(120), R(60) }),
        new(9, "KING'S LINE", 22f, new[] { L(90), R(180), L(180), R(90), L(90), R(45) }),
    };
}
