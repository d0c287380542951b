using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>One pooled fragment: a box with its own material so it can fade on its own.</summary>
public sealed class Fragment
{
    internal Fragment(SceneObject obj, MeshRenderer renderer) { Object = obj; Renderer = renderer; }

    public SceneObject Object { get; }
    public MeshRenderer Renderer { get; }
    /// <summary>Seconds since it was thrown; frozen (cracked) fragments do not age.</summary>
    public float Age { get; internal set; }
    public bool Frozen { get; internal set; }
    public bool InUse { get; internal set; }
    /// <summary>Size of the box in metres.</summary>
    public Vector3 Size { get; internal set; }
    internal float baseAlpha = 1f;
    internal long order;
    internal int index;
}

/// <summary>
/// Fragments made once and reused: a burst takes free ones (or the oldest thrown ones when all are out),
/// and each fades away after its life and goes back to the pool. A free fragment stays in the physics world,
/// hidden and asleep far below the arena, so taking it again costs no new body.
/// </summary>
public sealed class FragmentPool
{
    private readonly List<Fragment> all = new();
    private readonly Stack<Fragment> free = new();
    private readonly SceneObject root;
    private long nextOrder;

    public FragmentPool(SceneObject root, int capacity)
    {
        this.root = root;
        Capacity = Math.Max(1, capacity);
    }

    public int Capacity { get; }
    public int Created => all.Count;
    public int InUse => all.Count - free.Count;
    public IReadOnlyList<Fragment> All => all;

    /// <summary>Makes free fragments up to <paramref name="count"/> (within the capacity).</summary>
    public void Prewarm(int count)
    {
        while (all.Count < Math.Min(count, Capacity)) free.Push(Make());
    }

    /// <summary>A fragment ready to place, or null when every one is held by a cracked object.</summary>
    public Fragment? Take()
    {
        Fragment? f;
        if (free.Count > 0) f = free.Pop();
        else if (all.Count < Capacity) f = Make();
        else f = OldestThrown();
        if (f == null) return null;
        f.InUse = true;
        f.Age = 0f;
        f.Frozen = false;
        f.order = nextOrder++;
        return f;
    }

    public void Release(Fragment f)
    {
        if (!f.InUse) return;
        f.InUse = false;
        f.Frozen = false;
        f.Renderer.Enabled = false;
        FragmentBody.Park(f.Object, f.index);
        free.Push(f);
    }

    /// <summary>Ages the thrown fragments, fades them after <paramref name="life"/> and frees the faded ones.</summary>
    public void Tick(float dt, float life, float fade)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var f = all[i];
            if (!f.InUse || f.Frozen) continue;
            f.Age += dt;
            if (f.Age <= life) continue;
            float k = fade > 0f ? 1f - (f.Age - life) / fade : 0f;
            if (k <= 0f) { Release(f); continue; }
            var m = f.Renderer.Material;
            m.Color = m.Color with { A = f.baseAlpha * k };
        }
    }

    private Fragment Make()
    {
        var obj = new SceneObject("Fragment", root.Transform);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Enabled = false;
        var f = new Fragment(obj, renderer) { index = all.Count };
        FragmentBody.Attach(obj);
        FragmentBody.Park(obj, f.index);
        all.Add(f);
        return f;
    }

    private Fragment? OldestThrown()
    {
        Fragment? oldest = null;
        for (int i = 0; i < all.Count; i++)
        {
            var f = all[i];
            if (f.InUse && !f.Frozen && (oldest == null || f.order < oldest.order)) oldest = f;
        }
        if (oldest == null) return null;
        FragmentBody.Stop(oldest.Object);
        return oldest;
    }
}
