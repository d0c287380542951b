namespace Crushpit.Engine;

/// <summary>A loaded scene: its root objects, its name and build position, and its render settings.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    public Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public RenderSettings Render { get; } = new();

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Finds an object by a '/'-separated path from a root; "//name" searches every depth.</summary>
    public SceneObject? Find(string path)
    {
        if (path.StartsWith("//", StringComparison.Ordinal))
        {
            var name = path[2..];
            int slash = name.IndexOf('/');
            string first = slash < 0 ? name : name[..slash];
            foreach (var r in roots)
            {
                var hit = r.Name == first ? r.Transform : r.Transform.FindDeep(first);
                if (hit == null) continue;
                return slash < 0 ? hit.SceneObject : hit.Find(name[(slash + 1)..])?.SceneObject;
            }
            return null;
        }
        int s = path.IndexOf('/');
        string rootName = s < 0 ? path : path[..s];
        foreach (var r in roots)
        {
            if (r.Name != rootName) continue;
            if (s < 0) return r;
            var t = r.Transform.Find(path[(s + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Visits every object of the scene, depth first, inactive ones included.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        for (int i = 0; i < roots.Count; i++) VisitTree(roots[i], visitor);
    }

    private static void VisitTree(SceneObject o, Action<SceneObject> visitor)
    {
        visitor(o);
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) VisitTree(kids[i].SceneObject, visitor);
    }

    public override string ToString() => Name;
}
