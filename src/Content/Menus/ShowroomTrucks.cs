/*
 * Puts together a truck from simple boxes and cylinders under one root object, tinted from the
 * roster entry. Build makes one set of materials per truck, so two trucks never share a paint,
 * then places the boxes through Part and the four wheels in its own loop, since those need a
 * rotation and a child rim. Positions are local to the root, with the ground at y 0 and the front
 * towards +z.
 */
namespace Crushpit.Content.Menus;

/// <summary>Builds the monster-truck models that stand on the garage turntables, one per roster entry.</summary>
public static class ShowroomTrucks
{
    public static SceneObject Build(Transform parent, string name, TruckDef def)
    {
        // The root carries no mesh of its own, so moving or turning it carries the whole truck
        // along.
        var root = new SceneObject(name, parent);
        var paint = new Material { Color = def.Paint, Texture = def.Texture, Metallic = 0.45f, Smoothness = 0.7f, Name = "paint" };
        var trim = new Material { Color = def.Trim, Metallic = 0.3f, Smoothness = 0.5f, Name = "trim" };
        var glass = new Material { Color = new Color(0.08f, 0.1f, 0.14f), Metallic = 0.8f, Smoothness = 0.95f, Name = "glass" };
        var tyre = new Material { Color = new Color(0.07f, 0.07f, 0.08f), Smoothness = 0.15f, Name = "tyre" };
        var rim = new Material { Color = new Color(0.78f, 0.8f, 0.84f), Metallic = 0.9f, Smoothness = 0.8f, Name = "rim" };
        var lamp = new Material { Color = new Color(1f, 0.96f, 0.8f), Emissive = new Color(1f, 0.9f, 0.6f), Unlit = true, Name = "lamp" };

        Part(root, "Chassis", MeshShape.Box, new Vector3(1.5f, 0.35f, 3.6f), new Vector3(0, 1.05f, 0), trim);
        Part(root, "Body", MeshShape.Box, new Vector3(2.1f, 0.7f, 3.9f), new Vector3(0, 1.75f, 0), paint);
        Part(root, "Cab", MeshShape.Box, new Vector3(1.8f, 0.75f, 1.7f), new Vector3(0, 2.45f, -0.25f), paint);
        // The cab's front face is at -0.25 + 0.85 = 0.60, so glass centred on 0.61 stands just
        // proud of it and stays visible. Move the cab and this must follow.
        Part(root, "Windscreen", MeshShape.Box, new Vector3(1.7f, 0.5f, 0.05f), new Vector3(0, 2.5f, 0.61f), glass);
        // One box serves both sides: at 1.82 wide against the cab's 1.8 it shows 0.01 of glass on
        // each flank.
        Part(root, "SideWindows", MeshShape.Box, new Vector3(1.82f, 0.45f, 1.2f), new Vector3(0, 2.52f, -0.25f), glass);
        Part(root, "RollBar", MeshShape.Box, new Vector3(1.9f, 0.12f, 0.12f), new Vector3(0, 2.95f, -0.6f), trim);
        Part(root, "Bumper", MeshShape.Box, new Vector3(2.3f, 0.3f, 0.3f), new Vector3(0, 1.35f, 2.05f), trim);
        Part(root, "RearBumper", MeshShape.Box, new Vector3(2.3f, 0.3f, 0.3f), new Vector3(0, 1.35f, -2.05f), trim);
        Part(root, "LampL", MeshShape.Box, new Vector3(0.35f, 0.18f, 0.05f), new Vector3(-0.7f, 1.85f, 1.97f), lamp);
        Part(root, "LampR", MeshShape.Box, new Vector3(0.35f, 0.18f, 0.05f), new Vector3(0.7f, 1.85f, 1.97f), lamp);
        Part(root, "RoofLights", MeshShape.Box, new Vector3(1.2f, 0.12f, 0.15f), new Vector3(0, 2.9f, 0.4f), lamp);
        foreach (var (x, z, n) in new[] { (-1.25f, 1.35f, "WheelFL"), (1.25f, 1.35f, "WheelFR"), (-1.25f, -1.35f, "WheelRL"), (1.25f, -1.35f, "WheelRR") })
        {
            var w = new SceneObject(n, root.Transform);
            // 0.95 is half the tyre's 1.9 diameter, which rests the wheel on y 0.
            w.Transform.LocalPosition = new Vector3(x, 0.95f, z);
            // A quarter turn about z lays the cylinder's upright axis along x, the axle direction.
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            w.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(1.9f, 0.9f, 1.9f), 24), Material = tyre });
            var hub = new SceneObject("Rim", w.Transform);
            hub.Transform.LocalPosition = new Vector3(0, x < 0 ? -0.46f : 0.46f, 0);
            hub.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(1.05f, 0.06f, 1.05f), 16), Material = rim });
        }
        return root;
    }

    private static void Part(SceneObject root, string name, MeshShape shape, Vector3 size, Vector3 pos, Material m)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = pos;
        o.Add(new MeshRenderer { Mesh = Mesh.Get(shape, size), Material = m });
    }
}
