/*
 * Drives the static batcher, the instance groups and the draw order with plain lists and no GPU.
 * The main path is Rig.Frame: it steps the engine, offers the visible renderers to the batcher,
 * gives the opaque ones left over a group number and a distance, and has DrawOrder turn them into
 * runs. It then checks that each opaque renderer is drawn once, so a test that only moves, hides
 * or recolours things gets that check with every frame it asks for. Other tests feed the groups,
 * the order or the instance layout by hand.
 */
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// How the renderer puts copies of a mesh into instanced draws, driven as the renderer drives it (merging of still
/// things first, then grouping what is left, nearest first) but with no GPU: every visible renderer is drawn exactly
/// once a frame, by a batch or by one run, whatever happens to it.
/// </summary>
public class InstanceGroupsTests
{
    /// <summary>
    /// Keeps one engine and one of each drawing stage for a whole test, because the batcher has to
    /// see the same renderers over many frames before it merges them.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly StaticBatcher Batcher = new(new MeshFactory().Geometry, _ => { }, _ => { });
        public readonly InstanceGroups Groups = new();
        public readonly DrawOrder Order = new();
        /// <summary>
        /// The renderers left for grouping this frame. The list of worlds runs beside it, so index
        /// i means the same piece in both, and the members of the draw order are indexes into it.
        /// </summary>
        public readonly List<MeshRenderer> Listed = new();
        private readonly List<Matrix4x4> worlds = new();
        public Vector3 Eye = new(0, 0, -10);
        /// <summary>Runs before each frame (what moves the loose pieces).</summary>
        public Action? EachFrame;

