using System.Numerics;

namespace Crushpit.Engine;

/// <summary>
/// Tyre marks laid on the ground as a ring of short quads: wheels add segments while they slide, the renderer
/// draws them, and the oldest are overwritten when the ring is full.
/// </summary>
public sealed class SkidMarkLayer : Component
{
    public const int Capacity = 2048;
    private readonly Vector3[] from = new Vector3[Capacity], to = new Vector3[Capacity], normal = new Vector3[Capacity];
    private readonly float[] strength = new float[Capacity];
    private int head;

    public Color Color { get; set; } = new(0.06f, 0.06f, 0.06f, 0.75f);
    public float Width { get; set; } = 0.35f;
    public int Count { get; private set; }
    /// <summary>Bumped at every change, so the renderer knows when to rebuild.</summary>
    public int Revision { get; private set; }

    /// <summary>Adds one mark from <paramref name="a"/> to <paramref name="b"/> on a surface facing <paramref name="up"/>; strength 0..1 sets its darkness.</summary>
    public void AddSegment(Vector3 a, Vector3 b, Vector3 up, float markStrength = 1f)
    {
        from[head] = a; to[head] = b; normal[head] = up; strength[head] = Math.Clamp(markStrength, 0f, 1f);
        head = (head + 1) % Capacity;
        if (Count < Capacity) Count++;
        Revision++;
    }

    /// <summary>Segment i, oldest first.</summary>
    public (Vector3 From, Vector3 To, Vector3 Up, float Strength) Segment(int i)
    {
        int k = (head - Count + i + Capacity) % Capacity;
        return (from[k], to[k], normal[k], strength[k]);
    }

    public void Clear() { Count = 0; head = 0; Revision++; }
}
