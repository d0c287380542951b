/*
 * Turns a mesh description into triangles, either as a GPU mesh or as plain arrays. Both entry
 * points run Fill, which empties the shared lists, picks a generator by shape and lets it append
 * vertices and indices. Build then passes the lists to Upload, while Geometry copies them out, so
 * a later build cannot change its result. Because the lists are instance state, one factory can
 * work on only one mesh at a time.
 */
using System.Numerics;
using Crushpit.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Crushpit.Desktop.Render;

/// <summary>Builds the engine's procedural mesh descriptions into vertex lists (metres, outward normals, UVs in metres).</summary>
public sealed class MeshFactory
{
    /// <summary>
    /// The positions, normals and texture coordinates run in parallel: entry i of each describes
    /// vertex i, and idx refers to them by that number, three entries to a triangle.
    /// </summary>
    private readonly List<Vector3> pos = new(), nrm = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> idx = new();

    /// <summary>Adds a triangle wound counter-clockwise seen from the side its normal points to.</summary>
    private void Tri(int a, int b, int c)
    {
        // The summed vertex normals stand for the outward side. If the geometric normal of a, b, c
        // points the other way, b and c are swapped, so generators may pass corners in either
        // order as long as their normals are right.
        var n = nrm[a] + nrm[b] + nrm[c];
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(face, n) < 0) { idx.Add(a); idx.Add(c); idx.Add(b); }
        else { idx.Add(a); idx.Add(b); idx.Add(c); }
    }

    private int V(Vector3 p, Vector3 n, Vector2 t)
    {
        pos.Add(p); nrm.Add(n); uv.Add(t);
        return pos.Count - 1;
    }

    /// <summary>
    /// Corners must run around the edge, since the quad is split along the a–c diagonal. It gets
    /// four vertices of its own, which keeps the shading flat and the edges hard against
    /// neighbouring faces.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float uScale, float vScale)
    {
        int i0 = V(a, n, new(0, 0)), i1 = V(b, n, new(uScale, 0)), i2 = V(c, n, new(uScale, vScale)), i3 = V(d, n, new(0, vScale));
        Tri(i0, i1, i2); Tri(i0, i2, i3);
    }

    public RMesh Build(Crushpit.Engine.Mesh m)
    {
        Fill(m);
        return Upload();
    }

    /// <summary>The mesh's triangles on the CPU, as <see cref="Build"/> would upload them (for merging into batches).</summary>
    public MeshGeometry Geometry(Crushpit.Engine.Mesh m)
    {
        Fill(m);
        return new MeshGeometry(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private void Fill(Crushpit.Engine.Mesh m)
    {
        pos.Clear(); nrm.Clear(); uv.Clear(); idx.Clear();
        var s = m.Size;
        // Fewer than 3 segments cannot enclose a volume; 64 caps the vertex count whatever the
        // description asks for.
        int seg = Math.Clamp(m.Segments, 3, 64);
        switch (m.Shape)
        {
            case MeshShape.Box: Box(s); break;
            // A single upward face at y = 0, so Size.Y has no effect. Texture coordinates grow by
            // one per 4 units: a plane 8 wide repeats its texture twice.
            case MeshShape.Plane: Quad(new(-s.X / 2, 0, -s.Z / 2), new(s.X / 2, 0, -s.Z / 2), new(s.X / 2, 0, s.Z / 2), new(-s.X / 2, 0, s.Z / 2), Vector3.UnitY, s.X / 4, s.Z / 4); break;
            case MeshShape.Sphere: Sphere(s / 2, seg, 0f); break;
            // Size.Y is the full height including the caps. Size (1, 2, 1) gives radius 0.5 and
            // stretch 0.5, so the tips lie at ±1. When Y is no larger than X the stretch is 0 and
            // a sphere as high as X remains.
            case MeshShape.Capsule: Sphere(new Vector3(s.X / 2, s.X / 2, s.Z / 2), seg, MathF.Max(0, s.Y / 2 - s.X / 2)); break;
            case MeshShape.Cylinder: Cylinder(s.X / 2, s.Z / 2, s.X / 2, s.Z / 2, s.Y, seg, false); break;
            // The tip keeps a tiny radius, which is below the limit at which Cylinder leaves out a
            // cap.
            case MeshShape.Cone: Cylinder(s.X / 2, s.Z / 2, 0.0001f, 0.0001f, s.Y, seg, false); break;
            // A wheel's axle lies along X: Size.X is its width and Size.Y its diameter.
            case MeshShape.Wheel: Cylinder(s.Y / 2, s.Z / 2, s.Y / 2, s.Z / 2, s.X, seg, true); break;
            case MeshShape.Ramp: Ramp(s); break;
            // Size.X is the outer diameter and Size.Y the tube's thickness. X = 2 and Y = 0.5 give
            // ring 0.75 and tube 0.25, which puts the outer edge at 1.
            case MeshShape.Torus: Torus(MathF.Max(0.01f, s.X / 2 - s.Y / 2), s.Y / 2, seg); break;
            case MeshShape.Custom: Custom(m); break;
        }
        // A shape that produced no vertices, such as a custom mesh without vertex or index data,
        // becomes a unit cube, so callers do not get an empty mesh.
        if (pos.Count == 0) Box(Vector3.One);
    }

    private void Box(Vector3 s)
    {
        var h = s / 2;
        Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ, s.X / 4, s.Y / 4);
        Quad(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), -Vector3.UnitZ, s.X / 4, s.Y / 4);
        Quad(new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), Vector3.UnitX, s.Z / 4, s.Y / 4);
        Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX, s.Z / 4, s.Y / 4);
        Quad(new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), Vector3.UnitY, s.X / 4, s.Z / 4);
        Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY, s.X / 4, s.Z / 4);
    }

    private void Ramp(Vector3 s)
    {
        var h = s / 2;
        // Rises from the ground at -Z to full height at +Z.
        var b0 = new Vector3(-h.X, -h.Y, -h.Z); var b1 = new Vector3(h.X, -h.Y, -h.Z);
        var b2 = new Vector3(h.X, -h.Y, h.Z); var b3 = new Vector3(-h.X, -h.Y, h.Z);
        var t2 = new Vector3(h.X, h.Y, h.Z); var t3 = new Vector3(-h.X, h.Y, h.Z);
        Quad(b0, b1, b2, b3, -Vector3.UnitY, s.X / 4, s.Z / 4);
        Quad(b3, b2, t2, t3, Vector3.UnitZ, s.X / 4, s.Y / 4);
        // Perpendicular to the slope's direction (0, s.Y, s.Z). With Y = 3 and Z = 4 it is (0,
        // 0.8, -0.6), and the slope below is 5 long, so its texture runs to 1.25.
        var slopeN = Vector3.Normalize(new Vector3(0, s.Z, -s.Y));
        Quad(b0, b1, t2, t3, slopeN, s.X / 4, MathF.Sqrt(s.Y * s.Y + s.Z * s.Z) / 4);
        int a = V(b1, Vector3.UnitX, new(0, 0)), b = V(b2, Vector3.UnitX, new(s.Z / 4, 0)), c = V(t2, Vector3.UnitX, new(s.Z / 4, s.Y / 4));
        Tri(a, b, c);
        a = V(b0, -Vector3.UnitX, new(0, 0)); b = V(b3, -Vector3.UnitX, new(s.Z / 4, 0)); c = V(t3, -Vector3.UnitX, new(s.Z / 4, s.Y / 4));
        Tri(a, b, c);
    }

    /// <summary>An ellipsoid; <paramref name="stretch"/> pulls the halves apart into a capsule.</summary>
    private void Sphere(Vector3 r, int slices, float stretch)
    {
        int rings = Math.Max(4, slices / 2 + (stretch > 0 ? 1 : 0));
        int start = pos.Count;
        for (int i = 0; i <= rings; i++)
        {
            float v = i / (float)rings;
            float phi = v * MathF.PI;
            float y = MathF.Cos(phi), sr = MathF.Sin(phi);
            // The upper rows move up and the lower rows down; the band of triangles between the
            // two groups becomes the capsule's straight wall.
            float off = stretch > 0 ? (y >= 0 ? stretch : -stretch) : 0;
            // The last column repeats the first position with u at its full value. Sharing one
            // vertex there would squeeze the whole texture backwards into the last slice.
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices;
                float th = u * MathF.PI * 2;
                var unit = new Vector3(MathF.Cos(th) * sr, y, MathF.Sin(th) * sr);
                var p = unit * r + new Vector3(0, off, 0);
                var n = Vector3.Normalize(unit / (r * r + new Vector3(1e-6f)));
                V(p, n, new(u * 3, v * 1.5f));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                // At the poles a row shrinks to a point, so one triangle of each pair would have
                // no area and is left out. With 16 slices and 8 rings, 224 triangles remain
                // instead of 256.
                if (i > 0) Tri(a, c, b);
                if (i < rings - 1) Tri(b, c, d);
            }
    }

    /// <summary>A capped cylinder or cone along Y (or X for wheels) with radii at the bottom and top.</summary>
    private void Cylinder(float rx0, float rz0, float rx1, float rz1, float height, int slices, bool alongX)
    {
        int start = pos.Count;
        float h = height / 2;
        // Swapping X and Y lays the axis along X. The swap also mirrors the shape, which would
        // turn the triangles inside out if Tri did not set the winding from the normals.
        Vector3 Map(Vector3 p) => alongX ? new Vector3(p.Y, p.X, p.Z) : p;
        // Radius lost per unit of height, used to tilt the side normals. A cone of radius 1 and
        // height 2 gives about 0.5; equal radii give 0. The lower bound on height prevents a
        // division by zero.
        float slope = (MathF.Max(rx0, rz0) - MathF.Max(rx1, rz1)) / MathF.Max(height, 1e-4f);
        for (int j = 0; j <= slices; j++)
        {
            float u = j / (float)slices, th = u * MathF.PI * 2;
            float c = MathF.Cos(th), s = MathF.Sin(th);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            V(Map(new Vector3(c * rx0, -h, s * rz0)), Map(n), new(u * 4, 0));
            V(Map(new Vector3(c * rx1, h, s * rz1)), Map(n), new(u * 4, height / 4));
        }
        for (int j = 0; j < slices; j++)
        {
            // Vertices alternate bottom and top, so a and a + 1 are one edge of the wall and a + 2
            // and a + 3 the next.
            int a = start + j * 2;
            Tri(a, a + 2, a + 1); Tri(a + 1, a + 2, a + 3);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -h : h;
            float rx = cap == 0 ? rx0 : rx1, rz = cap == 0 ? rz0 : rz1;
            if (rx < 0.001f) continue;
            var n = Map(new Vector3(0, cap == 0 ? -1 : 1, 0));
            // Caps need vertices of their own because their normals point along the axis, not
            // outwards like the wall's.
            int center = V(Map(new Vector3(0, y, 0)), n, new(0.5f, 0.5f));
            int first = pos.Count;
            for (int j = 0; j <= slices; j++)
            {
                float th = j / (float)slices * MathF.PI * 2;
                V(Map(new Vector3(MathF.Cos(th) * rx, y, MathF.Sin(th) * rz)), n, new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int j = 0; j < slices; j++) Tri(center, first + j, first + j + 1);
        }
    }

    private void Torus(float ring, float tube, int seg)
    {
        int start = pos.Count, minor = Math.Max(6, seg / 2);
        for (int i = 0; i <= seg; i++)
        {
            float a = i / (float)seg * MathF.PI * 2;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= minor; j++)
            {
                float b = j / (float)minor * MathF.PI * 2;
                // Points from the tube's centre line to its surface, so it serves both as the
                // normal and, times the tube radius, as the offset. At b = 0 it faces away from
                // the ring's centre.
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                V(dir * ring + n * tube, n, new(i / (float)seg * 4, j / (float)minor));
            }
        }
        int row = minor + 1;
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < minor; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                Tri(a, c, b); Tri(b, c, d);
            }
    }

    private void Custom(Crushpit.Engine.Mesh m)
    {
        if (m.Vertices == null || m.Indices == null) return;
        var v = m.Vertices;
        var n = m.Normals;
        // Normals count only when there is one per vertex; otherwise they are ignored.
        bool hasNormals = n != null && n.Length == v.Length;
        // Without normals each triangle gets its own flat ones.
        if (!hasNormals)
        {
            // One or two indices left over at the end are skipped: 8 indices make 2 triangles.
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                var a = v[m.Indices[i]]; var b = v[m.Indices[i + 1]]; var c = v[m.Indices[i + 2]];
                var fn = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // A triangle without area has no direction and normalizes to NaN; it gets an
                // upward normal instead.
                if (float.IsNaN(fn.X)) fn = Vector3.UnitY;
                int i0 = V(a, fn, new(a.X / 4, a.Z / 4)), i1 = V(b, fn, new(b.X / 4, b.Z / 4)), i2 = V(c, fn, new(c.X / 4, c.Z / 4));
                idx.Add(i0); idx.Add(i1); idx.Add(i2);
            }
            return;
        }
        for (int i = 0; i < v.Length; i++) V(v[i], n![i], m.UVs != null && i < m.UVs.Length ? m.UVs[i] : new Vector2(v[i].X / 4, v[i].Z / 4));
        // The source indices are used unchanged, which works because Fill emptied the lists and
        // vertex i was stored at position i. The winding is kept as supplied, since Tri is
        // bypassed.
        for (int i = 0; i + 2 < m.Indices.Length; i += 3) { idx.Add(m.Indices[i]); idx.Add(m.Indices[i + 1]); idx.Add(m.Indices[i + 2]); }
    }

    private unsafe RMesh Upload()
    {
        // Indices are uploaded as 16-bit values. A mesh too big for them is written out without
        // indices, one vertex per index entry: 70,000 vertices with 300,000 indices become 300,000
        // vertices.
        bool indexed = pos.Count < 65535;
        int vc = indexed ? pos.Count : idx.Count;
        var mesh = new RMesh { VertexCount = vc, TriangleCount = idx.Count / 3 };
        // Allocated with raylib's allocator because UnloadMesh frees these arrays with its
        // counterpart.
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        for (int k = 0; k < vc; k++)
        {
            int i = indexed ? k : idx[k];
            mesh.Vertices[k * 3] = pos[i].X; mesh.Vertices[k * 3 + 1] = pos[i].Y; mesh.Vertices[k * 3 + 2] = pos[i].Z;
            mesh.Normals[k * 3] = nrm[i].X; mesh.Normals[k * 3 + 1] = nrm[i].Y; mesh.Normals[k * 3 + 2] = nrm[i].Z;
            mesh.TexCoords[k * 2] = uv[i].X; mesh.TexCoords[k * 2 + 1] = uv[i].Y;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
            for (int k = 0; k < idx.Count; k++) mesh.Indices[k] = (ushort)idx[k];
        }
        // Creates the GPU buffers and stores their ids in the struct, so it needs a current GL
        // context and must come before the return.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>Positions, normals, texture coordinates and triangle indices of one built mesh.</summary>
public sealed record MeshGeometry(Vector3[] Positions, Vector3[] Normals, Vector2[] UVs, int[] Indices);
