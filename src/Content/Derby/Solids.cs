namespace Crushpit.Content.Derby;

/// <summary>Static collision, triggers and breakables for arena pieces.</summary>
public static class Solids
{
    public static BoxCollider Box(SceneObject o, Vector3 size, Vector3 centre = default) =>
        o.Add(new BoxCollider { Size = size, Center = centre });

    /// <summary>Upright round pieces (tyre stacks, posts) collide as an octagon-ish box: close enough for a bumper.</summary>
    public static BoxCollider Cylinder(SceneObject o, float radius, float height) =>
        o.Add(new BoxCollider { Size = new Vector3(radius * 1.8f, height, radius * 1.8f), Center = new Vector3(0, height / 2f, 0) });

    /// <summary>A low dome (the centre mound) that trucks can climb: the hull of rings of points on a flattened ellipsoid.</summary>
    public static ConvexHullCollider Dome(SceneObject o, float radius, float height, float baseY)
    {
        var pts = new List<Vector3>();
        for (int ring = 0; ring <= 4; ring++)
        {
            float phi = ring / 4f * MathF.PI / 2f;
            float r = MathF.Cos(phi) * radius, y = baseY + MathF.Sin(phi) * height;
            int n = ring == 4 ? 1 : 12;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                pts.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
            }
        }
        return o.Add(new ConvexHullCollider { Points = pts.ToArray() });
    }

    public static BoxCollider Trigger(SceneObject o, Vector3 size, Vector3 centre = default) =>
        o.Add(new BoxCollider { Size = size, Center = centre, IsTrigger = true });

    /// <summary>A prop that bursts: a light body trucks shove until the fracture kit breaks it.</summary>
    public static Rigidbody Breakable(SceneObject o, Vector3 size, float mass, Vector3 centre = default)
    {
        Box(o, size, centre);
        return o.Add(new Rigidbody { Mass = mass, Drag = 0.1f, AngularDrag = 0.5f });
    }
}
