namespace Crushpit.Content.Vehicles;

/// <summary>Driveable scenery made as triangle meshes that look and collide alike: bowls, ramps, flat pads.</summary>
public static class Terrain
{
    /// <summary>Flat-shaded geometry: every triangle has its own three vertices, normals facing up or out.</summary>
    public sealed class Geometry
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Indices = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, bool faceUp = true)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            if (faceUp && n.Y < 0f) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            int i = Vertices.Count;
            Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
            Normals.Add(n); Normals.Add(n); Normals.Add(n);
            Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool faceUp = true)
        {
            Triangle(a, b, c, faceUp);
            Triangle(a, c, d, faceUp);
        }

        public Mesh ToMesh(string name) => new()
        {
            Shape = MeshShape.Custom, Name = name,
            Vertices = Vertices.ToArray(), Normals = Normals.ToArray(), Indices = Indices.ToArray(),
        };
    }

    /// <summary>
    /// A bowl arena: a flat floor, walls that rise to a lip, and an outer slope back down to the ground so trucks
    /// can drive in. Radii in metres from the centre; heights above the ground.
    /// </summary>
    public static Geometry Bowl(float floorRadius = 16f, float wallRadius = 30f, float lipRadius = 33f, float outerRadius = 50f, float height = 6f, int segments = 48)
    {
        var g = new Geometry();
        // Ring profile: (radius, height). The floor sits a hair above the ground so it draws over it.
        var rings = new[] { (0f, 0.04f), (floorRadius, 0.04f), (floorRadius + (wallRadius - floorRadius) * 0.5f, height * 0.3f), (wallRadius, height), (lipRadius, height), (outerRadius, 0.02f) };
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            for (int r = 0; r < rings.Length - 1; r++)
            {
                var (ri, hi) = rings[r]; var (ro, ho) = rings[r + 1];
                var p0 = At(ri, hi, a0); var p1 = At(ri, hi, a1); var p2 = At(ro, ho, a1); var p3 = At(ro, ho, a0);
                if (ri == 0f) g.Triangle(p0, p2, p3);
                else g.Quad(p0, p1, p2, p3);
            }
        }
        return g;
    }

    private static Vector3 At(float r, float h, float a) => new(MathF.Sin(a) * r, h, MathF.Cos(a) * r);

    /// <summary>A wedge ramp rising along +Z from the ground to <paramref name="height"/>, with a flat top deck.</summary>
    public static Geometry Ramp(float width, float length, float height, float deck = 0f)
    {
        var g = new Geometry();
        float hw = width / 2f;
        Vector3 a = new(-hw, 0, 0), b = new(hw, 0, 0), c = new(hw, height, length), d = new(-hw, height, length);
        g.Quad(a, b, c, d);
        var e = new Vector3(hw, 0, length + deck); var f = new Vector3(-hw, 0, length + deck);
        var c2 = new Vector3(hw, height, length + deck); var d2 = new Vector3(-hw, height, length + deck);
        if (deck > 0f) g.Quad(d, c, c2, d2);
        // Sides and back face outwards (not up).
        g.Triangle(b, e, c2, false); g.Triangle(b, c2, c, false);
        g.Triangle(a, d, d2, false); g.Triangle(a, d2, f, false);
        g.Quad(f, d2, c2, e, false);
        return g;
    }

    /// <summary>Puts a piece of geometry in the scene: drawn, and solid as a static triangle mesh.</summary>
    public static SceneObject Place(string name, Geometry g, Vector3 position, Quaternion rotation, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        o.Add(new MeshRenderer { Mesh = g.ToMesh(name), Material = material });
        o.Add(new MeshCollider { Vertices = g.Vertices.ToArray(), Indices = g.Indices.ToArray() });
        return o;
    }
}
