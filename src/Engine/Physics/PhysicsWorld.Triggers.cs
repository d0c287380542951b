using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crushpit.Engine;

/// <summary>
/// A trigger collider's shapes, kept out of Jitter2's tree: in the tree every trigger (a truck's ram skin, a coin)
/// made Jitter2 test it against the floor and walls each step and every ray walk past it, though nothing ever pushes.
/// A volume on a body reads the body's pose; one on scenery follows its transform.
/// </summary>
internal sealed class TriggerVolume(Collider owner, JBody? body)
{
    public readonly Collider Owner = owner;
    /// <summary>The simulation body it rides on, or null for scenery.</summary>
    public readonly JBody? Body = body;
    /// <summary>On a body, in the body's frame; on scenery, in the collider's own frame at <see cref="Position"/>.</summary>
    public readonly List<RigidBodyShape> Shapes = new(1);
    public JBoundingBox[] Boxes = [];
    public JBoundingBox Box;
    public JVector Position;
    public JQuaternion Orientation;
    public int Layer, SyncedVersion = -1;
    public bool Posed;
}

public sealed partial class PhysicsWorld
{
    private readonly List<TriggerVolume> volumes = new(64);
    private readonly List<IDynamicTreeProxy> treeHits = new(64);
    private (JBody Body, JBoundingBox Box)[] awakeBoxes = new (JBody, JBoundingBox)[64];

    private void AttachTrigger(Collider c, Rigidbody? owner, List<RigidBodyShape> made, Vector3 offset, Quaternion rot)
    {
        var v = new TriggerVolume(c, owner?.body) { Layer = c.SceneObject.Layer & 31 };
        bool plain = offset.LengthSquared() < 1e-12f && MathX.Angle(rot, Quaternion.Identity) < 1e-3f;
        for (int i = 0; i < made.Count; i++)
        {
            var shape = plain ? Wrap(made[i], c) : new OffsetShape(made[i], offset, rot, c);
            ref var info = ref InfoOf(shape, out _);
            info.Layer = v.Layer;
            info.Trigger = true;
            info.OnBody = owner != null;
            v.Shapes.Add(shape);
            c.shapes.Add(shape);
        }
        v.Boxes = new JBoundingBox[v.Shapes.Count];
        c.trigger = v;
        c.syncedVersion = c.Transform.Version;
        PoseVolume(v);
        volumes.Add(v);
        if (owner != null)
        {
            c.attachedBody = owner;
            owner.colliders.Add(c);
            ApplyMass(owner);
        }
        RebindPairs(c);
    }

    private void DetachTrigger(Collider c)
    {
        volumes.Remove(c.trigger!);
        c.trigger = null;
        if (c.attachedBody != null)
        {
            c.attachedBody.colliders.Remove(c);
            ApplyMass(c.attachedBody);
        }
        c.shapes.Clear();
        c.attachedBody = null;
        RebindPairs(c);
    }

    /// <summary>Where the volume is now: its body's pose, or its transform's when that moved. True when it moved.</summary>
    private static bool PoseVolume(TriggerVolume v)
    {
        JVector pos;
        JQuaternion ori;
        if (v.Body != null)
        {
            pos = v.Body.Position;
            ori = v.Body.Orientation;
        }
        else
        {
            var t = v.Owner.Transform;
            if (v.Posed && t.Version == v.SyncedVersion) return false;
            v.SyncedVersion = t.Version;
            pos = t.TransformPoint(v.Owner.Center);
            ori = ToJ(t.Rotation);
        }
        if (v.Posed && pos == v.Position && ori == v.Orientation) return false;
        v.Position = pos;
        v.Orientation = ori;
        v.Posed = true;
        for (int i = 0; i < v.Shapes.Count; i++)
        {
            v.Shapes[i].CalculateBoundingBox(ori, pos, out v.Boxes[i]);
            v.Box = i == 0 ? v.Boxes[0] : JBoundingBox.CreateMerged(v.Box, v.Boxes[i]);
        }
        return true;
    }

