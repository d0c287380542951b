/*
 * Holds the physics steps for a fragment's object, which must go through Attach first, since the
 * other methods look up its body and skip the physics work if there is none. Place sizes a
 * fragment and stills it, then Throw or Freeze decides whether it moves.
 */
using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>The rigid body of a fragment: attached once, thrown with a velocity, frozen for cracks.</summary>
internal static class FragmentBody
{
    public const int Layer = FractureBurstPoint.FragmentLayer;

    public static void Attach(SceneObject obj)
    {
        obj.Layer = Layer;
        obj.Add(new BoxCollider());
        obj.Add(new Rigidbody { Mass = 0.5f, AngularDrag = 0.5f, Drag = 0.1f });
        // The setting belongs to the layer pair, so one call serves all fragments.
        if (!Physics.GetIgnoreLayerCollision(Layer, Layer)) Physics.IgnoreLayerCollision(Layer, Layer);
    }

    public static void Place(SceneObject obj, Vector3 size)
    {
        var box = obj.GetComponent<BoxCollider>();
        if (box != null && box.Size != size) box.Size = size;
        var rb = obj.GetComponent<Rigidbody>();
        if (rb == null) return;
        // Mass follows volume, with a floor for slivers: a 0.1 cube gives 0.001 * 400 = 0.4, while
        // a 0.02 cube gives 0.0032 and is raised to 0.05.
        rb.Mass = MathF.Max(0.05f, size.X * size.Y * size.Z * 400f);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    public static void Throw(SceneObject obj, Vector3 velocity, Vector3 spin)
    {
        var rb = obj.GetComponent<Rigidbody>();
        if (rb == null) return;
        // Undoes both Freeze, which made the body kinematic, and Park, which turned gravity off.
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
    }

    public static void Freeze(SceneObject obj)
    {
        var rb = obj.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.IsKinematic = true;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Where free fragments wait: far below the arena, each on its own spot, held still.</summary>
    public static void Park(SceneObject obj, int index)
    {
        var rb = obj.GetComponent<Rigidbody>();
        // Rows of 64 spots, 4 apart: index 70 lands at x 24, z 4.
        obj.Transform.Position = new Vector3((index % 64) * 4f, -2000f, (index / 64) * 4f);
        if (rb == null) return;
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Sleep();
    }

    public static void Stop(SceneObject obj)
    {
        var rb = obj.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}
