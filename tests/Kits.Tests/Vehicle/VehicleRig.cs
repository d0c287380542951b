using Crushpit.Kits.Vehicle;

namespace Crushpit.Kits.Tests.Vehicle;

/// <summary>A flat test ground and a truck on it, stepped at the engine's physics rate.</summary>
internal sealed class VehicleRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly TestEngine Engine = new();
    public VehicleController Truck = null!;

    public VehicleRig(int preset = -1, bool truck = true)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(600, 1, 600) });
        if (truck) Truck = VehicleBuilder.Build("Truck", new Vector3(0, 0.3f, 0), Quaternion.Identity, preset: preset);
    }

    public void Step(int frames = 1) => Engine.Step(frames, Dt);
    public void Seconds(float s) => Engine.Step((int)MathF.Round(s / Dt), Dt);

    /// <summary>Steps until the condition holds; the seconds it took, or +inf.</summary>
    public float TimeUntil(Func<bool> cond, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds; t += Dt)
        {
            if (cond()) return t;
            Step();
        }
        return float.PositiveInfinity;
    }

    public float Yaw => MathX.ToEuler(Truck.Transform.Rotation).Y;
    public float BodySpeed => Truck.Body.Velocity.Length();

    public void Dispose() => Engine.Dispose();
}
