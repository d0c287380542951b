using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Vehicles;

/// <summary>
/// A closed pit of trucks ramming each other among loose crates: the load the physics benchmark measures and
/// the reproducibility test repeats. Truck 0 is the player's (driven by a scripted wheel); the rest hunt the
/// next truck round.
/// </summary>
public static class PhysicsArena
{
    public const float Half = 60f;
    public static readonly Vector3 PropSize = new(1.1f, 1.1f, 1.1f);
    public const float PropMass = 50f;

    public sealed record Layout(List<VehicleController> Trucks, List<Rigidbody> Props);

    /// <param name="inPaths">
    /// crates in clusters on the ring the trucks cross while they hunt each other, instead of one block in the middle
    /// that they mostly drive round
    /// </param>
    public static Layout Build(int trucks = 12, int props = 200, bool dressed = false, bool inPaths = false)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(Half * 2, 1, Half * 2) });
        foreach (var (pos, size) in Walls())
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = pos;
            w.Add(new BoxCollider { Size = size });
        }
        var list = new List<VehicleController>();
        for (int i = 0; i < trucks; i++)
        {
            float a = i * MathF.Tau / trucks;
            var at = new Vector3(MathF.Sin(a) * 40f, 0.3f, MathF.Cos(a) * 40f);
            var facing = MathX.LookRotation(-at, Vector3.UnitY);
            var vc = dressed ? TruckLooks.Spawn("Truck" + i, at, facing, TruckLooks.ByIndex(i)) : VehicleBuilder.Build("Truck" + i, at, facing);
            list.Add(vc);
        }
        for (int i = 1; i < list.Count; i++)
            list[i].SceneObject.Add(new VehicleAI { Target = list[(i + 1) % list.Count].Transform });
        if (list.Count > 0) list[0].SceneObject.Add(new ScriptedDriver());
        var crates = new List<Rigidbody>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(props));
        for (int i = 0; i < props; i++)
        {
            var p = new SceneObject("Prop" + i);
            p.Transform.Position = inPaths ? OnThePaths(i, props) : new Vector3((i % side - side / 2f) * 2.2f, 0.56f, (i / side - side / 2f) * 2.2f);
            p.Add(new BoxCollider { Size = PropSize });
            crates.Add(p.Add(new Rigidbody { Mass = PropMass }));
        }
        return new Layout(list, crates);
    }

    /// <summary>Crate <paramref name="i"/> of <paramref name="n"/>: rows of ten, two deep, spread round rings of 18 to 34 m.</summary>
    private static Vector3 OnThePaths(int i, int n)
    {
        int clusters = Math.Max(1, (n + 9) / 10), c = i / 10, k = i % 10;
        float a = (c + 0.5f) * MathF.Tau / clusters;
        float r = 18f + (c % 3) * 8f;
        var centre = new Vector3(MathF.Sin(a) * r, 0.56f, MathF.Cos(a) * r);
        var along = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        var outward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        return centre + along * ((k % 5 - 2) * 1.5f) + outward * ((k / 5 - 0.5f) * 1.5f);
    }

    public static IEnumerable<(Vector3 Pos, Vector3 Size)> Walls()
    {
        yield return (new Vector3(Half, 2, 0), new Vector3(1, 4, Half * 2));
        yield return (new Vector3(-Half, 2, 0), new Vector3(1, 4, Half * 2));
        yield return (new Vector3(0, 2, Half), new Vector3(Half * 2, 4, 1));
        yield return (new Vector3(0, 2, -Half), new Vector3(Half * 2, 4, 1));
    }
}
