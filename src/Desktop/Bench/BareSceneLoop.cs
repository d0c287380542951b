/*
 * Draws a captured scene straight through raylib, as a baseline for frame times. Capture must come
 * before Frame: it lists the renderers and cameras, uploads meshes and sets the sun, ambient and
 * fog uniforms, which then hold until the next Capture. Frame fills the texture cameras' own
 * targets, then the main target, then the window, and calls View for each camera. View reads
 * transforms and materials afresh, culls, and draws with one shared shader and material. It all
 * needs the window's graphics context, from the constructor to Dispose.
 */
using System.Numerics;
using Crushpit.Desktop.Render;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Raylib_cs;
using Camera = Crushpit.Engine.Camera;
using EMaterial = Crushpit.Engine.Material;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// What a hand-written raylib loop would do to draw a running scene: the meshes of every visible renderer, read
/// where they are each frame, frustum-culled, drawn with the game's lit shader, sun and point lights and fog, by
/// every camera the game draws (a HUD camera into its own texture on the frames the game redraws it), into a
/// target at the quality level's scale, put in the window. No engine, no scene walk, no batching, no HUD, no
/// particles: the floor the game's renderer is measured against.
/// </summary>
internal sealed unsafe class BareSceneLoop : IDisposable
{
    private readonly List<MeshRenderer> renderers = new();
    /// <summary>
    /// One upload per engine mesh, compared by reference and shared by the renderers that use it.
    /// Entries outlive a new Capture and are freed in Dispose.
    /// </summary>
    private readonly Dictionary<Crushpit.Engine.Mesh, Raylib_cs.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly MeshFactory factory = new();
    private readonly Textures textures = new();
    private readonly List<Camera> cameras = new();
    private readonly Dictionary<Camera, RenderTexture2D> overlays = new(ReferenceEqualityComparer.Instance);
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private RenderTexture2D target;
    private readonly int locEm, locUnlit, locTex, locSmooth, locView, locShadowOn, locSunDir, locSunColor, locAmbSky, locAmbGround, locCount, locPos, locColor, locRange, locFogOn, locFogColor, locFogRange;
    private readonly LightPicker pointLights = new();
    /// <summary>
    /// Counts frames to decide when the texture cameras are redrawn.
    /// </summary>
    private int frame;

