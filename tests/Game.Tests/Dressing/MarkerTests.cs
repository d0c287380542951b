using Crushpit.Game.Dressing;

namespace Crushpit.Game.Tests.Dressing;

public class MarkerTests
{
    [Fact]
    public void BlinkSwapsLooksAtEachIntervalStartingOneIntervalAfterStartAndHoldsWhilePaused()
    {
        using var e = new TestEngine();
        var a = new Material { Name = "a" };
        var b = new Material { Name = "b" };
        var start = new Material { Name = "start" };
        var o = new SceneObject("Marker");
        var r = o.Add(new MeshRenderer { Material = start });
        o.Add(new ChangeMaterial { timeToChange = 0.5f, mat1 = a, mat2 = b });
        e.Step(29);
        Assert.Same(start, r.Material);
        e.Step(2);
        Assert.Same(b, r.Material); // Change starts off, so the second look comes first
        e.Step(30);
        Assert.Same(a, r.Material);
        Time.TimeScale = 0f;
        e.Step(120);
        Assert.Same(a, r.Material);
        Time.TimeScale = 1f;
        e.Step(31);
        Assert.Same(b, r.Material);
    }

    // With reduced flashing chosen the marker stays on its first look instead of blinking.
    [Fact]
    public void ReducedFlashingHoldsTheMarkerOnItsFirstLook()
    {
        using var e = new TestEngine();
        Crushpit.Game.Shell.PlayerSettings.Of(e.Runtime).Set(Crushpit.Game.Shell.PlayerSettings.ReduceFlashing, 1);
        var a = new Material { Name = "a" };
        var o = new SceneObject("Marker");
        var r = o.Add(new MeshRenderer());
        o.Add(new ChangeMaterial { timeToChange = 0.5f, mat1 = a, mat2 = new Material { Name = "b" } });
        for (int i = 0; i < 6; i++)
        {
            e.Step(31);
            Assert.Same(a, r.Material);
        }
    }

    private static SceneObject At(string name, Vector3 p)
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        return o;
    }

    [Theory]
    [InlineData(new[] { 10f, 70f, 0f }, 90f)]          // only the first in range
    [InlineData(new[] { 10f, -10f, 0f }, -90f)]        // both in range: the later one decides
    [InlineData(new[] { 70f, 80f, 0f }, 0f)]           // none in range: the facing stays
    public void LookAtFacesTheLastTargetInRangeAboutTheVerticalOnly(float[] xs, float yaw)
    {
        using var e = new TestEngine();
        var sign = At("Sign", Vector3.Zero);
        var look = sign.Add(new LookAt());
        foreach (var x in xs)
            if (x != 0f) look.target.Add(At("T" + x, new Vector3(x, 25f, 0f))); // far above: still a flat turn
        e.Step();
        var f = sign.Transform.Forward;
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(yaw, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void LookAtCountsOnlyTheFirstSixTargets()
    {
        using var e = new TestEngine();
        var sign = At("Sign", Vector3.Zero);
        var look = sign.Add(new LookAt());
        for (int i = 0; i < 6; i++) look.target.Add(At("Far" + i, new Vector3(0, 0, 500)));
        look.target.Add(At("Seventh", new Vector3(10, 0, 0)));
        e.Step();
        Assert.Equal(0f, MathF.Atan2(sign.Transform.Forward.X, sign.Transform.Forward.Z), 4);
    }

    [Fact]
    public void ArrowsFaceTheNextPointAndLieOnTheSlopeUnderThem()
    {
        using var e = new TestEngine();
        // A 20 degree ramp under the first arrow, flat ground under the second, nothing under the last.
        var ramp = At("Ramp", new Vector3(0, 0, 0));
        ramp.Transform.Rotation = MathX.FromEuler(new Vector3(-20f, 0, 0));
        ramp.Add(new BoxCollider { Size = new Vector3(10, 0.2f, 10) });
        var flat = At("Flat", new Vector3(0, -1f, 30));
        flat.Add(new BoxCollider { Size = new Vector3(10, 0.2f, 10) });
        var p0 = At("P0", new Vector3(0, 5, 0));
        var p1 = At("P1", new Vector3(0, 5, 30));
        var p2 = At("P2", new Vector3(30, 5, 30));
        var path = new SceneObject("Route").Add(new DrawArrow { Points = new List<SceneObject> { p0, p1, p2 } });
        e.Step();
        path.RefreshDirection();

        // Up matches the ramp's normal, forward still heads along +Z (uphill).
        var n = ramp.Transform.Up;
        Assert.True(Vector3.Dot(p0.Transform.Up, n) > 0.999f);
        Assert.True(p0.Transform.Forward.Z > 0.9f && p0.Transform.Forward.Y > 0.3f);
        // The second faces +X on flat ground.
        Assert.True(Vector3.Dot(p1.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.True(p1.Transform.Up.Y > 0.999f);
        // The last point has no next one and keeps its rotation.
        Assert.Equal(Quaternion.Identity, p2.Transform.Rotation);
    }
}
