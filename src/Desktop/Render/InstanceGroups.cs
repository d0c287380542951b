using System.Numerics;
using Crushpit.Engine;
using EMesh = Crushpit.Engine.Mesh;

namespace Crushpit.Desktop.Render;

/// <summary>
/// Which renderers can share one instanced draw: the same mesh under the same material values but colour and
/// smoothness, which travel with each instance. See-through surfaces are drawn one by one back to front, so they join
/// no group. Group numbers hold while the renderer keeps its mesh and look.
/// </summary>
public sealed class InstanceGroups
{
    public readonly record struct Key(EMesh Mesh, string? Texture, float TextureScale, Color Emissive, bool Unlit);

    private readonly Dictionary<Key, int> lit = new();
    private readonly Dictionary<EMesh, int> depth = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many group numbers <see cref="Lit"/> has handed out (an upper bound for a pass's groups).</summary>
    public int LitCount => lit.Count;
    public int DepthCount => depth.Count;

    /// <summary>The lit pass's group of <paramref name="r"/>, or -1 when it is drawn on its own (see-through).</summary>
    public int Lit(MeshRenderer r)
    {
        var m = r.Material;
        if (m.Transparent) return -1;
        var key = new Key(r.Mesh, m.Texture, m.TextureScale, m.Emissive, m.Unlit);
        if (!lit.TryGetValue(key, out int g)) { g = lit.Count; lit[key] = g; }
        return g;
    }

    /// <summary>The shadow pass's group of <paramref name="r"/>: depth needs only the mesh.</summary>
    public int Depth(MeshRenderer r)
    {
        if (!depth.TryGetValue(r.Mesh, out int g)) { g = depth.Count; depth[r.Mesh] = g; }
        return g;
    }

    /// <summary>Forgets the groups when a scene full of one-off meshes has filled the maps (numbers start again).</summary>
    public bool TrimIfLarge(int limit = 8192)
    {
        if (lit.Count <= limit && depth.Count <= limit) return false;
        lit.Clear(); depth.Clear();
        return true;
    }
}

/// <summary>
/// One pass's draws in order: items are added with a group (or -1) and a sort key (distance, nearest first), and come
/// out as runs. A run draws every visible member of its group at once, in the place of its nearest member, its
/// instances nearest first; an item without a group, or alone in its group this pass, is a run of one.
/// </summary>
public sealed class DrawOrder
{
    /// <summary>Members[First .. First + Count) are drawn by one call.</summary>
    public readonly record struct Run(int First, int Count, int Group);

    private float[] keys = new float[256];
    private int[] perm = new int[256], items = new int[256], groups = new int[256];
    private int[] members = new int[256];
    private int[] counts = new int[64], starts = new int[64], filled = new int[64];
    private readonly List<Run> runs = new();
    private int n;

    public IReadOnlyList<Run> Runs => runs;
    /// <summary>The items in draw order, each run's instances together.</summary>
    public ReadOnlySpan<int> Members => members.AsSpan(0, n);
    public int Count => n;

    public void Clear() { n = 0; runs.Clear(); }

    public void Add(int item, int group, float key)
    {
        if (n == keys.Length)
        {
            Array.Resize(ref keys, n * 2); Array.Resize(ref perm, n * 2); Array.Resize(ref items, n * 2);
            Array.Resize(ref groups, n * 2); Array.Resize(ref members, n * 2);
        }
        keys[n] = key; perm[n] = n; items[n] = item; groups[n] = group;
        if (group >= counts.Length)
        {
            int size = Math.Max(group + 1, counts.Length * 2);
            Array.Resize(ref counts, size); Array.Resize(ref starts, size); Array.Resize(ref filled, size);
        }
        if (group >= 0) counts[group]++;
        n++;
    }

    /// <summary>Sorts the pass and lays out its runs; the group tallies are left clean for the next pass.</summary>
    public void Build()
    {
        runs.Clear();
        Array.Sort(keys, perm, 0, n);
        int cursor = 0;
        for (int k = 0; k < n; k++)
        {
            int i = perm[k], g = groups[i];
            if (g < 0 || counts[g] < 2) { members[cursor] = items[i]; runs.Add(new Run(cursor, 1, g)); cursor++; continue; }
            if (filled[g] == 0) { starts[g] = cursor; runs.Add(new Run(cursor, counts[g], g)); cursor += counts[g]; }
            members[starts[g] + filled[g]++] = items[i];
        }
        for (int i = 0; i < n; i++) { int g = groups[i]; if (g >= 0) { counts[g] = 0; filled[g] = 0; } }
    }
}

/// <summary>
/// What each instance carries to the GPU, 32 floats: its placement (four columns), the placement's normal matrix
/// (three columns, the first with the smoothness in its fourth value) and its colour.
/// </summary>
public static class InstanceLayout
{
    public const int Floats = 32, Stride = Floats * sizeof(float);
    /// <summary>Attribute locations: the placement takes four, the normal matrix three, the colour one.</summary>
    public const int ModelLocation = 8, NormalLocation = 12, ColorLocation = 15;

    /// <param name="world">the placement in the engine's row-vector form (as <c>LocalMatrix * LocalToWorld</c>)</param>
    public static void Write(float[] dst, int slot, in Matrix4x4 world, Vector4 color, float smoothness)
    {
        int o = slot * Floats;
        // A row-vector matrix's rows are the column-vector matrix's columns, which is what GL reads per attribute.
        dst[o] = world.M11; dst[o + 1] = world.M12; dst[o + 2] = world.M13; dst[o + 3] = world.M14;
        dst[o + 4] = world.M21; dst[o + 5] = world.M22; dst[o + 6] = world.M23; dst[o + 7] = world.M24;
        dst[o + 8] = world.M31; dst[o + 9] = world.M32; dst[o + 10] = world.M33; dst[o + 11] = world.M34;
        dst[o + 12] = world.M41; dst[o + 13] = world.M42; dst[o + 14] = world.M43; dst[o + 15] = world.M44;
        // Normals go through the inverse transpose, so a stretched box still lights its faces right.
        if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
        // Column j of the column-vector inverse transpose is column j of the row-vector inverse.
        dst[o + 16] = inv.M11; dst[o + 17] = inv.M21; dst[o + 18] = inv.M31; dst[o + 19] = smoothness;
        dst[o + 20] = inv.M12; dst[o + 21] = inv.M22; dst[o + 22] = inv.M32; dst[o + 23] = 0f;
        dst[o + 24] = inv.M13; dst[o + 25] = inv.M23; dst[o + 26] = inv.M33; dst[o + 27] = 0f;
        dst[o + 28] = color.X; dst[o + 29] = color.Y; dst[o + 30] = color.Z; dst[o + 31] = color.W;
    }
}