        public void Frame(int count = 1)
        {
            for (int n = 0; n < count; n++)
            {
                // Pieces move before the step and before they are observed, so the batcher and the
                // distances both see this frame's places.
                EachFrame?.Invoke();
                Engine.Step();
                Listed.Clear(); worlds.Clear();
                Batcher.BeginFrame();
                // Searched afresh each frame, so that pieces destroyed, disabled or hidden since
                // the last one drop out.
                var visible = Engine.Runtime.FindObjectsOfType<MeshRenderer>().Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy).ToList();
                foreach (var r in visible)
                {
                    // System.Numerics works with row vectors, so the renderer's own matrix applies
                    // first and the object's placement second.
                    var world = r.LocalMatrix * r.Transform.LocalToWorld;
                    // True means that the batch draws this renderer; the others are listed for
                    // grouping.
                    if (!Batcher.Observe(r, world)) { Listed.Add(r); worlds.Add(world); }
                }
                // This must come before grouping. When a batch breaks, its members have to be in
                // the lists by the time this returns, or the check below finds them not drawn at
                // all.
                Batcher.EndFrame(Listed, worlds);
                Order.Clear();
                // See-through pieces are kept out of this order, and so out of the checks below.
                // The squared distance sorts the same way as the distance itself.
                for (int i = 0; i < Listed.Count; i++)
                    if (!Listed[i].Material.Transparent) Order.Add(i, Groups.Lit(Listed[i]), Vector3.DistanceSquared(worlds[i].Translation, Eye));
                Order.Build();
                var drawn = Order.Members.ToArray().Select(i => Listed[i]).ToList();
                Assert.Equal(drawn.Count, drawn.Distinct().Count());
                // Exclusive or fails in both bad cases: a run and a batch both draw the piece, or
                // neither does.
                foreach (var r in visible.Where(r => !r.Material.Transparent))
                    Assert.True(drawn.Contains(r) ^ Batcher.IsBatched(r), $"{r.SceneObject.Name} drawn {(drawn.Contains(r) ? "twice" : "not at all")}");
                Assert.Equal(Order.Count, Order.Runs.Sum(x => x.Count));
                // One call per run: each holds one mesh and one material but its colours.
                foreach (var run in Order.Runs)
                {
                    // A run is a stretch of Members, and a member is an index into Listed, hence
                    // the two lookups.
                    var rs = Enumerable.Range(run.First, run.Count).Select(k => Listed[Order.Members[k]]).ToList();
                    Assert.All(rs, r => Assert.Same(rs[0].Mesh, r.Mesh));
                    Assert.All(rs, r => Assert.Equal(rs[0].Material.Texture, r.Material.Texture));
                }
            }
        }

        /// <summary>The renderers of the run that draws <paramref name="r"/>, in draw order.</summary>
        public List<MeshRenderer> RunOf(MeshRenderer r)
        {
            foreach (var run in Order.Runs)
            {
                var rs = Enumerable.Range(run.First, run.Count).Select(k => Listed[Order.Members[k]]).ToList();
                if (rs.Contains(r)) return rs;
            }
            // Empty means that no run draws it: it is in a batch, see-through or not visible.
            return new List<MeshRenderer>();
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Crates share the one Mesh.Box unless a mesh is passed in. That matters because the pieces in
    /// a run must hold the same mesh object, not just equal shapes.
    /// </summary>
    private static MeshRenderer Crate(string name, Vector3 at, Material material, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Add(new MeshRenderer { Mesh = mesh ?? Mesh.Box, Material = material });
    }

    /// <summary>
    /// Makes a new material on each call, so copies are alike in value only. A test can recolour
    /// one without touching the rest, and grouping has to go by contents, not by reference.
    /// </summary>
    private static Material Wood() => new() { Color = new Color(0.5f, 0.3f, 0.1f), Texture = "wood", Smoothness = 0.2f };

    [Theory]
    [InlineData("colour", true)]
    [InlineData("smoothness", true)]
    [InlineData("metallic", true)]
    [InlineData("texture", false)]
    [InlineData("texture scale", false)]
    [InlineData("glow", false)]
    [InlineData("unlit", false)]
    [InlineData("mesh", false)]
    [InlineData("see-through", false)]
    public void CopiesShareADrawWhenOnlyColourOrSmoothnessDiffer(string change, bool together)
    {
        var a = new MeshRenderer { Mesh = Mesh.Box, Material = Wood() };
        var b = new MeshRenderer { Mesh = Mesh.Box, Material = Wood() };
        switch (change)
        {
            case "colour": b.Material.Color = new Color(0.9f, 0.1f, 0.1f); break;
            case "smoothness": b.Material.Smoothness = 0.9f; break;
            case "metallic": b.Material.Metallic = 1f; break;
            case "texture": b.Material.Texture = "metal"; break;
            case "texture scale": b.Material.TextureScale = 2f; break;
            case "glow": b.Material.Emissive = new Color(1f, 0.5f, 0f); break;
            case "unlit": b.Material.Unlit = true; break;
            case "mesh": b.Mesh = Mesh.Get(MeshShape.Box, new Vector3(1, 2, 1)); break;
            case "see-through": a.Material.Color = b.Material.Color = new Color(0.6f, 0.8f, 0.9f, 0.4f); break;
        }
        var groups = new InstanceGroups();
        int ga = groups.Lit(a), gb = groups.Lit(b);
        // A negative number means no group. Two see-through pieces, both at -1, have equal numbers
        // but must not count as sharing a draw.
        Assert.Equal(together, ga >= 0 && ga == gb);
        // The shadow pass reads only the mesh.
        Assert.Equal(change != "mesh", groups.Depth(a) == groups.Depth(b));

        var order = new DrawOrder();
        order.Add(0, ga, 1f);
        order.Add(1, gb, 2f);
        order.Build();
        Assert.Equal(together ? 1 : 2, order.Runs.Count);
    }

    [Fact]
    public void RunsTakeTheNearestMemberPlaceAndFloorsGoLastWithTalliesCleanForTheNextPass()
    {
        var order = new DrawOrder();
        // Items 0, 2, 4 share group 5; item 1 is alone in group 6; item 3 has none; item 9 is a floor.
        order.Add(0, 5, 30f); order.Add(1, 6, 10f); order.Add(2, 5, 20f); order.Add(3, -1, 25f); order.Add(4, 5, 40f); order.Add(9, -1, float.MaxValue);
        // A run is placed by its nearest member: item 1 at 10, group 5 at 20 through item 2, item
        // 3 at 25, then the floor. Item 4, at 40, still goes ahead of item 3, because its run is
        // not split.
        order.Build();
        Assert.Equal(new[] { 1, 2, 0, 4, 3, 9 }, order.Members.ToArray());
        Assert.Equal(new[] { (0, 1), (1, 3), (4, 1), (5, 1) }, order.Runs.Select(r => (r.First, r.Count)).ToArray());

        // The next pass starts from nothing: a group seen last pass is no run now unless it has two members again.
        order.Clear();
        // Group 5 had three members in the last pass and has one now, so item 7 is a run of one.
        // Items 8 and 6 share group 6, with 8 first because 2 is nearer than 3.
        order.Add(7, 5, 1f); order.Add(8, 6, 2f); order.Add(6, 6, 3f);
        order.Build();
        Assert.Equal(new[] { 7, 8, 6 }, order.Members.ToArray());
        Assert.Equal(new[] { (0, 1), (1, 2) }, order.Runs.Select(r => (r.First, r.Count)).ToArray());
    }

    [Fact]
    public void AKnockedCrateLeavesItsBatchAndIsDrawnWithTheOtherLooseCopiesNearestFirst()
    {
        using var rig = new Rig();
        // Gravity does not move kinematic bodies, so the crates stay at rest for as long as the
        // batcher needs.
        var crates = Enumerable.Range(0, 4).Select(i =>
        {
            var c = Crate("Crate" + i, new Vector3(i * 2f, 0, 0), Wood());
            c.SceneObject.Add(new Rigidbody { IsKinematic = true });
            return c;
        }).ToList();
        // Loose ones, always moving: never merged, drawn together in one call.
        var loose = Enumerable.Range(0, 3).Select(i => Crate("Loose" + i, new Vector3(i * 3f, 2, 30), Wood())).ToList();
        rig.EachFrame = () => { foreach (var l in loose) l.Transform.Position += new Vector3(0, 0, -0.25f); };
        // Long enough for the crates to count as still and then for a build, which does not come
        // every frame, to merge them.
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery + 1);
        Assert.All(crates, c => Assert.True(rig.Batcher.IsBatched(c)));
        // The run must hold the three loose pieces and nothing else. The expected order comes from
        // their present positions, as they have moved in every frame.
        Assert.Equal(loose.OrderBy(l => Vector3.Distance(l.Transform.Position, rig.Eye)), rig.RunOf(loose[0]));

        // Knocked: the batch of resting crates breaks, and all of them join the loose ones' call.
        crates[2].Transform.Position += new Vector3(0.3f, 0.2f, 0);
        rig.Frame();
        var run = rig.RunOf(crates[2]);
        // Four crates, though only one was knocked, and three loose pieces. They have the same
        // mesh and equal materials, so one run takes them all.
        Assert.Equal(7, run.Count);
        Assert.Equal(run.OrderBy(r => Vector3.Distance(r.Transform.Position, rig.Eye)), run);
        Assert.Single(rig.Order.Runs);
    }

    [Fact]
    public void AFragmentThatDiesLeavesItsRunAndTheLastOneIsDrawnAlone()
    {
        using var rig = new Rig();
        var shard = Mesh.Get(MeshShape.Box, new Vector3(0.3f, 0.1f, 0.4f));
        var pieces = Enumerable.Range(0, 3).Select(i => Crate("Fragment" + i, new Vector3(i, 1, 0), Wood(), shard)).ToList();
        // A small drop each frame keeps the pieces from being merged as still. The list goes on
        // holding a destroyed piece, so each is tested for life before its transform is touched.
        rig.EachFrame = () => { foreach (var p in pieces) if (EngineObject.IsAlive(p.SceneObject)) p.Transform.Position += new Vector3(0, -0.01f, 0); };
        rig.Frame();
        Assert.Equal(3, rig.RunOf(pieces[1]).Count);

        EngineObject.Destroy(pieces[0].SceneObject);
        rig.Frame();
        Assert.Equal(new[] { pieces[1], pieces[2] }.ToHashSet(), rig.RunOf(pieces[1]).ToHashSet());

        // Hidden this time, not destroyed: the search in Frame passes over inactive objects, so
        // the run shrinks just the same. The piece left over still gets a run, of one.
        pieces[2].SceneObject.SetActive(false);
        rig.Frame();
        Assert.Equal(new[] { pieces[1] }, rig.RunOf(pieces[1]));
        Assert.Single(rig.Order.Runs);
    }

    [Fact]
    public void ATintChangeKeepsTheRunAndGoesWithTheInstanceWhileFadingOutTakesItToTheSeeThroughPass()
    {
        using var rig = new Rig();
        var tyres = Enumerable.Range(0, 3).Select(i => Crate("Tyre" + i, new Vector3(i * 2f, 0, 0), Wood())).ToList();
        // Spinning changes the world matrix although the position stays put, which keeps the tyres
        // out of the batches.
        rig.EachFrame = () => { foreach (var t in tyres) t.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f); };
        rig.Frame();
        var flash = new Color(1f, 0.2f, 0.1f);
        tyres[1].Material.Color = flash;
        rig.Frame();
        Assert.Equal(3, rig.RunOf(tyres[1]).Count);

        // What the GPU gets for the tinted one: its own colour and smoothness beside its placement.
        var data = new float[InstanceLayout.Floats * 2];
        var m = tyres[1].Material;
        InstanceLayout.Write(data, 1, tyres[1].Transform.LocalToWorld, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A), m.Smoothness);
        // Within an instance the colour takes floats 28 to 31 and the smoothness float 19.
        Assert.Equal(new[] { flash.R, flash.G, flash.B, 1f }, data.AsSpan(InstanceLayout.Floats + 28, 4).ToArray());
        Assert.Equal(m.Smoothness, data[InstanceLayout.Floats + 19]);
        Assert.All(data.AsSpan(0, InstanceLayout.Floats).ToArray(), v => Assert.Equal(0f, v));

        // Alpha 0.5 makes the tyre see-through. Its group becomes -1 and Frame leaves it out of
        // the order, so no run holds it, while the other two keep theirs.
        tyres[1].Material.Color = new Color(1f, 0.2f, 0.1f, 0.5f);
        rig.Frame();
        Assert.Equal(2, rig.RunOf(tyres[0]).Count);
        Assert.Empty(rig.RunOf(tyres[1]));
        Assert.Equal(-1, rig.Groups.Lit(tyres[1]));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(1f, 4f, 1f, 30f)]
    [InlineData(0.2f, 3f, 7f, 75f)]
    [InlineData(-1f, 2f, 1f, 140f)]
    public void APlacementReachesTheGpuAsColumnsAndItsNormalsStayAtRightAnglesToTheStretchedFaces(float sx, float sy, float sz, float degrees)
    {
        // With row vectors this scales first, then turns, then moves.
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromYawPitchRoll(0.3f, degrees * MathF.PI / 180f, -0.2f) * Matrix4x4.CreateTranslation(4, -2, 9);
        var d = new float[InstanceLayout.Floats];
        InstanceLayout.Write(d, 0, world, Vector4.One, 0.5f);
        // Columns 0 to 2 hold where the x, y and z axes end up and column 3 the translation, so a
        // placed point is the sum of the columns weighted by its coordinates.
        Vector4 Col(int c) => new(d[c * 4], d[c * 4 + 1], d[c * 4 + 2], d[c * 4 + 3]);
        // Three different sizes, one of them negative, so that a swapped column or a lost sign
        // shows.
        var p = new Vector3(0.5f, -0.25f, 0.75f);
        var placed = Col(0) * p.X + Col(1) * p.Y + Col(2) * p.Z + Col(3);
        Assert.True(Vector3.Distance(Vector3.Transform(p, world), new Vector3(placed.X, placed.Y, placed.Z)) < 1e-4f);
        // The normal's columns start at float 16 and lie four apart; the float left over after the
        // first, 19, is the smoothness.
        Vector3 N(int c) => new(d[16 + c * 4], d[17 + c * 4], d[18 + c * 4]);
        // A face of a unit box: its normal and two edges lying in it.
        foreach (var (normal, u, v) in new[] { (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY) })
        {
            // With both vectors at unit length the dot product is the cosine of the angle between
            // them, so the limit of 1e-4 means the same whatever the scale.
            var n = Vector3.Normalize(N(0) * normal.X + N(1) * normal.Y + N(2) * normal.Z);
            Assert.True(MathF.Abs(Vector3.Dot(n, Vector3.Normalize(Vector3.TransformNormal(u, world)))) < 1e-4f);
            Assert.True(MathF.Abs(Vector3.Dot(n, Vector3.Normalize(Vector3.TransformNormal(v, world)))) < 1e-4f);
        }
        Assert.Equal(0.5f, d[19]);
    }
}
