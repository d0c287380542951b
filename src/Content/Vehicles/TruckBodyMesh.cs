using System.Numerics;

namespace Crushpit.Content.Vehicles;

/// <summary>
/// A low-poly pickup body as custom geometry: a long lower hull with a slanted cab on top, extruded across the
/// width. Length runs along +Z (the front), size is the whole body's extent. Shared per size like the primitives.
/// </summary>
public static class TruckBodyMesh
{
    private static readonly Dictionary<Vector3, Mesh> shared = new();

    public static Mesh Get(Vector3 size)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(size, out var m)) shared[size] = m = Build(size);
            return m;
        }
    }

    private static Mesh Build(Vector3 s)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        float L = s.Z, H = s.Y, W = s.X / 2f;
        float y0 = -H / 2f;
        // Two convex side profiles (z, y): the hull, and the cab with a raked windscreen.
        var hull = new[] { new Vector2(-L / 2, y0), new Vector2(L / 2, y0), new Vector2(L / 2, y0 + H * 0.5f), new Vector2(L * 0.42f, y0 + H * 0.58f), new Vector2(-L / 2, y0 + H * 0.55f) };
        var cab = new[] { new Vector2(-L * 0.12f, y0 + H * 0.55f), new Vector2(L * 0.3f, y0 + H * 0.56f), new Vector2(L * 0.16f, y0 + H), new Vector2(-L * 0.1f, y0 + H) };
        Prism(hull, W, v, n, idx);
        Prism(cab, W * 0.9f, v, n, idx);
        return new Mesh { Shape = MeshShape.Custom, Size = s, Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray(), Name = "TruckBody" };
    }

    /// <summary>Extrudes a convex profile in the z-y plane from -halfWidth to +halfWidth along X, with flat normals.</summary>
    private static void Prism(Vector2[] p, float halfWidth, List<Vector3> v, List<Vector3> n, List<int> idx)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            int start = v.Count;
            var normal = new Vector3(side, 0, 0);
            foreach (var q in p) { v.Add(new Vector3(side * halfWidth, q.Y, q.X)); n.Add(normal); }
            for (int i = 1; i + 1 < p.Length; i++) Tri(v, idx, start, start + i, start + i + 1, normal);
        }
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            var edge = b - a;
            var centre = Vector2.Zero;
            foreach (var q in p) centre += q / p.Length;
            var outward = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward, (a + b) / 2 - centre) < 0) outward = -outward;
            var normal = Vector3.Normalize(new Vector3(0, outward.Y, outward.X));
            int s0 = v.Count;
            v.Add(new Vector3(-halfWidth, a.Y, a.X)); v.Add(new Vector3(halfWidth, a.Y, a.X));
            v.Add(new Vector3(halfWidth, b.Y, b.X)); v.Add(new Vector3(-halfWidth, b.Y, b.X));
            for (int k = 0; k < 4; k++) n.Add(normal);
            Tri(v, idx, s0, s0 + 1, s0 + 2, normal);
            Tri(v, idx, s0, s0 + 2, s0 + 3, normal);
        }
    }

    /// <summary>Adds a triangle wound counter-clockwise seen from where its normal points.</summary>
    private static void Tri(List<Vector3> v, List<int> idx, int a, int b, int c, Vector3 normal)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }
}
