/*
 * Maps an input to an output by sorting its keys once at construction and then searching them in
 * order on each Evaluate call.
 */
namespace Crushpit.Game.Driving;

/// <summary>A response curve set in the scene: key points (input, output), linear between them, flat beyond the ends.</summary>
public sealed class ResponseCurve
{
    private readonly Vector2[] keys;

    public ResponseCurve(params Vector2[] keys)
    {
        // Sorts a copy, so the caller's array keeps its order.
        this.keys = (Vector2[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.X.CompareTo(b.X));
    }

    public static ResponseCurve Constant(float value) => new(new Vector2(0, value));
    public static ResponseCurve Line(float at0, float at1) => new(new Vector2(0, at0), new Vector2(1, at1));

    public IReadOnlyList<Vector2> Keys => keys;

    public float Evaluate(float x)
    {
        if (keys.Length == 0 || float.IsNaN(x)) return 0f;
        if (x <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (x > keys[i].X) continue;
            // Here a.X < x <= b.X. With keys (0, 2) and (1, 6), x = 0.25 gives t = 0.25 and
            // returns 3.
            var a = keys[i - 1]; var b = keys[i];
            float t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 1f;
            return a.Y + (b.Y - a.Y) * t;
        }
        return keys[^1].Y;
    }
}
