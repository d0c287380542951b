namespace Crushpit.Content.Derby;

/// <summary>Static collision, triggers and breakables for arena pieces.</summary>
public static class Solids
{
    public static void Box(SceneObject o, Vector3 size, Vector3 centre = default) { }
    public static void Cylinder(SceneObject o, float radius, float height) { }
    public static void Trigger(SceneObject o, Vector3 size) { }
    /// <summary>A prop that bursts: solid until a truck hits it, then the fracture kit takes over.</summary>
    public static void Breakable(SceneObject o, Vector3 size, float mass, Vector3 centre = default) { }
    public static void Shatterable(SceneObject o) { }
}
