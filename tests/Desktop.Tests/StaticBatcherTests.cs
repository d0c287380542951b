using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// The renderer's merging of still scenery, driven the way the renderer drives it but with no GPU: every frame each
/// visible renderer must be drawn exactly once, either on its own or by an intact batch, whatever happens to it.
/// </summary>
public class StaticBatcherTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly StaticBatcher Batcher;
        public readonly List<MeshRenderer> Listed = new();
        private readonly List<Matrix4x4> worlds = new();
        public int Uploads, Releases;

        public Rig()
        {
            var factory = new MeshFactory();
            Batcher = new StaticBatcher(factory.Geometry, _ => Uploads++, _ => Releases++);
        }

        /// <summary>Steps the engine and gathers as the renderer does; checks that nothing is drawn twice or lost.</summary>
        public void Frame(int count = 1)
        {
            for (int n = 0; n < count; n++)
            {
                Engine.Step();
                Listed.Clear(); worlds.Clear();
                Batcher.BeginFrame();
                var visible = Engine.Runtime.FindObjectsOfType<MeshRenderer>().Where(r => r.Enabled).ToList();
                foreach (var r in visible)
                {
                    var world = r.LocalMatrix * r.Transform.LocalToWorld;
                    if (!Batcher.Observe(r, world)) { Listed.Add(r); worlds.Add(world); }
                }
                Batcher.EndFrame(Listed, worlds);
                foreach (var r in visible)
                    Assert.True(Listed.Contains(r) ^ Batcher.IsBatched(r), $"{r.SceneObject.Name} drawn {(Listed.Contains(r) ? "twice" : "not at all")}");
                Assert.Equal(Listed.Count, Listed.Distinct().Count());
                Assert.All(Listed, r => Assert.True(r.SceneObject.ActiveInHierarchy && EngineObject.IsAlive(r.SceneObject)));
                Assert.Equal(Batcher.Batches.Sum(b => b.MemberCount), visible.Count(Batcher.IsBatched));
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    private static MeshRenderer Block(string name, Vector3 at, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Add(new MeshRenderer { Mesh = Mesh.Box, Material = material });
    }

    private static readonly Material Concrete = new() { Color = new Color(0.5f, 0.5f, 0.5f), Texture = "asphalt" };

    [Fact]
    public void StillSceneryIsMergedAndAnyChangeBreaksItsBatchTheSameFrame()
    {
        using var rig = new Rig();
        var blocks = Enumerable.Range(0, 6).Select(i => Block("Block" + i, new Vector3(i * 2f, 0, 0), Concrete)).ToList();
        // Another colour of the same look still shares the batch: colours go into the vertices.
        var red = Block("Red", new Vector3(0, 0, 3), new Material { Color = new Color(0.8f, 0.1f, 0.1f), Texture = "asphalt" });
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery + 1);
        Assert.Single(rig.Batcher.Batches);
        Assert.Equal(7, rig.Batcher.Batches[0].MemberCount);
        Assert.Empty(rig.Listed);

        // Moved: drawn on its own in its new place at once, its neighbours too until they are merged again.
        blocks[2].Transform.Position += new Vector3(0, 1, 0);
        rig.Frame();
        Assert.Empty(rig.Batcher.Batches);
        Assert.Equal(7, rig.Listed.Count);
        Assert.Equal(1, rig.Releases);
        rig.Frame(StaticBatcher.BuildEvery + 1);
        Assert.Equal(6, rig.Batcher.Batches.Sum(b => b.MemberCount));
        Assert.False(rig.Batcher.IsBatched(blocks[2]));

        // Destroyed, switched off, renderer disabled, recoloured: each leaves the picture or changes it the same frame.
        var changes = new Action[]
        {
            () => EngineObject.Destroy(blocks[0].SceneObject),
            () => blocks[1].SceneObject.SetActive(false),
            () => blocks[3].Enabled = false,
            () => red.Material.Color = new Color(0.1f, 0.8f, 0.1f),
            () => blocks[4].Mesh = Mesh.Sphere,
        };
        foreach (var change in changes)
        {
            rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery);
            Assert.NotEmpty(rig.Batcher.Batches);
            int releases = rig.Releases;
            change();
            rig.Frame();
            Assert.True(rig.Releases > releases);
        }
        Assert.False(EngineObject.IsAlive(blocks[0].SceneObject));
        Assert.DoesNotContain(blocks[0], rig.Listed);
        Assert.DoesNotContain(blocks[1], rig.Listed);
        Assert.DoesNotContain(blocks[3], rig.Listed);
        Assert.Contains(red, rig.Listed);

        // Back on: drawn again at once, and merged again once it stands still.
        blocks[1].SceneObject.SetActive(true);
        rig.Frame();
        Assert.Contains(blocks[1], rig.Listed);
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery);
        Assert.True(rig.Batcher.IsBatched(blocks[1]));
        Assert.True(rig.Batcher.IsBatched(red));
    }

    [Fact]
    public void PartsOfAMovingBodyAreMergedOnItAndASpinningWheelKeepsItsOwnBatch()
    {
        using var rig = new Rig();
        var truck = new SceneObject("Truck");
        truck.Add(new Rigidbody { IsKinematic = true });
        var body = new SceneObject("Model", truck.Transform);
        var parts = Enumerable.Range(0, 4).Select(i => Block("Part" + i, new Vector3(0, i * 0.5f, 0), Concrete, body.Transform)).ToList();
        var wheel = new SceneObject("Wheel", truck.Transform);
        var tyre = Enumerable.Range(0, 2).Select(i => Block("Tyre" + i, new Vector3(i * 0.1f, 0, 0), Concrete, wheel.Transform)).ToList();
        // The body's own mesh moves with it; resting alone it has nothing to be merged with.
        var hull = truck.Add(new MeshRenderer { Mesh = Mesh.Box, Material = Concrete });
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery + 1);
        Assert.All(parts, p => Assert.True(rig.Batcher.IsBatched(p)));
        Assert.All(tyre, p => Assert.True(rig.Batcher.IsBatched(p)));
        Assert.Contains(hull, rig.Listed);

        // Driving and spinning the wheel moves the batches with their anchors and breaks nothing.
        int releases = rig.Releases;
        for (int f = 0; f < 30; f++)
        {
            truck.Transform.Position += new Vector3(0.3f, 0, 0.1f);
            truck.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
            wheel.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            rig.Frame();
        }
        Assert.Equal(releases, rig.Releases);
        var onBody = rig.Batcher.Batches.Single(b => b.Anchor == body.Transform);
        Assert.Equal(body.Transform.LocalToWorld, onBody.Model);

        // A part knocked loose on the body breaks the body's batch, not the wheel's.
        parts[3].Transform.LocalPosition += new Vector3(0.2f, 0, 0);
        rig.Frame();
        Assert.All(parts, p => Assert.Contains(p, rig.Listed));
        Assert.All(tyre, p => Assert.True(rig.Batcher.IsBatched(p)));
    }

    [Fact]
    public void RestingBodiesAreMergedApartFromTheSceneryAndTheOneKnockedIsDrawnAloneAtOnce()
    {
        using var rig = new Rig();
        var walls = Enumerable.Range(0, 3).Select(i => Block("Wall" + i, new Vector3(i * 2f, 0, 5), Concrete)).ToList();
        var crates = Enumerable.Range(0, 4).Select(i =>
        {
            var c = Block("Crate" + i, new Vector3(i * 2f, 0, 0), Concrete);
            c.SceneObject.Add(new Rigidbody { IsKinematic = true });
            return c;
        }).ToList();
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery + 1);
        Assert.Equal(2, rig.Batcher.Batches.Count);
        Assert.Empty(rig.Listed);
        var scenery = rig.Batcher.Batches.Single(b => b.MemberCount == 3);

        // Knocked: the crate is drawn where it now is the same frame; the scenery's batch is untouched.
        crates[1].Transform.Position += new Vector3(0.4f, 0.1f, 0);
        rig.Frame();
        Assert.Contains(crates[1], rig.Listed);
        Assert.Same(scenery, Assert.Single(rig.Batcher.Batches));
        Assert.All(walls, w => Assert.True(rig.Batcher.IsBatched(w)));

        // The crates left standing are merged anew; the knocked one waits for company (a batch is never grown).
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery);
        Assert.All(crates.Where(c => c != crates[1]), c => Assert.True(rig.Batcher.IsBatched(c)));
        Assert.Contains(crates[1], rig.Listed);
        Assert.Equal(2, rig.Batcher.Batches.Count);
    }

    [Fact]
    public void StillGlassMergesOnlyWithGlassAsClearAndFadingOneBreaksItsBatch()
    {
        using var rig = new Rig();
        Material Glass(float alpha) => new() { Color = new Color(0.6f, 0.8f, 0.95f, alpha) };
        var panes = Enumerable.Range(0, 3).Select(i => Block("Pane" + i, new Vector3(i * 2f, 0, 0), Glass(0.4f))).ToList();
        var clearer = Enumerable.Range(0, 2).Select(i => Block("Clear" + i, new Vector3(i * 2f, 0, 2), Glass(0.2f))).ToList();
        var walls = Enumerable.Range(0, 2).Select(i => Block("Wall" + i, new Vector3(i * 2f, 0, 4), Glass(1f))).ToList();
        rig.Frame(StaticBatcher.StableFrames + StaticBatcher.BuildEvery + 1);
        Assert.Equal(new[] { (0.2f, 2), (0.4f, 3), (1f, 2) }, rig.Batcher.Batches.Select(b => (b.Key.Alpha, b.MemberCount)).OrderBy(x => x.Alpha).ToArray());
        Assert.Equal(new[] { false, true, true }, rig.Batcher.Batches.OrderByDescending(b => b.Key.Alpha).Select(b => b.Key.Transparent).ToArray());

        // Fading out: the pane's batch breaks the same frame and its neighbours are drawn on their own.
        panes[1].Material.Color = Glass(0.3f).Color;
        rig.Frame();
        Assert.All(panes, p => Assert.Contains(p, rig.Listed));
        Assert.All(clearer.Concat(walls), p => Assert.True(rig.Batcher.IsBatched(p)));
    }
}
