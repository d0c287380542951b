using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

public sealed partial class FractureBurstPoint
{
    private FragmentPool? pool;
    private readonly List<CrackedObject> cracked = new();
    private readonly List<FragmentBox> boxScratch = new(), pieceScratch = new();
    private readonly List<SceneObject> inRangeScratch = new();
    private readonly List<SceneObject> candidates = new();
    private readonly List<Burstable> burstableScratch = new();

    private sealed class CrackedObject
    {
        public SceneObject Target = null!;
        public Vector3 Centroid;
        public readonly List<Fragment> Pieces = new();
    }

    /// <summary>The fragment pool, made on first use under a scene root of its own.</summary>
    public FragmentPool Pool => pool ??= new FragmentPool(new SceneObject("Fragments"), PoolSize);

    public static Vector3 Centroid(SceneObject target) => FragmentCutter.Centroid(target);

    protected override void Start()
    {
        if (Prewarm > 0) Pool.Prewarm(Prewarm);
    }

    protected override void Update() => pool?.Tick(Time.DeltaTime, FragmentLife, FadeSeconds);

    /// <summary>Bursts every burstable object whose centroid lies closer than <see cref="Radius"/>; returns how many burst.</summary>
    public int BurstWithinRadius()
    {
        var centre = Transform.Position;
        candidates.Clear();
        burstableScratch.Clear();
        var scenes = Runtime.Scenes;
        Collect(scenes.ActiveScene, BurstableTag, candidates, burstableScratch);
        Collect(scenes.Persistent, BurstableTag, candidates, burstableScratch);
        // Tagged objects first, then carriers, each in scene order.
        for (int i = 0; i < burstableScratch.Count; i++)
        {
            var b = burstableScratch[i];
            if (b.IsActiveAndEnabled && !candidates.Contains(b.SceneObject)) candidates.Add(b.SceneObject);
        }
        burstableScratch.Clear();

        int burst = 0;
        for (int i = cracked.Count - 1; i >= 0; i--)
        {
            var c = cracked[i];
            if (Vector3.Distance(c.Centroid, centre) < Radius) { Release(c, centre); burst++; }
        }
        var inRange = inRangeScratch;
        inRange.Clear();
        foreach (var obj in candidates)
        {
            if (!IsAlive(obj) || !BurstSelf && IsOrHolds(obj, SceneObject)) continue;
            if (Vector3.Distance(Centroid(obj), centre) < Radius) inRange.Add(obj);
        }
        foreach (var obj in inRange)
        {
            // A burstable part of a burstable object goes with its parent.
            if (HasAncestorIn(obj, inRange)) continue;
            Burst(obj);
            burst++;
        }
        return burst;
    }

    /// <summary>Breaks <paramref name="target"/> into fragments thrown away from this point; the object goes.</summary>
    public void Burst(SceneObject target)
    {
        var c = FindCracked(target);
        if (c != null) { Release(c, Transform.Position); return; }
        // Already burst this frame (two contacts in one step): it is gone already.
        if (!IsAlive(target) || !target.ActiveInHierarchy) return;
        var pieces = Cut(target);
        var centre = Transform.Position;
        foreach (var box in pieces)
        {
            var f = Place(box);
            if (f != null) Throw(f, box.Center, centre);
        }
        // Off at once so later contacts of this step and searches no longer see it.
        target.SetActive(false);
        EngineObject.Destroy(target);
    }

    /// <summary>Cracks <paramref name="target"/>: it is replaced by still fragments that a later burst throws.</summary>
    public void Crack(SceneObject target)
    {
        if (FindCracked(target) != null) return;
        var c = new CrackedObject { Target = target, Centroid = Centroid(target) };
        foreach (var box in Cut(target))
        {
            var f = Place(box);
            if (f == null) continue;
            f.Frozen = true;
            FragmentBody.Freeze(f.Object);
            c.Pieces.Add(f);
        }
        cracked.Add(c);
        target.SetActive(false);
    }

    public bool IsCracked(SceneObject target) => FindCracked(target) != null;

    private List<FragmentBox> Cut(SceneObject target)
    {
        boxScratch.Clear();
        FragmentCutter.Boxes(target, boxScratch);
        int wanted = target.GetComponent<Burstable>() is { TargetFragments: > 0 } b ? b.TargetFragments : TargetFragments;
        FragmentCutter.Cut(boxScratch, Math.Max(1, wanted), Runtime.Random, pieceScratch);
        return pieceScratch;
    }

    private Fragment? Place(FragmentBox box)
    {
        var f = Pool.Take();
        if (f == null) return null;
        var t = f.Object.Transform;
        t.Position = box.Center;
        t.Rotation = box.Rotation;
        // The object keeps scale 1: the box size lives in the mesh matrix and the collider.
        f.Renderer.LocalMatrix = Matrix4x4.CreateScale(box.Size);
        f.Size = box.Size;
        f.Renderer.Material.CopyFrom(box.Material);
        f.baseAlpha = box.Material.Color.A;
        f.Renderer.Enabled = true;
        FragmentBody.Place(f.Object, box.Size);
        return f;
    }

    private void Throw(Fragment f, Vector3 at, Vector3 centre)
    {
        var rng = Runtime.Random;
        Vector3 dir;
        if (UseForceVector && ForceVector.LengthSquared() > 1e-8f) dir = Vector3.Normalize(ForceVector);
        else
        {
            var away = at - centre;
            dir = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
        }
        // A little scatter and lift so a burst reads as a burst, not a slide.
        var scatter = new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(0.2f, 0.6f), rng.Range(-0.3f, 0.3f));
        var velocity = Vector3.Normalize(dir + scatter) * Force;
        var spin = new Vector3(rng.Range(-6f, 6f), rng.Range(-6f, 6f), rng.Range(-6f, 6f));
        f.Frozen = false;
        f.Age = 0f;
        FragmentBody.Throw(f.Object, velocity, spin);
    }

    private void Release(CrackedObject c, Vector3 centre)
    {
        cracked.Remove(c);
        foreach (var f in c.Pieces)
            if (f.InUse) Throw(f, f.Object.Transform.Position, centre);
        EngineObject.Destroy(c.Target);
    }

    private CrackedObject? FindCracked(SceneObject target)
    {
        for (int i = 0; i < cracked.Count; i++) if (cracked[i].Target == target) return cracked[i];
        return null;
    }

    /// <summary>
    /// The scene's active objects wearing <paramref name="tag"/> and its active <see cref="Burstable"/>s, depth first;
    /// a switched-off branch holds neither, so it is skipped whole.
    /// </summary>
    private static void Collect(Scene scene, string tag, List<SceneObject> tagged, List<Burstable> carriers)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], tag, tagged, carriers);
    }

    private static void Collect(SceneObject o, string tag, List<SceneObject> tagged, List<Burstable> carriers)
    {
        if (!o.ActiveInHierarchy) return;
        if (!string.IsNullOrEmpty(tag) && o.Tag == tag) tagged.Add(o);
        o.GetComponents(carriers);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].SceneObject, tag, tagged, carriers);
    }

    private static bool IsOrHolds(SceneObject obj, SceneObject inner)
    {
        for (var t = inner.Transform; t != null; t = t.Parent) if (t.SceneObject == obj) return true;
        return false;
    }

    private static bool HasAncestorIn(SceneObject obj, List<SceneObject> set)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) if (set.Contains(t.SceneObject)) return true;
        return false;
    }
}
