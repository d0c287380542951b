using Crushpit.Game.Combat;

namespace Crushpit.Game.Tests.Combat;

/// <summary>A ram lands by who drove into whom, where it struck and with what.</summary>
public class RamImpactTests
{
    // The struck truck sits at the origin facing +z; the striker comes at it from a bearing, facing it.
    [Theory]
    [InlineData(0f, 8f, 0.45f)]     // nose to nose: a small knock
    [InlineData(90f, 8f, 1.3f)]     // into its right side
    [InlineData(-90f, 8f, 1.3f)]    // into its left side
    [InlineData(180f, 8f, 1.6f)]    // into its tail
    [InlineData(90f, 0f, 0f)]       // a parked striker deals nothing: the one that drove in does
    [InlineData(90f, 2f, 0f)]       // below the ram speed: paint only
    [InlineData(90f, 16f, 1.625f)]  // twice the full speed counts 1.25 times, no more
    public void ABlowFollowsTheStrikersSpeedAndTheZoneItHits(float bearing, float speed, float share)
    {
        using var e = new TestEngine();
        var struck = new SceneObject("Struck").Transform;
        float r = bearing * MathX.Deg2Rad;
        var dir = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var striker = new SceneObject("Striker").Transform;
        striker.Position = dir * 4.2f;
        striker.Rotation = MathX.LookRotation(-dir, Vector3.UnitY);
        var point = dir * 1.9f; // between them, on the struck truck's skin
        float got = RamImpact.Share(striker, -dir * speed, struck, point, minSpeed: 2.5f);
        Assert.Equal(share, got, 2);
    }

    [Fact]
    public void ASideSwipeDealsLessThanANoseFirstRam()
    {
        using var e = new TestEngine();
        var struck = new SceneObject("Struck").Transform;
        var striker = new SceneObject("Striker").Transform;
        // Alongside, facing the same way, drifting into the struck truck's right side: its own flank hits.
        striker.Position = new Vector3(2.6f, 0, 0);
        var point = new Vector3(1.3f, 0, 0);
        float swipe = RamImpact.Share(striker, new Vector3(-8f, 0, 0), struck, point, 2.5f);
        Assert.Equal(RamImpact.ShoveGives * RamImpact.SideTakes, swipe, 2);
        Assert.Equal(HitZone.Side, RamImpact.ZoneOf(struck, point));
        Assert.Equal(HitZone.Side, RamImpact.ZoneOf(striker, point));
    }
}
