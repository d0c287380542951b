using Crushpit.Kits.Fracture;

namespace Crushpit.Kits.Tests.Fracture;

public class FractureTests
{
    private const float Dt = 0.02f;

    private static SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return g;
    }

    private static SceneObject Crate(Vector3 at, string tag = "Exploder", string name = "Crate")
    {
        var c = new SceneObject(name) { Tag = tag };
        c.Transform.Position = at;
        c.Add(new BoxCollider { Size = Vector3.One });
        c.Add(new MeshRenderer { Mesh = Mesh.Box, Material = new Material { Color = new Color(0.7f, 0.4f, 0.1f) } });
        return c;
    }

    private static FractureBurstPoint Point(Vector3 at)
    {
        var p = new SceneObject("BurstPoint").AddComponent<FractureBurstPoint>();
        p.Transform.Position = at;
        return p;
    }

    private static List<Fragment> Live(FractureBurstPoint p) => p.Pool.All.Where(f => f.InUse).ToList();

    [Fact]
    public void BurstCutsAboutTheTargetNumberOfPiecesThatFillTheObjectAndFlyOutward()
    {
        using var e = new TestEngine();
        Ground();
        var crate = Crate(new Vector3(0, 0.5f, 0));
        var point = Point(new Vector3(0, 0.5f, 0));
        e.Step(1, Dt);
        Assert.Equal(new Vector3(0, 0.5f, 0), FractureBurstPoint.Centroid(crate));

        Assert.Equal(1, point.BurstWithinRadius());
        var pieces = Live(point);
        Assert.Equal(30, pieces.Count);
        float volume = pieces.Sum(f => f.Size.X * f.Size.Y * f.Size.Z);
        Assert.All(pieces, f => Assert.Equal(f.Size, f.Object.GetComponent<BoxCollider>()!.Size));
        Assert.Equal(1f, volume, 3);
        Assert.All(pieces, f => Assert.Equal(0.7f, f.Renderer.Material.Color.R, 3));
        e.Step(1, Dt);
        Assert.False(EngineObject.IsAlive(crate));

        var before = pieces.Select(f => f.Object.Transform.Position).ToList();
        e.Step(10, Dt);
        float outward = 0f;
        for (int i = 0; i < pieces.Count; i++)
        {
            var from = before[i] - new Vector3(0, 0.5f, 0);
            var moved = pieces[i].Object.Transform.Position - before[i];
            outward += Vector3.Dot(Vector3.Normalize(new Vector3(from.X, 0, from.Z) + new Vector3(1e-4f)), new Vector3(moved.X, 0, moved.Z));
        }
        Assert.True(outward > 0f);
    }

    [Fact]
    public void FragmentsFadeAfterTheirLifeAndGoBackToThePoolForTheNextBurst()
    {
        using var e = new TestEngine();
        Ground();
        Crate(new Vector3(0, 0.5f, 0));
        var point = Point(new Vector3(0, 0.5f, 0));
        point.Prewarm = 8;
        point.FragmentLife = 1f;
        point.FadeSeconds = 1f;
        point.TargetFragments = 8;
        e.Step(1, Dt);
        Assert.Equal(8, point.Pool.Created);
        Assert.Equal(0, point.Pool.InUse);
        point.BurstWithinRadius();
        var first = Live(point);
        e.Step(75, Dt); // 1.5 s: half faded
        Assert.All(first, f => Assert.InRange(f.Renderer.Material.Color.A, 0.3f, 0.7f));
        e.Step(30, Dt);
        Assert.Empty(Live(point));
        Assert.All(first, f => Assert.False(f.Renderer.Enabled));

        // The next burst reuses the same fragments at full colour.
        Crate(new Vector3(10, 0.5f, 0));
        point.Transform.Position = new Vector3(10, 0.5f, 0);
        point.BurstWithinRadius();
        Assert.Equal(8, point.Pool.Created);
        Assert.All(Live(point), f => Assert.Equal(1f, f.Renderer.Material.Color.A));
    }

    [Fact]
    public void AFullPoolRecyclesTheOldestThrownFragments()
    {
        using var e = new TestEngine();
        var point = Point(Vector3.Zero);
        point.PoolSize = 12;
        point.TargetFragments = 8;
        var a = Crate(new Vector3(0, 5, 0), name: "A");
        point.Burst(a);
        var firstBatch = Live(point).ToHashSet();
        e.Step(1, Dt);
        var b = Crate(new Vector3(0, 5, 5), name: "B");
        point.Burst(b);
        Assert.Equal(12, point.Pool.Created);
        Assert.Equal(12, point.Pool.InUse);
        // Four of the first burst were taken back for the second.
        Assert.Equal(4, firstBatch.Count(f => f.Object.Transform.Position.Z > 2f));
    }

    [Fact]
    public void RadiusBurstTakesEverythingBurstableCloserThanTheRadiusAndNothingElse()
    {
        using var e = new TestEngine();
        var near = Crate(new Vector3(0.6f, 0.5f, 0), name: "Near");
        var tagged = Crate(new Vector3(0, 0.5f, 0), name: "Touched");
        var far = Crate(new Vector3(1.5f, 0.5f, 0), name: "Far");
        var wall = Crate(new Vector3(0, 0.5f, 0.5f), tag: "Untagged", name: "Wall");
        var marked = Crate(new Vector3(-0.5f, 0.5f, 0), tag: "Untagged", name: "Marked");
        marked.AddComponent<Burstable>().TargetFragments = 4;
        var point = Point(new Vector3(0, 0.5f, 0));
        point.TargetFragments = 5;
        e.Step(1, Dt);
        Assert.Equal(3, point.BurstWithinRadius());
        e.Step(1, Dt);
        Assert.False(EngineObject.IsAlive(near));
        Assert.False(EngineObject.IsAlive(tagged));
        Assert.False(EngineObject.IsAlive(marked));
        Assert.True(EngineObject.IsAlive(far));
        Assert.True(EngineObject.IsAlive(wall));
        Assert.Equal(14, point.Pool.InUse);
    }

    [Fact]
    public void ThePointsOwnObjectBurstsOnlyWhenAsked()
    {
        using var e = new TestEngine();
        var crate = Crate(Vector3.Zero);
        var point = crate.AddComponent<FractureBurstPoint>();
        e.Step(1, Dt);
        Assert.Equal(0, point.BurstWithinRadius());
        point.BurstSelf = true;
        Assert.Equal(1, point.BurstWithinRadius());
    }

    [Fact]
    public void ACrackedObjectStandsInStillPiecesUntilABurstThrowsThem()
    {
        using var e = new TestEngine();
        Ground();
        var crate = Crate(new Vector3(0, 2f, 0));
        var point = Point(new Vector3(0, 2f, 0));
        point.TargetFragments = 6;
        point.FragmentLife = 0.5f;
        point.FadeSeconds = 0.5f;
        e.Step(1, Dt);
        point.Crack(crate);
        Assert.True(point.IsCracked(crate));
        Assert.False(crate.ActiveSelf);
        var pieces = Live(point);
        Assert.Equal(6, pieces.Count);
        var at = pieces.Select(f => f.Object.Transform.Position).ToList();
        e.Step(100, Dt); // cracked pieces neither fall nor fade
        Assert.Equal(at, pieces.Select(f => f.Object.Transform.Position).ToList());
        Assert.All(pieces, f => Assert.True(f.InUse));

        point.Transform.Position = new Vector3(0, 2f, -0.5f);
        Assert.Equal(1, point.BurstWithinRadius());
        e.Step(10, Dt);
        Assert.False(EngineObject.IsAlive(crate));
        Assert.True(pieces.Average(f => f.Object.Transform.Position.Z) > 0.1f);
        e.Step(60, Dt);
        Assert.Empty(Live(point));
    }

    [Fact]
    public void ABarrelBurstsIntoPiecesInsideItsRoundOutline()
    {
        using var e = new TestEngine();
        var barrel = new SceneObject("Barrel") { Tag = "Exploder" };
        barrel.Transform.Position = new Vector3(0, 1, 0);
        barrel.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(1, 2, 1)) });
        var point = Point(new Vector3(0, 1, 0));
        e.Step(1, Dt);
        point.Burst(barrel);
        var pieces = Live(point);
        Assert.InRange(pieces.Count, 30, 40);
        Assert.All(pieces, f =>
        {
            var p = f.Object.Transform.Position;
            Assert.True(p.X * p.X + p.Z * p.Z <= 0.25f + 1e-4f);
        });
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.35f)]
    public void SplittingKeepsTheVolumeAndCutsAcrossTheLongestSide(float ratio)
    {
        var box = new FragmentBox(new Vector3(1, 2, 3), new Vector3(4, 1, 2), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), new Material());
        var (a, b) = FragmentCutter.Split(box, ratio);
        Assert.Equal(4f * ratio, a.Size.X, 4);
        Assert.Equal(4f * (1 - ratio), b.Size.X, 4);
        Assert.Equal(1f, a.Size.Y); Assert.Equal(2f, b.Size.Z);
        var mid = (a.Center * a.Size.X + b.Center * b.Size.X) / 4f;
        Assert.Equal(box.Center.X, mid.X, 4);
        Assert.Equal(box.Center.Z, mid.Z, 4);
    }
}
