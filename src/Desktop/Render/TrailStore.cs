/*
 * Records where each trail has been and draws the recorded points as quads. Step runs once per
 * frame before Draw: it ages and extends the ribbons, fills live and sets now, all of which Draw
 * reads. A trail missing from the list passed to Step loses its ribbon, which goes to spare for
 * the next new trail.
 */
using System.Numerics;
using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Render;

/// <summary>Ribbons behind moving objects: a ring of recent positions per trail, drawn as a camera-facing strip that fades out.</summary>
public sealed class TrailStore
{
    private const int MaxPoints = 64;

    private sealed class Ribbon
    {
        public readonly Vector3[] Pos = new Vector3[MaxPoints];
        public readonly float[] Time = new float[MaxPoints];
        /// <summary>
        /// Head is the next slot to write and Count the number of valid points, so the oldest is at
        /// Head - Count, wrapped: with Head 3 and Count 5 it is slot 62, and the newest is slot 2.
        /// </summary>
        public int Head, Count, SeenFrame;
    }

    private readonly Dictionary<TrailRenderer, Ribbon> ribbons = new(ReferenceEqualityComparer.Instance);
    private readonly List<TrailRenderer> live = new();
    private readonly List<TrailRenderer> stale = new();
    // Trails of short-lived objects are reused rather than reallocated.
    private readonly Stack<Ribbon> spare = new();
    private int frame;
    private float now;

    public void Step(List<TrailRenderer> trails, float time)
    {
        frame++;
        now = time;
        live.Clear();
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (!ribbons.TryGetValue(t, out var r))
            {
                r = spare.Count > 0 ? spare.Pop() : new Ribbon();
                ribbons[t] = r;
            }
            r.SeenFrame = frame;
            live.Add(t);
            // Drop points older than the trail's time.
            while (r.Count > 0 && now - r.Time[(r.Head - r.Count + MaxPoints) % MaxPoints] > t.Time) r.Count--;
            // The trail is already in live, so one that stops emitting still ages and fades out
            // instead of vanishing.
            if (!t.Emitting || !t.SceneObject.ActiveInHierarchy) continue;
            var p = t.Transform.Position;
            // The limit is squared, so a point is stored only after a move of 0.1 units. A resting
            // object adds none and its trail runs out.
            if (r.Count > 0 && Vector3.DistanceSquared(r.Pos[(r.Head - 1 + MaxPoints) % MaxPoints], p) < 0.01f) continue;
            r.Pos[r.Head] = p; r.Time[r.Head] = now;
            r.Head = (r.Head + 1) % MaxPoints;
            // Once the ring is full, Head has just overwritten the oldest point, so Count stays at
            // 64.
            if (r.Count < MaxPoints) r.Count++;
        }
        stale.Clear();
        // Keys are gathered first so that the dictionary is not changed while it is being
        // enumerated.
        foreach (var kv in ribbons) if (kv.Value.SeenFrame != frame) stale.Add(kv.Key);
        foreach (var k in stale)
        {
            var r = ribbons[k];
            r.Head = 0; r.Count = 0;
            spare.Push(r);
            ribbons.Remove(k);
        }
    }

    /// <summary>
    /// Returns 1 if some live trail has at least two points, otherwise 0; it is not a count of
    /// trails.
    /// </summary>
    public int Draw(Texture2D white, Vector3 eye)
    {
        int drawn = 0;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int k = 0; k < live.Count; k++)
        {
            var t = live[k];
            var r = ribbons[t];
            if (r.Count < 2) continue;
            drawn = 1;
            for (int s = 0; s < r.Count - 1; s++)
            {
                int i0 = (r.Head - r.Count + s + MaxPoints) % MaxPoints, i1 = (i0 + 1) % MaxPoints;
                var a = r.Pos[i0]; var b = r.Pos[i1];
                var dir = b - a;
                // Perpendicular to both the segment and the line of sight, which turns the strip's
                // flat side to the eye.
                var side = Vector3.Cross(dir, a - eye);
                float len = side.Length();
                // A segment pointing straight at the eye has no sideways direction, and dividing
                // by its length would blow up.
                if (len < 1e-5f) continue;
                side *= t.Width * 0.5f / len;
                // Opacity falls linearly with age: with a Time of 2, a point 0.5 old gets 0.75.
                // The floor avoids dividing by zero.
                float fa = 1f - (now - r.Time[i0]) / MathF.Max(t.Time, 1e-3f), fb = 1f - (now - r.Time[i1]) / MathF.Max(t.Time, 1e-3f);
                var c = t.Color;
                byte cr = B(c.R), cg = B(c.G), cb = B(c.B);
                Rlgl.Color4ub(cr, cg, cb, B(c.A * fa)); Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.Color4ub(cr, cg, cb, B(c.A * fb)); Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
                Rlgl.Color4ub(cr, cg, cb, B(c.A * fb)); Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
                Rlgl.Color4ub(cr, cg, cb, B(c.A * fa)); Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // rlgl only queues vertices, so they must be flushed before culling and depth writes come
        // back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return drawn;
    }

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
