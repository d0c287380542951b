/*
 * Builds each roster truck twice, once as a drivable vehicle dropped on flat ground and once as
 * bare looks on a turntable, then lets the physics settle and checks that the drivable ones stand
 * still on four wheels.
 */
using Crushpit.Content.Vehicles;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests;

public class TruckLooksTests
{
    [Fact]
    public void EveryRosterTruckBuildsDrivableAndForTheGarage()
    {
        using var e = new TestEngine();
        var ground = new SceneObject("Ground");
        // The box is 1 thick, so centring it at -0.5 puts its top at y = 0, just under the spawn
        // height of 0.3.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
        var trucks = new List<VehicleController>();
        for (int i = 0; i < TruckLooks.Roster.Length; i++)
        {
            var look = TruckLooks.Roster[i];
            trucks.Add(TruckLooks.Spawn(look.Name, new Vector3(i * 8f, 0.3f, 0), Quaternion.Identity, look));
            var turntable = new SceneObject("Turntable" + i);
            TruckLooks.Build(turntable, look);
            Assert.True(turntable.GetComponentsInChildren<MeshRenderer>().Count > 40, look.Name);
            Assert.Equal(4, turntable.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Wheel_")));
        }
        e.Step(120);
        foreach (var t in trucks)
        {
            Assert.Equal(4, t.GroundedWheels);
            Assert.All(t.Wheels, w => Assert.NotNull(w.Strut));
            Assert.True(t.Body.Velocity.Length() < 0.05f, t.Name);
        }
        // An index past either end wraps round: 11 gives entry 1 and -1 the last.
        Assert.Same(TruckLooks.Roster[1], TruckLooks.ByIndex(11));
        Assert.Same(TruckLooks.Roster[^1], TruckLooks.ByIndex(-1));
        Assert.Same(TruckLooks.Goliath, TruckLooks.ByName("goliath"));
    }
}
