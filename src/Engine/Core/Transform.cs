using System.Numerics;

namespace Crushpit.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent, with world values derived.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    // The local matrix is kept apart: a parent's move re-derives the world matrix without rebuilding it.
    private Matrix4x4 local = Matrix4x4.Identity;
    private bool worldDirty = true, localDirty = true;
    // The world matrix's inverse, kept until this transform or an ancestor moves: every body written back after a step
    // under a still parent inverted that parent's matrix again.
    private Matrix4x4 worldInverse;
    private bool inverseDirty = true;
    // The world rotation, kept until this transform or an ancestor moves: wheels, AI and cameras read it many times a step.
    private Quaternion worldRotation = Quaternion.Identity;
    private bool rotationDirty = true;
    private int version;
    // Marked moved, with everything below it, and nothing in that subtree read since: moving again changes nothing a
    // reader could tell, so the walk stops here. Whatever reads a version or derives a world pose clears it up the chain.
    private bool fresh;
    // The simulated body on this object, told when the object (or an ancestor) moves so the world re-reads only those.
    internal Rigidbody? body;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;
    public IReadOnlyList<Transform> Children => children;
    /// <summary>Changes whenever this transform or an ancestor moves; lets caches know when to refresh.</summary>
    public int Version
    {
        get
        {
            if (fresh) Observe();
            return version;
        }
    }
    public Transform Root => Parent == null ? this : Parent.Root;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; localDirty = true; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); localDirty = true; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; localDirty = true; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll), applied Z, X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                if (fresh) Observe();
                if (localDirty)
                {
                    local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                    localDirty = false;
                }
                world = Parent == null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    private Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            if (inverseDirty)
            {
                Matrix4x4.Invert(m, out worldInverse);
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                LocalPosition = Vector3.Transform(value, Parent.WorldToLocal);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return localRotation;
            if (rotationDirty)
            {
                if (fresh) Observe();
                worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
                rotationDirty = false;
            }
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Scale as seen in the world, ignoring rotation skew.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets the local pose at once, marking the subtree moved once (wheels, spinning parts).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        localDirty = true;
        MarkDirty();
    }

    /// <summary>Sets the world pose at once: the subtree is marked moved once rather than once per part.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = Vector3.Transform(position, Parent.WorldToLocal);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        localDirty = true;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        return Vector3.Transform(worldPoint, WorldToLocal);
    }

    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Deg2Rad * degrees);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        var pos = Position; var rot = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        var scene = SceneObject.scene;
        if (Parent == null) scene?.RemoveRoot(SceneObject);
        DetachRaw();
        if (parent != null) SetParentRaw(parent);
        else { SceneObject.scene ??= GameRuntime.CurrentOrNull?.Scenes.ActiveScene; SceneObject.scene?.AddRoot(SceneObject); }
        if (keepWorld) { Position = pos; Rotation = rot; }
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) SceneObject.PropagateActivation(nowActive);
    }

    internal void SetParentRaw(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
        SceneObject.HierarchyChanged();
        SceneObject.scene = parent.SceneObject.scene;
        MarkDirty();
    }

    internal void DetachRaw()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent = null;
        SceneObject.HierarchyChanged();
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        SceneObject.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a '/'-separated path of child names (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length && t != null)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    private void MarkDirty()
    {
        // A fresh subtree is all fresh below (marking sets it last, reading clears upward), so it needs nothing more.
        if (fresh) return;
        version++;
        worldDirty = true;
        inverseDirty = true;
        rotationDirty = true;
        body?.Moved();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        fresh = true;
    }

    private void Observe()
    {
        for (var t = this; t != null && t.fresh; t = t.Parent) t.fresh = false;
    }
}
