namespace Crushpit.Kits.Vehicle;

/// <summary>Sizes of a four-wheeled ray-cast vehicle. The root sits at ground level under the middle of the truck.</summary>
public sealed record VehicleFrame
{
    public float Mass { get; init; } = 1800f;
    public float WheelRadius { get; init; } = 0.8f;
    public float WheelWidth { get; init; } = 0.7f;
    /// <summary>Half the distance between left and right wheel centres.</summary>
    public float HalfTrack { get; init; } = 1.3f;
    public float FrontAxle { get; init; } = 1.45f;
    public float RearAxle { get; init; } = -1.4f;
    /// <summary>Height of the suspension mounts above the ground at rest.</summary>
    public float MountHeight { get; init; } = 1.25f;
    public float Travel { get; init; } = 0.5f;
    /// <summary>The solid hull: centre and size.</summary>
    public Vector3 HullCenter { get; init; } = new(0, 1.55f, 0.05f);
    public Vector3 HullSize { get; init; } = new(2.5f, 1.1f, 4.3f);
    /// <summary>Low centre of mass keeps a monster truck on its wheels.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0, 0.75f, 0.1f);
    public bool FourWheelDrive { get; init; } = true;

    public static readonly VehicleFrame MonsterTruck = new();
}

/// <summary>Builds the physical side of a vehicle: body, hull collider and wheels with empty visual objects to dress.</summary>
public static class VehicleBuilder
{
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    public static VehicleController Build(string name, Vector3 position, Quaternion rotation, VehicleFrame? frame = null, Transform? parent = null, int preset = -1)
    {
        frame ??= VehicleFrame.MonsterTruck;
        var root = new SceneObject(name, parent);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.Add(new Rigidbody { Mass = frame.Mass, CenterOfMass = frame.CenterOfMass, ContinuousDetection = false, Friction = 0.35f });
        var hull = new SceneObject("Hull", root.Transform);
        hull.Add(new BoxCollider { Size = frame.HullSize, Center = frame.HullCenter });
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            var mount = new SceneObject(WheelNames[i], root.Transform);
            mount.Transform.LocalPosition = new Vector3(left ? -frame.HalfTrack : frame.HalfTrack, frame.MountHeight, front ? frame.FrontAxle : frame.RearAxle);
            var visual = new SceneObject("Visual", mount.Transform);
            visual.Transform.LocalPosition = new Vector3(0, -frame.Travel * 0.8f, 0);
            mount.Add(new VehicleWheel
            {
                Radius = frame.WheelRadius,
                Steer = front,
                Drive = frame.FourWheelDrive || !front,
                Handbrake = !front,
                Visual = visual.Transform,
            });
        }
        var vc = root.Add(new VehicleController { SuspensionTravel = frame.Travel, PresetIndex = preset });
        root.SetActive(true);
        return vc;
    }
}
