using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// A held menu backdrop draws again only the part of the view where a loose mesh moved, changed or went, with its
/// shadow; a stale corner would show a truck twice, a rectangle too small would cut it.
/// </summary>
public class BackdropDirtTests
{
    private const int W = 1280, H = 720;
    // The camera 10 m back from the stage, looking at it.
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(new Vector3(0, 2, -10), new Vector3(0, 1, 0), Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(0.8f, W / (float)H, 0.1f, 100f);
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));

    private sealed class Stage : IDisposable
    {
        public readonly TestEngine E = new();
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<Matrix4x4> Worlds = new();
        public readonly BackdropDirt Dirt = new();

        public MeshRenderer Add(Vector3 at)
        {
            var r = new SceneObject("Part").Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, Vector3.One), Material = new Material() });
            Renderers.Add(r);
            Worlds.Add(Matrix4x4.CreateTranslation(at));
            return r;
        }

        public (bool Same, bool Part, (int X, int Y, int W, int H) Rect) Frame(ulong scene = 1)
        {
            bool same = Dirt.Collect(Renderers, Worlds, scene);
            bool part = Dirt.Clip(ViewProjection, Sun, W, H, out var rect);
            return (same, part, rect);
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>Where a point of the stage lands in the view's pixels (top-left origin).</summary>
    private static Vector2 Pixel(Vector3 p)
    {
        var q = Vector4.Transform(new Vector4(p, 1), ViewProjection);
        return new Vector2((q.X / q.W * 0.5f + 0.5f) * W, (0.5f - q.Y / q.W * 0.5f) * H);
    }

    private static bool Inside((int X, int Y, int W, int H) r, Vector3 p)
    {
        var s = Pixel(p);
        return s.X >= r.X && s.X <= r.X + r.W && s.Y >= r.Y && s.Y <= r.Y + r.H;
    }

    [Fact]
    public void AStillStageKeepsItsPictureAndAMovedPartRedrawsWhereItWasAndIs()
    {
        using var s = new Stage();
        s.Add(new Vector3(-3, 0.5f, 0));
        s.Add(new Vector3(3, 0.5f, 0));
        var first = s.Frame();
        Assert.False(first.Same);                                // nothing drawn before: the whole view
        var still = s.Frame();
        Assert.True(still.Same && still.Part);
        Assert.Equal(0, still.Rect.W);                           // nothing changed: keep the picture

        s.Worlds[1] = Matrix4x4.CreateTranslation(2, 0.5f, 0);
        var moved = s.Frame();
        Assert.True(moved.Same && moved.Part);
        Assert.True(Inside(moved.Rect, new Vector3(3, 0.5f, 0)) && Inside(moved.Rect, new Vector3(2, 0.5f, 0)), $"{moved.Rect}");
        Assert.False(Inside(moved.Rect, new Vector3(-3, 0.5f, 0)), $"the part that stood still is drawn again: {moved.Rect}");
        // Its shadow on the floor, down the sun's rays from its top, is inside too.
        var top = new Vector3(2.5f, 1f, 0.5f);
        Assert.True(Inside(moved.Rect, top + Sun * (top.Y / -Sun.Y)), $"{moved.Rect}");
        Assert.Equal(0, s.Frame().Rect.W);
    }

    public static TheoryData<string> Changes => new() { "paint", "glow", "texture", "hidden", "shown" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeOfLookOrAPartComingOrGoingRedrawsItsPlace(string change)
    {
        using var s = new Stage();
        var part = s.Add(new Vector3(1, 0.5f, 0));
        s.Frame(); s.Frame();
        switch (change)
        {
            case "paint": part.Material.Color = new Color(1f, 0.2f, 0.1f); break;
            case "glow": part.Material.Emissive = new Color(0.5f, 0.5f, 0f); break;
            case "texture": part.Material.Texture = "metal"; break;
            case "hidden": s.Renderers.Clear(); s.Worlds.Clear(); break;
            case "shown": s.Add(new Vector3(-1, 0.5f, 0)); break;
        }
        var f = s.Frame();
        Assert.True(f.Same && f.Part);
        var at = change == "shown" ? new Vector3(-1, 0.5f, 0) : new Vector3(1, 0.5f, 0);
        Assert.True(Inside(f.Rect, at), $"{change}: {f.Rect}");
        Assert.Equal(0, s.Frame().Rect.W);
    }

    [Fact]
    public void TheWholeViewIsDrawnWhenTheRestOfTheSceneChangesOrAPartReachesBehindTheEye()
    {
        using var s = new Stage();
        s.Add(new Vector3(0, 0.5f, 0));
        s.Frame(); s.Frame();
        Assert.False(s.Frame(scene: 2).Same);                    // lights, scenery batches, particles
        Assert.True(s.Frame(scene: 2).Same);
        s.Worlds[0] = Matrix4x4.CreateTranslation(0, 2, -10.2f);  // the part moved round the camera
        Assert.False(s.Frame(scene: 2).Part);
        s.Worlds[0] = Matrix4x4.CreateScale(30) * Matrix4x4.CreateTranslation(0, 0.5f, 5);
        Assert.False(s.Frame(scene: 2).Part);                    // most of the view: drawn whole
        s.Dirt.Reset();                                          // left the menu: nothing remembered
        Assert.False(s.Frame(scene: 2).Same);
    }
}
