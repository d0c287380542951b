using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>A box-shaped piece of an object in world space.</summary>
public readonly record struct FragmentBox(Vector3 Center, Vector3 Size, Quaternion Rotation, Material Material, MeshShape Shape = MeshShape.Box);

/// <summary>Cuts an object's meshes into box pieces by repeated uneven halving of the biggest piece.</summary>
public static class FragmentCutter
{
    // Scratch lists, so a burst allocates nothing once they have grown.
    [ThreadStatic] private static List<MeshRenderer>? renderersScratch;
    [ThreadStatic] private static List<FragmentBox>? centroidScratch, piecesScratch;
    [ThreadStatic] private static List<int>? sourceScratch;

    /// <summary>The world boxes of an object's visible meshes.</summary>
    public static void Boxes(SceneObject target, List<FragmentBox> into)
    {
        var renderers = renderersScratch ??= new List<MeshRenderer>();
        renderers.Clear();
        target.CollectInChildren(renderers, includeInactive: false);
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            var world = r.LocalMatrix * r.Transform.LocalToWorld;
            if (!Matrix4x4.Decompose(world, out var scale, out var rot, out var pos)) continue;
            var size = r.Mesh.HalfExtents * 2f * Vector3.Abs(scale);
            if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) continue;
            into.Add(new FragmentBox(pos, size, rot, r.Material, r.Mesh.Shape));
        }
    }

    /// <summary>The average of the centres of an object's meshes; its position when it has none.</summary>
    public static Vector3 Centroid(SceneObject target)
    {
        var boxes = centroidScratch ??= new List<FragmentBox>();
        boxes.Clear();
        Boxes(target, boxes);
        if (boxes.Count == 0) return target.Transform.Position;
        var sum = Vector3.Zero;
        foreach (var b in boxes) sum += b.Center;
        return sum / boxes.Count;
    }

    /// <summary>
    /// Cuts the boxes into about <paramref name="target"/> pieces by halving the biggest piece again and again.
    /// Round shapes (barrels, balls) drop the pieces whose centres lie outside them, so a burst keeps their outline.
    /// </summary>
    public static List<FragmentBox> Cut(List<FragmentBox> boxes, int target, Rng rng)
    {
        var result = new List<FragmentBox>();
        Cut(boxes, target, rng, result);
        return result;
    }

    /// <summary>As <see cref="Cut(List{FragmentBox}, int, Rng)"/>, into <paramref name="result"/> (cleared first).</summary>
    public static void Cut(List<FragmentBox> boxes, int target, Rng rng, List<FragmentBox> result)
    {
        var pieces = piecesScratch ??= new List<FragmentBox>();
        pieces.Clear(); pieces.AddRange(boxes);
        var source = sourceScratch ??= new List<int>();
        source.Clear();
        int kept = 0;
        for (int i = 0; i < boxes.Count; i++) { source.Add(i); if (Inside(boxes[i], boxes[i].Center)) kept++; }
        target = Math.Max(target, boxes.Count);
        int limit = target * 4;
        while (kept < target && pieces.Count < limit)
        {
            int biggest = 0;
            float best = -1f;
            for (int i = 0; i < pieces.Count; i++)
            {
                var sz = pieces[i].Size;
                float v = sz.X * sz.Y * sz.Z;
                if (v > best) { best = v; biggest = i; }
            }
            var p = pieces[biggest];
            var from = boxes[source[biggest]];
            var (a, b) = Split(p, rng.Range(0.35f, 0.65f));
            if (Inside(from, p.Center)) kept--;
            if (Inside(from, a.Center)) kept++;
            if (Inside(from, b.Center)) kept++;
            pieces[biggest] = a;
            pieces.Add(b);
            source.Add(source[biggest]);
        }
        result.Clear();
        for (int i = 0; i < pieces.Count; i++)
            if (Inside(boxes[source[i]], pieces[i].Center)) result.Add(pieces[i] with { Shape = MeshShape.Box });
        if (result.Count == 0) foreach (var piece in pieces) result.Add(piece with { Shape = MeshShape.Box });
    }

    /// <summary>Whether a point lies inside the shape the box bounds (boxes hold everything in them).</summary>
    public static bool Inside(FragmentBox shape, Vector3 point)
    {
        var local = Vector3.Transform(point - shape.Center, Quaternion.Inverse(shape.Rotation)) / (shape.Size * 0.5f);
        return shape.Shape switch
        {
            MeshShape.Cylinder or MeshShape.Wheel or MeshShape.Capsule => local.X * local.X + local.Z * local.Z <= 1f,
            MeshShape.Sphere => local.LengthSquared() <= 1f,
            _ => true,
        };
    }

    /// <summary>Splits a box across its longest side at <paramref name="ratio"/> of its length.</summary>
    public static (FragmentBox, FragmentBox) Split(FragmentBox box, float ratio)
    {
        var s = box.Size;
        Vector3 axis = s.X >= s.Y && s.X >= s.Z ? Vector3.UnitX : s.Y >= s.Z ? Vector3.UnitY : Vector3.UnitZ;
        float length = Vector3.Dot(s, axis);
        float la = length * ratio, lb = length - la;
        var sizeA = s - axis * (length - la);
        var sizeB = s - axis * (length - lb);
        var worldAxis = Vector3.Transform(axis, box.Rotation);
        var centerA = box.Center - worldAxis * (length * 0.5f - la * 0.5f);
        var centerB = box.Center + worldAxis * (length * 0.5f - lb * 0.5f);
        return (box with { Center = centerA, Size = sizeA }, box with { Center = centerB, Size = sizeB });
    }
}
