using System.Numerics;
using System.Runtime.InteropServices;
using Crushpit.Engine;
using EMesh = Crushpit.Engine.Mesh;
using Material = Crushpit.Engine.Material;

namespace Crushpit.Desktop.Render;

/// <summary>
/// What of a menu's backdrop, seen by a camera that holds still, changed since it was last drawn: every loose mesh
/// (one the static batches do not hold) that moved, changed its look, appeared or went, where its bounds were and
/// are now, with the shadow they throw on the stage. A software rasteriser then shades only the screen rectangle round
/// them and keeps the rest of the last picture (the turntable turns; the bay around it stays as it was).
/// </summary>
internal sealed class BackdropDirt
{
    private struct Seen
    {
        public Matrix4x4 World;
        public EMesh Mesh;
        public Material Material;
        public Color Color, Emissive;
        public string? Texture;
        public int Stamp;
    }

    private readonly Dictionary<MeshRenderer, Seen> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> gone = new();
    /// <summary>This frame's changed boxes: each mesh's bounds and where they stood.</summary>
    private readonly List<(Matrix4x4 World, Vector3 Half)> boxes = new();
    private int stamp;
    private ulong scene;
    private bool haveScene;

    /// <summary>Changed boxes found by the last <see cref="Collect"/> (a mesh that moved counts twice: where it was and is).</summary>
    public int Count => boxes.Count;

    /// <summary>
    /// Compares this frame's loose meshes with the last drawn ones. <paramref name="sceneSignature"/> folds in the
    /// rest of the picture (the static batches, the lights, live particles); false when it moved, and the whole view
    /// must be drawn.
    /// </summary>
    public bool Collect(List<MeshRenderer> renderers, List<Matrix4x4> worlds, ulong sceneSignature)
    {
        stamp++;
        boxes.Clear();
        bool same = haveScene && sceneSignature == scene;
        scene = sceneSignature;
        haveScene = true;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var world = worlds[i];
            var m = r.Material;
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, r, out bool known);
            bool changed = !known || s.World != world || !ReferenceEquals(s.Mesh, r.Mesh) || !ReferenceEquals(s.Material, m)
                || s.Color != m.Color || s.Emissive != m.Emissive || !ReferenceEquals(s.Texture, m.Texture);
            if (changed)
            {
                if (known) Add(s.Mesh, s.World);
                Add(r.Mesh, world);
                s.World = world; s.Mesh = r.Mesh; s.Material = m; s.Color = m.Color; s.Emissive = m.Emissive; s.Texture = m.Texture;
            }
            s.Stamp = stamp;
        }
        if (seen.Count > renderers.Count)
        {
            gone.Clear();
            foreach (var kv in seen) if (kv.Value.Stamp != stamp) gone.Add(kv.Key);
            for (int i = 0; i < gone.Count; i++)
            {
                var s = seen[gone[i]];
                Add(s.Mesh, s.World);
                seen.Remove(gone[i]);
            }
        }
        return same;
    }

    /// <summary>Forgets what was drawn (a new target, a cut): the next frame draws the whole view.</summary>
    public void Reset()
    {
        if (seen.Count > 0) seen.Clear();
        boxes.Clear();
        haveScene = false;
    }

    private void Add(EMesh mesh, in Matrix4x4 world) => boxes.Add((world, mesh.HalfExtents));

    /// <summary>
    /// The pixels of a <paramref name="w"/>×<paramref name="h"/> view (top-left origin) that cover the changed
    /// boxes and their shadows along <paramref name="sunDirection"/> onto the stage floor (height 0). False when the
    /// whole view should be drawn: a box reaches behind the eye, or the rectangle is most of the view. An empty
    /// rectangle: nothing changed.
    /// </summary>
    public bool Clip(in Matrix4x4 viewProjection, Vector3 sunDirection, int w, int h, out (int X, int Y, int W, int H) rect)
    {
        rect = default;
        if (boxes.Count == 0) return true;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float down = -sunDirection.Y;
        for (int i = 0; i < boxes.Count; i++)
        {
            var (world, half) = boxes[i];
            for (int k = 0; k < 8; k++)
            {
                var p = Vector3.Transform(new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z), world);
                if (!Cover(viewProjection, p, ref x0, ref y0, ref x1, ref y1)) return false;
                // Its shadow: the corner slid down the sun's rays to the floor.
                if (down > 0.05f && p.Y > 0f && !Cover(viewProjection, p + sunDirection * (p.Y / down), ref x0, ref y0, ref x1, ref y1)) return false;
            }
        }
        // Device coordinates to pixels, with two pixels' room for filtering and rounding.
        int ix0 = Math.Clamp((int)MathF.Floor((x0 * 0.5f + 0.5f) * w) - 2, 0, w), ix1 = Math.Clamp((int)MathF.Ceiling((x1 * 0.5f + 0.5f) * w) + 2, 0, w);
        int iy0 = Math.Clamp((int)MathF.Floor((0.5f - y1 * 0.5f) * h) - 2, 0, h), iy1 = Math.Clamp((int)MathF.Ceiling((0.5f - y0 * 0.5f) * h) + 2, 0, h);
        if (ix1 <= ix0 || iy1 <= iy0) return true;
        // Most of the view: drawing it whole costs the same and keeps nothing stale.
        if ((ix1 - ix0) * (long)(iy1 - iy0) > 0.8 * w * (long)h) return false;
        rect = (ix0, iy0, ix1 - ix0, iy1 - iy0);
        return true;
    }

    /// <summary>Widens the box by a point in device coordinates; false when the point is behind the eye.</summary>
    private static bool Cover(in Matrix4x4 vp, Vector3 p, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var q = Vector4.Transform(new Vector4(p, 1f), vp);
        if (q.W <= 1e-3f) return false;
        float x = q.X / q.W, y = q.Y / q.W;
        x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
        y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        return true;
    }
}