    /// <summary>
    /// Finds the trigger pairs touching at the poses this step starts from, as Jitter2's narrow phase would: a volume
    /// on an awake body is tested against whatever solid the tree holds near it; a resting one (scenery, a sleeping
    /// body) only against the awake bodies, since two resting sides cannot have moved into or out of each other.
    /// </summary>
    private void DetectTriggers()
    {
        if (volumes.Count == 0) return;
        var set = world.RigidBodies;
        int awakeCount = 0;
        bool anyResting = false;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            PoseVolume(v);
            if (v.Body == null || !v.Body.IsActive) anyResting = true;
        }
        if (anyResting)
        {
            // The awake bodies' bounds once per step, for the resting volumes to test against.
            int active = set.ActiveCount;
            if (awakeBoxes.Length < active) awakeBoxes = new (JBody, JBoundingBox)[active * 2];
            for (int i = 0; i < active; i++)
            {
                var b = set[i];
                var shapes = b.Shapes;
                if (shapes.Count == 0) continue;
                var box = shapes[0].WorldBoundingBox;
                for (int k = 1; k < shapes.Count; k++) box = JBoundingBox.CreateMerged(box, shapes[k].WorldBoundingBox);
                awakeBoxes[awakeCount++] = (b, box);
            }
        }
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (v.Body != null && v.Body.IsActive)
            {
                treeHits.Clear();
                world.DynamicTree.Query(treeHits, v.Box);
                for (int k = 0; k < treeHits.Count; k++)
                    if (treeHits[k] is RigidBodyShape s) TestTrigger(v, s);
                continue;
            }
            for (int k = 0; k < awakeCount; k++)
            {
                ref var a = ref awakeBoxes[k];
                if (a.Body == v.Body || !Overlaps(a.Box, v.Box)) continue;
                var shapes = a.Body.Shapes;
                for (int n = 0; n < shapes.Count; n++) TestTrigger(v, shapes[n]);
            }
        }
        treeHits.Clear();
    }

    private void TestTrigger(TriggerVolume v, RigidBodyShape s)
    {
        ref var info = ref InfoOf(s, out var sb);
        if (Unsafe.IsNullRef(ref info) || info.Trigger || sb == v.Body) return;
        // As Jitter2 pairs bodies: one side must be dynamic (a kinematic hazard passes scenery and other kinematics by).
        if (sb.MotionType != MotionType.Dynamic && (v.Body == null || v.Body.MotionType != MotionType.Dynamic)) return;
        if ((layerMasks[v.Layer] & (1 << info.Layer)) == 0) return;
        if (jointPairs.Count > 0 && v.Body != null && jointPairs.Contains(BodyKey(v.Body, sb))) return;
        var box = s.WorldBoundingBox;
        if (!Overlaps(box, v.Box)) return;
        for (int i = 0; i < v.Shapes.Count; i++)
        {
            if (!Overlaps(box, v.Boxes[i])) continue;
            var shape = v.Shapes[i];
            if (!NarrowPhase.MprEpa(shape, s, v.Orientation, sb.Orientation, v.Position, sb.Position, out _, out _, out _, out float depth, float.PositiveInfinity) || depth < 0f) continue;
            var a = v.Owner; var b = info.Owner;
            if (triggerPairs.Touch(Key(a, b), a, b, stepIndex)) events.Add(new ContactEvent { A = a, B = b, Trigger = true });
            return;
        }
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>A ray that asks for triggers: the nearest volume it enters within <paramref name="max"/>, if nearer than <paramref name="lambda"/>.</summary>
    private bool RayTriggers(JVector origin, JVector dir, float max, ref float lambda, ref JVector normal, ref Collider? hit)
    {
        bool any = false;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if ((rayMask & (1 << v.Layer)) == 0) continue;
            if (v.Body != null && (v.Body == rayIgnore || rayStaticOnly)) continue;
            PoseVolume(v);
            for (int k = 0; k < v.Shapes.Count; k++)
            {
                if (!NarrowPhase.RayCast(v.Shapes[k], v.Orientation, v.Position, origin, dir, out float l, out var n)) continue;
                // A ray that starts inside does not hit it, as with solids.
                if (n.LengthSquared() <= 0f || l > max || l >= lambda) continue;
                lambda = l; normal = n; hit = v.Owner; any = true;
            }
        }
        return any;
    }
}
