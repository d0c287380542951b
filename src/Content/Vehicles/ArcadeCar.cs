/*
 * Assembles a drivable truck from primitive shapes and returns its controller. Build makes an
 * inactive root with the chassis body, markers and visible shell, then creates the controller
 * object so the wheel loop can read its suspension values and fill its tyre lists. Each wheel is a
 * separate rigid body joined to the chassis. The controller is attached and the root activated
 * only at the end, when the references are in place.
 */
using Crushpit.Game.Driving;

namespace Crushpit.Content.Vehicles;

/// <summary>
/// A truck driven by the game's own force controller: one body on four sphere wheels hung from suspension
/// joints, with the ground ray, grip point and centre-of-mass markers the controller expects.
/// </summary>
public static class ArcadeCar
{
    // Scene values for the controller's curves (it only evaluates them).
    public static ResponseCurve SpeedCurve => new(new Vector2(0, 2.8f), new Vector2(0.05f, 1.6f), new Vector2(0.15f, 1.1f), new Vector2(0.32f, 0f));
    /// <summary>
    /// Like the other curves, a property that builds a new instance on each read, so cars do not
    /// share one. Output climbs from 0 to a peak of 3.2 at 0.04, then eases to 1.4 at 0.5.
    /// </summary>
    public static ResponseCurve TurnCurve => new(new Vector2(0, 0f), new Vector2(0.04f, 3.2f), new Vector2(0.3f, 2.2f), new Vector2(0.5f, 1.4f));
    public static ResponseCurve FrictionCurve => new(new Vector2(0, 1f), new Vector2(0.3f, 1.2f));
    public static ResponseCurve DriftCurve => new(new Vector2(0, 1f), new Vector2(0.2f, 0.35f));
    public static ResponseCurve EngineCurve => new(new Vector2(0, 0.4f), new Vector2(0.4f, 1f));

    /// <summary>
    /// Sets both the wheel's sphere collider and the tyre mesh, so the visible tyre matches what
    /// touches the ground.
    /// </summary>
    public const float WheelRadius = 0.42f;

    public static carController Build(string name, Vector3 position, Quaternion rotation, Color paint, bool withSounds = true)
    {
        var root = new SceneObject(name);
        // Kept inactive until the last step, so the half-built car is not live while its parts are
        // still being connected.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.Add(new BoxCollider { Size = new Vector3(1.8f, 0.6f, 3.6f), Center = new Vector3(0, 0.2f, 0) });
        // Chassis only; the four wheels add 25 each, making 900 in total.
        var rb = root.Add(new Rigidbody { Mass = 800f, Friction = 0.4f });
        // Sits at the height of the wheel centres, well below the chassis box, which keeps the
        // truck hard to tip.
        var com = Marker(root, "CentreOfMass", new Vector3(0, -0.35f, 0));
        var ground = Marker(root, "GroundCheck", new Vector3(0, -0.1f, 0));
        var fric = Marker(root, "FricAt", new Vector3(0, -0.1f, 0.2f));
        // Visual only. Its size and 0.2 lift repeat the root's box collider, so change both
        // together.
        var body = new SceneObject("Shell", root.Transform);
        body.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(1.8f, 0.6f, 3.6f)), Material = new Material { Color = paint, Metallic = 0.3f, Smoothness = 0.6f } });
        body.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var cab = new SceneObject("Cab", root.Transform);
        cab.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(1.5f, 0.5f, 1.6f)), Material = new Material { Color = new Color(0.1f, 0.12f, 0.16f), Metallic = 0.6f, Smoothness = 0.9f } });
        cab.Transform.LocalPosition = new Vector3(0, 0.75f, -0.3f);

        var wheels = new SceneObject("Wheels", root.Transform);
        wheels.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        var tyre = new Material { Color = new Color(0.08f, 0.08f, 0.09f), Smoothness = 0.15f };
        var rim = new Material { Color = new Color(0.8f, 0.82f, 0.86f), Metallic = 0.9f, Smoothness = 0.7f };
        // Created before the wheels because their joints copy its suspension numbers, but added to
        // the root only after its lists are filled.
        var cc = new carController
        {
            groundCheck = ground, fricAt = fric, CentreOfMass = com,
            speedCurve = SpeedCurve, turnCurve = TurnCurve, frictionCurve = FrictionCurve, driftCurve = DriftCurve, engineCurve = EngineCurve,
            maxRayLength = 0.8f, SuspensionDistance = 0.2f, suspensionForce = 30000f, suspensionDamper = 2200f,
        };
        // Positive z is the front and negative x the left, giving FL, FR, RL, RR. The tyre list
        // keeps this order.
        foreach (var (x, z) in new[] { (-0.85f, 1.25f), (0.85f, 1.25f), (-0.85f, -1.25f), (0.85f, -1.25f) })
        {
            var w = new SceneObject(z > 0 ? (x < 0 ? "FL" : "FR") : (x < 0 ? "RL" : "RR"), wheels.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            w.Add(new SphereCollider { Radius = WheelRadius });
            // With zero friction the wheel's contact gives no grip of its own.
            w.Add(new Rigidbody { Mass = 25f, Friction = 0f });
            w.Add(new SuspensionJoint { ConnectedBody = rb, Spring = cc.suspensionForce, Damper = cc.suspensionDamper, Travel = cc.SuspensionDistance, LockRotation = true });
            // Steering and rolling get separate nodes, so turning one does not disturb the other's
            // rotation.
            var steer = new SceneObject("Steer", w.Transform);
            var spin = new SceneObject("Tyre", steer.Transform);
            // The quarter turn lays the cylinder's axis along x, the axle direction. It is applied
            // to the mesh, leaving the node's own rotation free for spinning.
            spin.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(WheelRadius * 2f, 0.35f, WheelRadius * 2f)), Material = tyre, LocalMatrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) });
            var hub = new SceneObject("Rim", spin.Transform);
            // Slightly wider than the tyre, 0.37 against 0.35, so the rim shows 0.01 proud on each
            // side.
            hub.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(WheelRadius * 1.1f, 0.37f, WheelRadius * 1.1f)), Material = rim, LocalMatrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) });
            // Only the front pair steers, while all four tyres go into the mesh list.
            if (z > 0) cc.TurnTires.Add(steer.Transform);
            cc.TireMeshes.Add(spin.Transform);
        }
        if (withSounds)
        {
            // Order matters to anything indexing this list: engine first, skid second. Without
            // sounds neither is added.
            cc.engineSounds.Add(root.Add(new AudioSource { Clip = new AudioClip("engine", 2f), Loop = true, SpatialBlend = 1f, PlayOnAwake = true }));
            var skid = new SceneObject("SkidSound", root.Transform);
            cc.engineSounds.Add(skid.Add(new AudioSource { Clip = new AudioClip("skid", 1.5f), Loop = true, SpatialBlend = 1f, PlayOnAwake = true }));
        }
        root.Add(cc);
        root.SetActive(true);
        return cc;
    }

    /// <summary>
    /// The position is set after parenting, so it is an offset from the root and moves with the
    /// car.
    /// </summary>
    private static Transform Marker(SceneObject root, string name, Vector3 local)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}
