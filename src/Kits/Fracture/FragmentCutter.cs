using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>A box-shaped piece of an object in world space.</summary>
public readonly record struct FragmentBox(Vector3 Center, Vector3 Size, Quaternion Rotation, Material Material);

/// <summary>Cuts an object's meshes into box pieces by repeated uneven halving of the biggest piece.</summary>
public static class FragmentCutter
{
    /// <summary>The world boxes of an object's visible meshes.</summary>
    public static void Boxes(SceneObject target, List<FragmentBox> into)
    {
        var renderers = new List<MeshRenderer>();
        target.CollectInChildren(renderers, includeInactive: false);
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            var world = r.LocalMatrix * r.Transform.LocalToWorld;
            if (!Matrix4x4.Decompose(world, out var scale, out var rot, out var pos)) continue;
            var size = r.Mesh.HalfExtents * 2f * Vector3.Abs(scale);
            if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) continue;
            into.Add(new FragmentBox(pos, size, rot, r.Material));
        }
    }

    /// <summary>The average of the centres of an object's meshes; its position when it has none.</summary>
    public static Vector3 Centroid(SceneObject target)
    {
        var boxes = new List<FragmentBox>();
        Boxes(target, boxes);
        if (boxes.Count == 0) return target.Transform.Position;
        var sum = Vector3.Zero;
        foreach (var b in boxes) sum += b.Center;
        return sum / boxes.Count;
    }

    /// <summary>Cuts the boxes into about <paramref name="target"/> pieces, shared by volume.</summary>
    public static List<FragmentBox> Cut(List<FragmentBox> boxes, int target, Rng rng)
    {
        var pieces = new List<FragmentBox>(boxes);
        target = Math.Max(target, pieces.Count);
        while (pieces.Count < target)
        {
            int biggest = 0;
            float best = -1f;
            for (int i = 0; i < pieces.Count; i++)
            {
                var s = pieces[i].Size;
                float v = s.X * s.Y * s.Z;
                if (v > best) { best = v; biggest = i; }
            }
            var p = pieces[biggest];
            var (a, b) = Split(p, rng.Range(0.35f, 0.65f));
            pieces[biggest] = a;
            pieces.Add(b);
        }
        return pieces;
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
