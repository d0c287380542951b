using System.Numerics;

namespace Crushpit.Desktop.Render;

/// <summary>
/// Chooses the point lights a view sends the lit shader: those whose reach meets the view, nearest first, up to the
/// shader's limit. Every light sent costs every pixel drawn, so one out of sight (the other garage bay, a lamp behind
/// the camera) is left out, and past the limit the ones that light what is seen win over the order they were made in.
/// </summary>
internal sealed class LightPicker
{
    private Vector3[] pos = new Vector3[16], color = new Vector3[16];
    private float[] range = new float[16], key = new float[16];
    private int[] order = new int[16];
    private int count;

    public readonly Vector3[] Positions = new Vector3[Shaders.MaxPointLights];
    public readonly Vector3[] Colors = new Vector3[Shaders.MaxPointLights];
    public readonly float[] Ranges = new float[Shaders.MaxPointLights];

    /// <summary>Lights known this frame (before any view picks from them).</summary>
    public int Count => count;

    public void Clear() => count = 0;

    public void Add(Vector3 position, Vector3 colour, float reach)
    {
        if (count == pos.Length)
        {
            int n = count * 2;
            Array.Resize(ref pos, n); Array.Resize(ref color, n); Array.Resize(ref range, n); Array.Resize(ref key, n); Array.Resize(ref order, n);
        }
        pos[count] = position; color[count] = colour; range[count] = MathF.Max(0.1f, reach);
        count++;
    }

    /// <summary>Fills <see cref="Positions"/>, <see cref="Colors"/> and <see cref="Ranges"/> for a view; returns how many.</summary>
    public int Pick(in Frustum view, Vector3 eye)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (!view.Sphere(pos[i], range[i])) continue;
            key[n] = MathF.Max(0f, Vector3.Distance(pos[i], eye) - range[i]);
            order[n] = i;
            n++;
        }
        Array.Sort(key, order, 0, n);
        int picked = Math.Min(n, Shaders.MaxPointLights);
        for (int k = 0; k < picked; k++)
        {
            int i = order[k];
            Positions[k] = pos[i]; Colors[k] = color[i]; Ranges[k] = range[i];
        }
        return picked;
    }
}
