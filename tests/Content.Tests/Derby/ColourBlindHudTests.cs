/*
 * Checks how mini-map markers react to the colour-blind HUD setting while they are on screen. One
 * marker per kind is made with the same colour and size, then the setting is switched on and off
 * with one engine step after each change, since the markers pick it up during a step.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Derby;

public class ColourBlindHudTests
{
    // With the colour-blind-safe HUD the mini-map tells the kinds apart by shape (and a safe colour), the frame the
    // setting changes, and goes back to the designed dots when it is switched off.
    [Fact]
    public void MapDotsTakeAShapePerKindWhileTheSafeHudIsOn()
    {
        using var e = new TestEngine();
        var kinds = new[] { DerbyLook.MapKind.Player, DerbyLook.MapKind.Enemy, DerbyLook.MapKind.Boss, DerbyLook.MapKind.Ally, DerbyLook.MapKind.Goal, DerbyLook.MapKind.Pickup };
        var dots = new MeshRenderer[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
            dots[i] = DerbyLook.MapMarker(new SceneObject("Thing" + i).Transform, new Color(1f, 0.15f, 0.1f), 5f, kinds[i]).GetComponent<MeshRenderer>()!;
        e.Step();
        Assert.All(dots, d => Assert.Equal((MeshShape.Cylinder, 16), (d.Mesh!.Shape, d.Mesh.Segments)));

        PlayerSettings.Of(e.Runtime).Set(PlayerSettings.ColourBlindHud, 1);
        e.Step();
        var looks = new List<(MeshShape, int)>();
        foreach (var d in dots) looks.Add((d.Mesh!.Shape, d.Mesh.Segments));
        // The segment count makes the outline: 3 a triangle, 4 a square, 6 a hexagon, 16 a round
        // dot. Enemy and boss share the square, so the size check below has to tell them apart.
        Assert.Equal(new[] { (MeshShape.Cylinder, 3), (MeshShape.Cylinder, 4), (MeshShape.Cylinder, 4), (MeshShape.Cylinder, 6), (MeshShape.Torus, 16), (MeshShape.Cylinder, 16) }, looks);
        Assert.True(dots[2].Mesh!.Size.X > dots[1].Mesh!.Size.X, "the boss's square is the bigger one");
        Assert.Equal(kinds.Length, dots.Select(d => d.Material!.Color).Distinct().Count());

        PlayerSettings.Of(e.Runtime).Set(PlayerSettings.ColourBlindHud, 0);
        e.Step();
        Assert.All(dots, d => Assert.Equal((MeshShape.Cylinder, 16, "Marker"), (d.Mesh!.Shape, d.Mesh.Segments, d.Material!.Name)));
    }
}