    public BareSceneLoop()
    {
        // The game's shadowless build of the lit shader: the levels measured against this loop draw no shadows.
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentPlain);
        // DrawMesh sends the model and normal matrices through these two slots; the uniforms
        // looked up below are set by this class itself.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locEm = L("emissive"); locUnlit = L("unlit"); locTex = L("texScale"); locSmooth = L("smoothness"); locView = L("viewPos"); locShadowOn = L("shadowOn");
        locSunDir = L("sunDir"); locSunColor = L("sunColor"); locAmbSky = L("ambientSky"); locAmbGround = L("ambientGround");
        locCount = L("pointCount"); locPos = L("pointPos"); locColor = L("pointColor"); locRange = L("pointRange");
        locFogOn = L("fogOn"); locFogColor = L("fogColor"); locFogRange = L("fogRange");
        // One material serves all draws: View overwrites its colour and texture before each mesh.
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Takes the scene's renderers, cameras and lights as they are now (outside the timed frames).</summary>
    public void Capture(GameRuntime rt)
    {
        renderers.Clear(); cameras.Clear();
        foreach (var r in rt.FindObjectsOfType<MeshRenderer>())
        {
            // Checked only here, so a renderer switched off later is still drawn until the next
            // Capture. View relies on the mesh not being null.
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh == null) continue;
            renderers.Add(r);
            if (!meshes.ContainsKey(r.Mesh)) meshes[r.Mesh] = factory.Build(r.Mesh);
        }
        foreach (var c in rt.FindObjectsOfType<Camera>()) if (c.Enabled && c.SceneObject.ActiveInHierarchy) cameras.Add(c);
        // Ascending depth, so a camera with a higher depth draws later, over the earlier ones.
        // Cameras of equal depth come in no fixed order, as this sort is not stable.
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        SetLights(rt.Scenes.ActiveScene.Render, rt.FindObjectsOfType<Light>());
    }

    private void SetLights(RenderSettings s, List<Light> lights)
    {
        // Holds only when no directional light is active; otherwise the first such light replaces
        // it.
        var sunDir = Vector3.Normalize(s.SunDirection);
        var sun = Vector3.Zero;
        bool hasSun = false;
        pointLights.Clear();
        foreach (var l in lights)
        {
            if (!l.Enabled || !l.SceneObject.ActiveInHierarchy) continue;
            var col = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Directional)
            {
                // The first directional light gives the direction; further ones only add 30% of
                // their colour. White lights of intensity 1 and 0.5 make 1 + 0.15 = 1.15 per
                // channel.
                if (!hasSun) { hasSun = true; sun = col; sunDir = Vector3.Normalize(l.Transform.Forward); }
                else sun += col * 0.3f;
            }
            else pointLights.Add(l.Transform.Position, col, l.Range);
        }
        // Decided by the flag, not the colour, so a black directional light still counts as a sun.
        // The red channel becomes 0.81 by day and 0.225 at night.
        if (!hasSun) sun = new Vector3(0.9f, 0.88f, 0.82f) * (s.Night ? 0.25f : 0.9f);
        var amb = new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B);
        var sky = new Vector3(s.SkyTop.R, s.SkyTop.G, s.SkyTop.B);
        Raylib.SetShaderValue(shader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbSky, amb * 0.7f + sky * 0.35f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbGround, amb * 0.55f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogOn, s.Fog ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locShadowOn, 0f, ShaderUniformDataType.Float);
    }

    /// <summary>One frame at <paramref name="level"/> (no shadows: the measured levels below high have none).</summary>
    public void Frame(RenderSettings s, int level, float viewDistance)
    {
        frame++;
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        var box = Letterbox.For(ww, wh);
        float scale = RenderQuality.Scale(level);
        // Scales the letterboxed area, not the whole window: a 1280x720 box at 0.75 gives 960x540.
        // The floor of 16 keeps a tiny window from asking for an empty texture.
        int w = Math.Max(16, (int)MathF.Round(box.Width * scale)), h = Math.Max(16, (int)MathF.Round(box.Height * scale));
        // Id 0 means not created yet. Later the target is replaced only when its size changes, so
        // a steady frame allocates nothing.
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        // Texture cameras go first, because raylib's texture modes do not nest: each must end
        // before the main target is begun.
        foreach (var cam in cameras)
        {
            if (!cam.RenderToTexture) continue;
            int tw = Math.Max(64, (int)(w * cam.Viewport.Width)), th = Math.Max(64, (int)(h * cam.Viewport.Height));
            if (!overlays.TryGetValue(cam, out var rtex) || rtex.Texture.Width != tw)
            {
                // For a camera met for the first time the lookup leaves a default value with id 0,
                // and there is nothing to unload.
                if (rtex.Id != 0) Raylib.UnloadRenderTexture(rtex);
                overlays[cam] = rtex = Raylib.LoadRenderTexture(tw, th);
            }
            // The counter is 1 on the first frame, so an interval of 3 draws on frames 3, 6 and 9;
            // in between the texture keeps its last picture.
            if (frame % RenderQuality.OverlayInterval(level) != 0) continue;
            Raylib.BeginTextureMode(rtex);
            Raylib.ClearBackground(cam.Background.ToRl());
            View(cam, 0, 0, tw, th, tw, th, viewDistance);
            Raylib.EndTextureMode();
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(s.SkyHorizon.ToRl());
        // Drawn before the cameras, so the gradient stays as the sky wherever no mesh covers it.
        Raylib.DrawRectangleGradientV(0, 0, w, h, s.SkyTop.ToRl(), s.SkyHorizon.ToRl());
        foreach (var cam in cameras)
        {
            if (cam.RenderToTexture) continue;
            var vp = cam.Viewport;
            // Viewports are fractions of the target and are cut to whole pixels: half of 961 is
            // 480. At least one pixel remains, so the aspect ratio is never taken from zero.
            View(cam, (int)(vp.X * w), (int)(vp.Y * h), Math.Max(1, (int)(vp.Width * w)), Math.Max(1, (int)(vp.Height * h)), w, h, viewDistance);
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The negative source height flips the picture, since a render texture is stored bottom
        // row first.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The rectangle x, y, w, h is counted from the top left of a target that is fbw by fbh pixels.
    /// </summary>
    private void View(Camera cam, int x, int y, int w, int h, int fbw, int fbh, float viewDistance)
    {
        var t = cam.Transform;
        var eye = t.Position;
        // The view distance shortens or stretches the far plane: 100 at 0.5 gives 50. It stays at
        // least one unit beyond the near plane, or the projection would break down.
        float far = MathF.Max(cam.Near + 1f, cam.Far * viewDistance), aspect = w / (float)Math.Max(1, h);
        // The -1 mirrors the picture left to right, which also reverses the winding of triangles;
        // the cull face set below depends on it.
        var view = Raymath.MatrixMultiply(Raymath.MatrixLookAt(eye, eye + t.Forward, t.Up), Raymath.MatrixScale(-1, 1, 1));
        var proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.Near, far)
            : Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, cam.Near, far);
        // Raylib's matrices are the transpose of the System.Numerics layout, so the product is
        // turned round before planes are taken from it.
        var frustum = Frustum.From(Matrix4x4.Transpose(Raymath.MatrixMultiply(view, proj)));
        // OpenGL counts from the bottom: the top half of a 540-pixel target (y 0, h 270) starts at
        // 270.
        Rlgl.Viewport(x, fbh - (y + h), w, h);
        Pass3D.Begin(proj, view);
        // 0 culls front faces, which after the mirroring are the ones turned away from the viewer.
        Rlgl.SetCullFace(0);
        Raylib.SetShaderValue(shader, locView, eye, ShaderUniformDataType.Vec3);
        // The same lights per view as the game sends (a careful loop would not light pixels with lamps out of sight).
        int points = pointLights.Pick(frustum, eye);
        Raylib.SetShaderValue(shader, locCount, points, ShaderUniformDataType.Int);
        // The full MaxPointLights elements are read through the pointer however few were picked,
        // so these arrays must never be shorter.
        fixed (Vector3* p = pointLights.Positions) Raylib.SetShaderValueV(shader, locPos, p, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (Vector3* p = pointLights.Colors) Raylib.SetShaderValueV(shader, locColor, p, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        fixed (float* p = pointLights.Ranges) Raylib.SetShaderValueV(shader, locRange, p, ShaderUniformDataType.Float, Shaders.MaxPointLights);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A mask of -1 lets all layers through; otherwise the layer's bit must be set, so
            // layer 3 needs the bit worth 8.
            if (cam.CullingMask != -1 && (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world = r.LocalMatrix * r.Transform.LocalToWorld;
            // Tests a sphere around the box: half extents (1, 2, 2) have length 3, and a largest
            // scale of 2 makes the radius 6.
            if (!frustum.Sphere(world.Translation, r.Mesh.HalfExtents.Length() * Frustum.MaxScale(world))) continue;
            EMaterial m = r.Material;
            material.Maps[0].Color = m.Color.ToRl();
            // The white texture leaves the material's colour unchanged where there is no texture.
            material.Maps[0].Texture = m.Texture != null ? textures.Get(m.Texture) : textures.White;
            Raylib.SetShaderValue(shader, locEm, new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locTex, m.TextureScale, ShaderUniformDataType.Float);
            // Metal adds to smoothness: 0.8 with full metallic would be 1.1 and is held at 1.
            Raylib.SetShaderValue(shader, locSmooth, Math.Clamp(m.Smoothness + m.Metallic * 0.3f, 0f, 1f), ShaderUniformDataType.Float);
            Raylib.DrawMesh(meshes[r.Mesh], material, Matrix4x4.Transpose(world));
        }
        // Flushes whatever is still batched before the cull face and viewport change under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbw, fbh);
    }

    public void Dispose()
    {
        // Goes through the dictionary, not the renderers, so a shared mesh is freed once.
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var t in overlays.Values) Raylib.UnloadRenderTexture(t);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        textures.Dispose();
        Raylib.UnloadShader(shader);
    }
}
