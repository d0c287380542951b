using System.Numerics;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using EMesh = Crushpit.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Crushpit.Desktop.Render;

/// <summary>
/// Merges scenery that stands still into a few big meshes per spatial cell and look, so the software rasteriser
/// pays one draw call for a whole stretch of wall instead of one per block. Nothing is declared static: a renderer
/// joins a batch once it has kept its place and look for 30 frames, and any change to a member (moved, destroyed,
/// switched off, material or mesh changed) breaks its batch the same frame, so every member is drawn on its own
/// again until the rest are merged anew. The parts under a moving body are merged with their siblings in their
/// parent's space and drawn with the parent's matrix; a body's own mesh is merged only while it rests, with the
/// other resting bodies of its cell (apart from the scenery), and drawn alone again the frame it moves.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Frames a renderer must stay unchanged before it is merged.</summary>
    public const int StableFrames = 30;
    /// <summary>How often (in frames) waiting renderers are gathered into new batches.</summary>
    public const int BuildEvery = 30;
    public const float CellSize = 24f;
    private const int MaxVertices = 60_000, MaxMemberVertices = 4_096, MinMembers = 2;

    /// <summary>
    /// What a merged mesh shares: everything of the material but its colour and texture scale, which go into the
    /// vertices, and the colour's alpha (1 for opaque: see-through surfaces merge only with those as clear as they are).
    /// </summary>
    public readonly record struct BatchKey(string? Texture, Color Emissive, bool Unlit, bool Shadows, int Layer, float Alpha)
    {
        public bool Transparent => Alpha < 0.999f;
    }

    internal readonly record struct Look(EMesh Mesh, Color Color, string? Texture, float TextureScale, Color Emissive, float Smoothness, bool Unlit, bool Shadows, int Layer)
    {
        public static Look Of(MeshRenderer r)
        {
            var m = r.Material;
            return new Look(r.Mesh, m.Color, m.Texture, m.TextureScale, m.Emissive, Math.Clamp(m.Smoothness + m.Metallic * 0.3f, 0f, 1f), m.Unlit, r.CastShadows, r.SceneObject.Layer);
        }
        public BatchKey Key => new(Texture, Emissive, Unlit, Shadows, Layer, Color.A >= 0.999f ? 1f : Color.A);
    }

    internal sealed class Track
    {
        public MeshRenderer Renderer = null!;
        public Matrix4x4 World, Rel;
        public Transform? Anchor;
        public Look Look;
        public int Stable, Seen;
        public bool UnderBody, OnBody, TooBig;
        public Batch? Batch;
    }

    /// <summary>One merged mesh: its members' triangles in world space, coloured per vertex.</summary>
    public sealed class Batch
    {
        public BatchKey Key { get; internal set; }
        /// <summary>The transform the triangles are kept relative to (a moving body's part), or null for world space.</summary>
        public Transform? Anchor { get; internal set; }
        /// <summary>Bounds in the batch's own space (world, or the anchor's).</summary>
        public Vector3 Center { get; internal set; }
        public float Radius { get; internal set; }
        /// <summary>Where the batch is drawn this frame.</summary>
        public Matrix4x4 Model => Anchor?.LocalToWorld ?? Matrix4x4.Identity;

        public void WorldBounds(out Vector3 center, out float radius)
        {
            if (Anchor == null) { center = Center; radius = Radius; return; }
            var m = Anchor.LocalToWorld;
            center = Vector3.Transform(Center, m);
            radius = Radius * Frustum.MaxScale(m);
        }
        public int VertexCount { get; internal set; }
        public int IndexCount { get; internal set; }
        public int MemberCount => members.Count;
        public RMesh Mesh;
        internal readonly List<Track> members = new();
        internal int seen;
        internal bool broken;
        // The merged arrays while the uploader copies them (the batcher's scratch; only the first VertexCount/IndexCount entries count).
        public float[] Positions = Array.Empty<float>(), Normals = Array.Empty<float>(), TexCoords = Array.Empty<float>();
        public byte[] Colors = Array.Empty<byte>();
        public ushort[] Indices = Array.Empty<ushort>();
    }

    private readonly Func<EMesh, MeshGeometry> geometryOf;
    private readonly Action<Batch> upload, release;
    private readonly Dictionary<MeshRenderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, MeshGeometry> geometry = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> batches = new();
    private readonly Stack<Track> spareTracks = new();
    private readonly Stack<Batch> spareBatches = new();
    // Sized for the biggest batches a level makes (a wreck's settled parts, a stretch of stands), so merging one in
    // the middle of a fight grows nothing (about 0.6 MB).
    private const int ScratchVertices = 16_384;
    private float[] scratchPositions = new float[ScratchVertices * 3], scratchNormals = new float[ScratchVertices * 3], scratchTexCoords = new float[ScratchVertices * 2];
    private byte[] scratchColors = new byte[ScratchVertices * 4];
    private ushort[] scratchIndices = new ushort[ScratchVertices * 2];
    private readonly List<Track> scratch = new();
    private readonly List<MeshRenderer> gone = new();
    private readonly Dictionary<(Transform?, int, int, bool, BatchKey), List<Track>> groups = new(512);
    private readonly Stack<List<Track>> spareLists = new();
    private int frame;

    /// <param name="geometryOf">The CPU triangles of a mesh (cached here per mesh).</param>
    /// <param name="upload">Puts a new batch's arrays on the GPU (fills <see cref="Batch.Mesh"/>).</param>
    /// <param name="release">Frees a batch's GPU mesh.</param>
    public StaticBatcher(Func<EMesh, MeshGeometry> geometryOf, Action<Batch> upload, Action<Batch> release)
    {
        this.geometryOf = geometryOf;
        this.upload = upload;
        this.release = release;
    }

    public bool Enabled { get; set; } = true;
    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Whether <paramref name="r"/> is drawn by a batch this frame.</summary>
    public bool IsBatched(MeshRenderer r) => tracks.TryGetValue(r, out var t) && t.Batch != null;

    /// <summary>
    /// Starts a frame's gathering. Every <see cref="BuildEvery"/> frames renderers that stood still up to the last
    /// frame are merged first, so a batch's first frame already leaves its members out of the caller's lists.
    /// </summary>
    public void BeginFrame()
    {
        if (Enabled && frame % BuildEvery == 0) Build();
        frame++;
    }

    /// <summary>
    /// Notes a renderer that is drawn this frame at <paramref name="world"/>. True when a batch draws it, so the
    /// caller leaves it out of its own list.
    /// </summary>
    public bool Observe(MeshRenderer r, in Matrix4x4 world)
    {
        if (!tracks.TryGetValue(r, out var t))
        {
            t = spareTracks.Count > 0 ? spareTracks.Pop() : new Track();
            t.Renderer = r; t.Look = Look.Of(r); t.Stable = 0; t.Batch = null; t.TooBig = false;
            var body = r.GetComponentInParent<Rigidbody>();
            t.UnderBody = body != null;
            // A part below a body keeps its place on it; the body's own mesh moves with it and is drawn alone.
            t.OnBody = body != null && body.SceneObject != r.SceneObject;
            t.World = world;
            t.Anchor = t.OnBody ? r.Transform.Parent : null;
            t.Rel = t.Anchor == null ? world : Local(r);
            t.Seen = frame;
            tracks[r] = t;
            return false;
        }
        t.Seen = frame;
        t.World = world;
        var look = Look.Of(r);
        // Parts of a moving body are merged with their siblings, in their parent's space.
        var anchor = t.OnBody ? r.Transform.Parent : null;
        var rel = anchor == null ? world : Local(r);
        if (anchor != t.Anchor || rel != t.Rel || look != t.Look)
        {
            t.Anchor = anchor; t.Rel = rel; t.Look = look; t.Stable = 0;
            if (t.Batch != null) t.Batch.broken = true;
            return false;
        }
        t.Stable++;
        if (t.Batch == null) return false;
        t.Batch.seen++;
        return true;
    }

    /// <summary>The renderer's placement relative to its object's parent, built from the local values alone (exact while they hold).</summary>
    private static Matrix4x4 Local(MeshRenderer r)
    {
        var t = r.Transform;
        return r.LocalMatrix * Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
    }

    /// <summary>
    /// Breaks batches that lost or changed a member this frame; their remaining members go back into the caller's
    /// lists for this frame, so nothing drops out of the picture.
    /// </summary>
    public void EndFrame(List<MeshRenderer> renderers, List<Matrix4x4> worlds)
    {
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (b.broken || b.seen != b.members.Count || !Enabled)
            {
                for (int k = 0; k < b.members.Count; k++)
                {
                    var m = b.members[k];
                    m.Batch = null;
                    // Members that stood still this frame were left out of the lists as batched; they are drawn on
                    // their own now. One that changed was listed by Observe already, one not seen is gone.
                    if (m.Seen == frame && m.Stable > 0) { renderers.Add(m.Renderer); worlds.Add(m.World); }
                }
                release(b);
                b.members.Clear(); b.Anchor = null;
                spareBatches.Push(b);
                batches.RemoveAt(i);
                continue;
            }
            b.seen = 0;
        }
        if (frame % 120 == 0) Sweep();
    }

    /// <summary>Forgets renderers that are gone (destroyed or long switched off).</summary>
    private void Sweep()
    {
        gone.Clear();
        foreach (var kv in tracks) if (kv.Value.Seen < frame - 1 && kv.Value.Batch == null) gone.Add(kv.Key);
        for (int i = 0; i < gone.Count; i++)
        {
            var t = tracks[gone[i]];
            tracks.Remove(gone[i]);
            t.Renderer = null!;
            spareTracks.Push(t);
        }
        // Scenery meshes are few and kept; only a scene full of one-off meshes lets the cache go.
        if (geometry.Count > 8192) geometry.Clear();
    }

    private void Build()
    {
        foreach (var kv in tracks)
        {
            var t = kv.Value;
            if (t.TooBig || t.Batch != null || t.Seen != frame || t.Stable < StableFrames) continue;
            if (t.OnBody && t.Anchor == null) continue;
            var geo = Geometry(t.Look.Mesh);
            if (geo.Positions.Length > MaxMemberVertices) { t.TooBig = true; continue; }
            var p = t.World.Translation;
            // A resting body's own mesh (a crate, a wreck) is merged with other resting bodies of its cell, apart from
            // the scenery, so the knock that wakes it breaks only the batch of what can be knocked.
            bool resting = t.UnderBody && !t.OnBody;
            var key = t.Anchor != null ? (t.Anchor, 0, 0, false, t.Look.Key) : ((Transform?)null, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), resting, t.Look.Key);
            if (!groups.TryGetValue(key, out var list)) { list = spareLists.Count > 0 ? spareLists.Pop() : new List<Track>(); groups[key] = list; }
            list.Add(t);
        }
        foreach (var kv in groups)
        {
            var list = kv.Value;
            if (list.Count >= MinMembers)
            {
                scratch.Clear();
                int verts = 0;
                for (int i = 0; i < list.Count; i++)
                {
                    int n = Geometry(list[i].Look.Mesh).Positions.Length;
                    if (verts + n > MaxVertices && scratch.Count > 0) { Merge(kv.Key.Item1, kv.Key.Item5, scratch); scratch.Clear(); verts = 0; }
                    scratch.Add(list[i]);
                    verts += n;
                }
                if (scratch.Count >= MinMembers) Merge(kv.Key.Item1, kv.Key.Item5, scratch);
                scratch.Clear();
            }
            list.Clear();
            spareLists.Push(list);
        }
        groups.Clear();
    }

    /// <summary>Reads a mesh's triangles ahead (a scene load), so merging it in the middle of play makes no garbage.</summary>
    public void WarmGeometry(EMesh m) => Geometry(m);

    private MeshGeometry Geometry(EMesh m)
    {
        if (!geometry.TryGetValue(m, out var g)) { g = geometryOf(m); geometry[m] = g; }
        return g;
    }

    private void Merge(Transform? anchor, BatchKey key, List<Track> members)
    {
        int vc = 0, ic = 0;
        for (int i = 0; i < members.Count; i++) { var g = Geometry(members[i].Look.Mesh); vc += g.Positions.Length; ic += g.Indices.Length; }
        var b = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
        b.Key = key; b.Anchor = anchor; b.VertexCount = vc; b.IndexCount = ic; b.broken = false; b.seen = 0;
        // One set of scratch arrays, grown to the biggest batch yet: rebuilding a batch after a prop bursts makes no garbage.
        if (scratchPositions.Length < vc * 3)
        {
            int cap = Math.Max(vc, scratchPositions.Length / 3 * 2);
            scratchPositions = new float[cap * 3]; scratchNormals = new float[cap * 3]; scratchTexCoords = new float[cap * 2]; scratchColors = new byte[cap * 4];
        }
        if (scratchIndices.Length < ic) scratchIndices = new ushort[Math.Max(ic, scratchIndices.Length * 2)];
        b.Positions = scratchPositions; b.Normals = scratchNormals; b.TexCoords = scratchTexCoords; b.Colors = scratchColors; b.Indices = scratchIndices;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int v = 0, x = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var t = members[i];
            var g = Geometry(t.Look.Mesh);
            var world = t.Rel;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var c = t.Look.Color.ToRl();
            // Opaque batches carry the surface's smoothness in the colour's alpha.
            c.A = (byte)(t.Look.Smoothness * 255f + 0.5f);
            float ts = t.Look.TextureScale;
            for (int k = 0; k < g.Indices.Length; k++) b.Indices[x++] = (ushort)(v + g.Indices[k]);
            for (int k = 0; k < g.Positions.Length; k++, v++)
            {
                var p = Vector3.Transform(g.Positions[k], world);
                var n = Vector3.TransformNormal(g.Normals[k], normalMatrix);
                float len = n.Length();
                n = len > 1e-8f ? n / len : Vector3.UnitY;
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                b.Positions[v * 3] = p.X; b.Positions[v * 3 + 1] = p.Y; b.Positions[v * 3 + 2] = p.Z;
                b.Normals[v * 3] = n.X; b.Normals[v * 3 + 1] = n.Y; b.Normals[v * 3 + 2] = n.Z;
                b.TexCoords[v * 2] = g.UVs[k].X * ts; b.TexCoords[v * 2 + 1] = g.UVs[k].Y * ts;
                b.Colors[v * 4] = c.R; b.Colors[v * 4 + 1] = c.G; b.Colors[v * 4 + 2] = c.B; b.Colors[v * 4 + 3] = c.A;
            }
            t.Batch = b;
            b.members.Add(t);
        }
        b.Center = (min + max) / 2f;
        b.Radius = (max - min).Length() / 2f;
        upload(b);
        // The GPU holds the triangles now.
        b.Positions = b.Normals = b.TexCoords = Array.Empty<float>();
        b.Colors = Array.Empty<byte>(); b.Indices = Array.Empty<ushort>();
        batches.Add(b);
    }

    /// <summary>Frees every batch (scene change or shutdown); renderers are merged again once they stand still.</summary>
    public void Clear()
    {
        foreach (var b in batches) { foreach (var m in b.members) m.Batch = null; release(b); }
        batches.Clear();
        tracks.Clear();
        geometry.Clear();
    }
}
