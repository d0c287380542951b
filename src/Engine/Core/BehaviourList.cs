namespace Crushpit.Engine;

/// <summary>A list of behaviours for one moment; removal leaves a hole that is compacted at the end of the frame.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;

    public int Count => count;
    /// <summary>The backing array; slots past Count and holes are null.</summary>
    public Behaviour?[] Items => items;
    public Behaviour? this[int i] => items[i];

    public int Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= count) return;
        items[slot] = null;
        holes++;
    }

    /// <summary>Closes the holes; <paramref name="reslot"/> tells each moved behaviour its new slot.</summary>
    public void Compact(Action<Behaviour, int> reslot)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            if (w != r) { items[w] = b; reslot(b, w); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear() { Array.Clear(items, 0, count); count = 0; holes = 0; }
}
