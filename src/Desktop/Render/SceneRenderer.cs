using System.Numerics;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Raylib_cs;
using Camera = Crushpit.Engine.Camera;
using Color = Crushpit.Engine.Color;
using EMesh = Crushpit.Engine.Mesh;
using Material = Crushpit.Engine.Material;
using RMesh = Raylib_cs.Mesh;

namespace Crushpit.Desktop.Render;

/// <summary>
/// Draws what the engine's scene holds: every enabled camera by depth into the scaled 3D target, with sky, lights,
/// fog, meshes, particles and trails. Meshes and textures are built once and cached; a steady frame allocates nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Textures textures;
    private readonly MeshFactory factory = new();
    private sealed class MeshEntry { public RMesh Mesh; public int LastUsed; }
    private readonly Dictionary<EMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> unusedMeshes = new();
    private readonly Dictionary<Camera, RenderTexture2D> cameraTargets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    // Room for a busy fight's renderers from the start: a broken batch hands all its members back at once.
    private readonly List<MeshRenderer> renderers = new(1024);
    private readonly List<Matrix4x4> worlds = new(1024);
    private readonly StaticBatcher batcher;
    private readonly List<int> transparent = new();
    private readonly InstanceGroups groups = new();
    private readonly List<int> litGroup = new(), depthGroup = new();
    private readonly DrawOrder order = new();
    private readonly InstanceBuffer instances = new();
    private readonly List<ParticleSystem> emitters = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly List<SkidMarkLayer> skids = new();
    private readonly LightPicker pointLights = new();
    private readonly Vector2[] stars = new Vector2[160];
    private static readonly Comparison<Camera> byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private readonly Comparison<int> backToFront;

    private Shader lit;
    private int locViewPos, locSunDir, locSunColor, locAmbSky, locAmbGround,
        locPointCount, locPointPos, locPointColor, locPointRange, locFogColor, locFogRange, locFogOn, locShadowOn, locLightVP;
    private readonly ShadowMap shadow;
    private InstancedLitPass pass = null!;
    private RenderTexture2D sceneTarget;
    private Vector3 eyeForSort;
    private bool hasSun;
    private Vector3 sunDirection;
    private Camera? main;

    public ParticleSimulator Particles { get; }
    /// <summary>True when a CPU rasteriser draws the window (asked once, when the renderer is made).</summary>
    public bool SoftwareDriver { get; }
    public TrailStore Trails { get; } = new();
    public int DrawCalls { get; private set; }
    /// <summary>Calls this frame's instanced draws saved: without instancing it would have taken this many more.</summary>
    public int CallsSaved { get; private set; }
    public int MeshesDrawn { get; private set; }
    public int CachedMeshes => meshes.Count;
    /// <summary>Meshes built and uploaded since the renderer was made (a jump in a frame is a hitch the scene load did not warm).</summary>
    public int Uploads { get; private set; }
    /// <summary>Extra camera shake in metres for this frame (the platform's vibration).</summary>
    public float Shake { get; set; }

    public SceneRenderer(Textures textures)
    {
        this.textures = textures;
        Particles = new ParticleSimulator();
        SoftwareDriver = GlDriver.IsSoftware(GlDriver.Renderer());
        batcher = new StaticBatcher(factory.Geometry, UploadBatch, b => Raylib.UnloadMesh(b.Mesh));
        backToFront = (a, b) => Vector3.DistanceSquared(ItemCenter(b), eyeForSort).CompareTo(Vector3.DistanceSquared(ItemCenter(a), eyeForSort));
        shadeCopy = Raylib.LoadShaderFromMemory(null, Shaders.ShadedCopyFragment);
        shadowed = new LitProgram(Shaders.LitFragment);
        plain = new LitProgram(Shaders.LitFragmentPlain);
        Use(shadowed);
        shadow = new ShadowMap(1024);
        uint seed = 12345;
        for (int i = 0; i < stars.Length; i++)
        {
            seed = seed * 1664525 + 1013904223; float x = (seed >> 8) / 16777216f;
            seed = seed * 1664525 + 1013904223; float y = (seed >> 8) / 16777216f;
            stars[i] = new Vector2(x, y * y * 0.7f);
        }
    }

    /// <summary>The lit shader (its instanced build) with or without its shadow lookups, and where its uniforms are.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public readonly int ViewPos, SunDir, SunColor, AmbSky, AmbGround, PointCount, PointPos, PointColor, PointRange, FogColor, FogRange, FogOn, ShadowOn, LightVP;
        public readonly InstancedLitPass Pass;

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, fragment);
            ViewPos = Loc("viewPos"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); AmbSky = Loc("ambientSky"); AmbGround = Loc("ambientGround");
            PointCount = Loc("pointCount"); PointPos = Loc("pointPos"); PointColor = Loc("pointColor"); PointRange = Loc("pointRange");
            FogColor = Loc("fogColor"); FogRange = Loc("fogRange"); FogOn = Loc("fogOn"); ShadowOn = Loc("shadowOn"); LightVP = Loc("lightVP");
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
            Pass = new InstancedLitPass(Shader);
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    private readonly LitProgram shadowed, plain;

    /// <summary>Makes <paramref name="p"/> the program this frame's passes use (every uniform is sent again each frame).</summary>
    private void Use(LitProgram p)
    {
        lit = p.Shader; pass = p.Pass;
        locViewPos = p.ViewPos; locSunDir = p.SunDir; locSunColor = p.SunColor; locAmbSky = p.AmbSky; locAmbGround = p.AmbGround;
        locPointCount = p.PointCount; locPointPos = p.PointPos; locPointColor = p.PointColor; locPointRange = p.PointRange;
        locFogColor = p.FogColor; locFogRange = p.FogRange; locFogOn = p.FogOn; locShadowOn = p.ShadowOn; locLightVP = p.LightVP;
    }

    public bool ShaderReady => shadowed.Shader.Id != 0 && plain.Shader.Id != 0;

    // ---------------- gathering ----------------

    private void Gather(GameRuntime rt)
    {
        cameras.Clear(); lights.Clear(); renderers.Clear(); worlds.Clear(); emitters.Clear(); trails.Clear(); skids.Clear();
        batcher.BeginFrame();
        var roots = rt.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        roots = rt.Scenes.Persistent.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        batcher.EndFrame(renderers, worlds);
        // Which of the meshes drawn on their own can share an instanced draw, in the lit pass and in the shadow pass.
        groups.TrimIfLarge();
        litGroup.Clear(); depthGroup.Clear();
        for (int i = 0; i < renderers.Count; i++) { litGroup.Add(groups.Lit(renderers[i])); depthGroup.Add(groups.Depth(renderers[i])); }
        cameras.Sort(byDepth);
        // The main camera as the engine defines it, found without a scene search.
        main = null;
        for (int i = 0; i < cameras.Count && main == null; i++) if (cameras[i].Tag == "MainCamera") main = cameras[i];
        for (int i = 0; i < cameras.Count && main == null; i++) if (!cameras[i].RenderToTexture && cameras[i].Viewport.Width >= 1f) main = cameras[i];
    }

    /// <summary>A view that replaces the main camera's pose for drawing only (the replay cameras); null: the game's own.</summary>
    public (Vector3 Eye, Vector3 Forward, Vector3 Up)? ViewOverride { get; set; }

    /// <summary>The camera the shake and the shadows follow.</summary>
    public Camera? MainCamera => main;

    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr when mr.Enabled:
                    {
                        var world = mr.LocalMatrix * mr.Transform.LocalToWorld;
                        if (!batcher.Observe(mr, world)) { renderers.Add(mr); worlds.Add(world); }
                        break;
                    }
                case Camera c when c.Enabled: cameras.Add(c); break;
                case Light l when l.Enabled: lights.Add(l); break;
                case ParticleSystem p: emitters.Add(p); break;
                case TrailRenderer t: trails.Add(t); break;
                case SkidMarkLayer k: skids.Add(k); break;
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].SceneObject);
    }

    /// <summary>Advances particles and trails by the frame's scaled time (they freeze while the game is paused).</summary>
    public void Simulate(GameRuntime rt, float dt, int particleBudget)
    {
        Gather(rt);
        Particles.Step(emitters, dt, rt.Timing.Time, particleBudget);
        Trails.Step(trails, rt.Timing.Time);
    }

    // ---------------- drawing ----------------

    private bool direct;
    private RenderSettings settings = null!;
    private GraphicsQuality frameQuality = null!;

    /// <summary>
    /// Passes that need their own targets: the sun's shadow map, cameras that feed UI images, and at a reduced
    /// render scale the whole 3D view. Call outside BeginDrawing.
    /// </summary>
    public void Render(GameRuntime rt, Letterbox box, float renderScale, GraphicsQuality quality)
    {
        DrawCalls = 0; MeshesDrawn = 0; CallsSaved = 0;
        frameQuality = quality;
        settings = rt.Scenes.ActiveScene.Render;
        fovOffset = Crushpit.Kits.Vehicle.ChaseCameraView.Of(rt).FovOffset;
        // At full scale the view draws straight into the window: no copy, and where the window is multisampled its
        // samples smooth the edges (a software driver's window has none, so the straight path costs nothing extra).
        renderScale *= RenderQuality.Scale(quality.Level);
        // A menu's backdrop on a software rasteriser goes through its own target, so a frame can show it again.
        bool backdrop = settings.Backdrop && SoftwareDriver;
        direct = renderScale >= 0.999f && !backdrop;
        int w = Math.Max(16, (int)MathF.Round(box.Width * renderScale)), h = Math.Max(16, (int)MathF.Round(box.Height * renderScale));
        viewClip = null;
        BackdropShare = backdrop ? 0f : 1f;
        // Out of the menu, what the backdrop remembers goes: it would hold the menu's objects through a level.
        if (!backdrop) backdropDirt.Reset();
        if (backdrop)
        {
            if (ShowLastBackdrop(w, h)) return;
            viewClip = BackdropClip(w, h, quality);
            // Nothing in the picture changed since it was drawn: keep it, shadows and all.
            if (viewClip is { W: 0 }) return;
            BackdropShare = viewClip is { } c ? c.W * c.H / (float)(w * h) : 1f;
        }
        PrepareLights(settings, quality);
        if (lit.Id == shadowed.Shader.Id) RenderShadows();
        else Raylib.SetShaderValue(lit, locShadowOn, 0f, ShaderUniformDataType.Float);

        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.RenderToTexture) continue;
            var rtex = TargetFor(cam, w, h, out bool fresh);
            // A HUD picture (the mini-map) keeps last frame's image in between redraws on the lower levels.
            if (!fresh && noiseFrame % RenderQuality.OverlayInterval(quality.Level) != 0) continue;
            Raylib.BeginTextureMode(rtex);
            DrawCamera(cam, settings, 0, 0, rtex.Texture.Width, rtex.Texture.Height, quality, rtex.Texture.Width, rtex.Texture.Height);
            Raylib.EndTextureMode();
        }
        if (direct) return;

        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            sceneTargetPoint = false;
        }
        Raylib.BeginTextureMode(sceneTarget);
        // Drawn in part, the rest of the target keeps the last picture.
        if (viewClip == null) Raylib.ClearBackground(settings.SkyHorizon.ToRl());
        DrawViews(0, 0, w, h, w, h);
        Raylib.EndTextureMode();
        viewClip = null;
    }

    private readonly BackdropDirt backdropDirt = new();
    /// <summary>The share of the 3D view's pixels drawn this frame: below one where a menu's backdrop kept part or all of its last picture.</summary>
    public float BackdropShare { get; private set; } = 1f;
    /// <summary>The part of the single full-window view to draw again, in its pixels; null: all of it.</summary>
    private (int X, int Y, int W, int H)? viewClip;

    /// <summary>
    /// Where a held backdrop changed since it was last drawn: null to draw it whole (a cut, a new target, the lights
    /// or the still scenery changed, particles flying), an empty rectangle when nothing did.
    /// </summary>
    private (int X, int Y, int W, int H)? BackdropClip(int w, int h, GraphicsQuality quality)
    {
        bool same = backdropDirt.Collect(renderers, worlds, BackdropSignature(quality));
        if (!same || backdropCadence.Changed || Shake > 0f || ViewOverride != null || main == null || main.RenderToTexture
            || sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h) return null;
        for (int i = 0; i < cameras.Count; i++) if (!cameras[i].RenderToTexture && cameras[i] != main) return null;
        var vp = main.Viewport;
        if (vp.X != 0f || vp.Y != 0f || vp.Width < 1f || vp.Height < 1f) return null;
        CameraMatrices(main, w, h, quality, out _, out _, out _, out var view, out var proj);
        var sun = Vector3.Normalize(settings.SunDirection);
        for (int i = 0; i < lights.Count; i++) if (lights[i].Type == LightType.Directional) { sun = Vector3.Normalize(lights[i].Transform.Forward); break; }
        if (!backdropDirt.Clip(Matrix4x4.Transpose(Raymath.MatrixMultiply(view, proj)), sun, w, h, out var r)) return null;
        return r;
    }

    /// <summary>Everything of a backdrop besides its loose meshes that changes its picture when it changes.</summary>
    private ulong BackdropSignature(GraphicsQuality quality)
    {
        ulong k = 14695981039346656037UL;
        static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
        static ulong F(float f) => (uint)BitConverter.SingleToInt32Bits(f);
        static ulong V(ulong h, Vector3 v) => Mix(Mix(Mix(h, F(v.X)), F(v.Y)), F(v.Z));
        static ulong C(ulong h, Color c) => Mix(Mix(Mix(Mix(h, F(c.R)), F(c.G)), F(c.B)), F(c.A));
        var batches = batcher.Batches;
        k = Mix(k, (ulong)batches.Count);
        for (int i = 0; i < batches.Count; i++) k = Mix(k, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(batches[i]));
        k = Mix(k, (ulong)lights.Count);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            k = V(k, l.Transform.Position); k = V(k, l.Transform.Forward); k = C(k, l.Color);
            k = Mix(Mix(Mix(k, F(l.Intensity)), F(l.Range)), (uint)l.Type | (l.Shadows ? 16UL : 0UL));
        }
        k = Mix(k, (ulong)cameras.Count);
        k = Mix(k, (uint)quality.Level | (quality.Shadows ? 16UL : 0UL));
        k = C(C(C(k, settings.Ambient), settings.SkyTop), settings.SkyHorizon);
        k = V(k, settings.SunDirection);
        // Particles, trails and tyre marks move on their own: the whole view while any are there.
        if (Particles.LiveParticles > 0 || trails.Count > 0 || skids.Count > 0) k = Mix(k, (ulong)noiseFrame);
        return k;
    }

    private readonly BackdropCadence backdropCadence = new();

    private bool ShowLastBackdrop(int w, int h) =>
        ViewOverride == null && backdropCadence.ShowLast(main, main?.Transform.Position ?? Vector3.Zero, main?.Transform.Forward ?? Vector3.Zero, w, h,
            sceneTarget.Id != 0 && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h);

    private void DrawViews(int ox, int oy, int w, int h, int fbw, int fbh)
    {
        bool any = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.RenderToTexture) continue;
            var vp = cam.Viewport;
            int x = (int)MathF.Round(vp.X * w), y = (int)MathF.Round(vp.Y * h);
            int vw = Math.Max(1, (int)MathF.Round(vp.Width * w)), vh = Math.Max(1, (int)MathF.Round(vp.Height * h));
            DrawCamera(cam, settings, ox + x, oy + y, vw, vh, frameQuality, fbw, fbh);
            any = true;
        }
        if (!any) DrawSky(settings, ox, oy, w, h);
    }

    /// <summary>
    /// Puts the 3D view into the letterbox, with <paramref name="shade"/> laid over it where the view is copied in from
    /// its own target; true when it was (the UI then leaves it out). Call inside BeginDrawing.
    /// </summary>
    public bool Composite(Letterbox box, ViewShade? shade = null)
    {
        if (settings == null) return false;
        if (direct)
        {
            DrawViews((int)box.X, (int)box.Y, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            return false;
        }
        if (sceneTarget.Id == 0) return false;
        var t = sceneTarget.Texture;
        // Copied pixel for pixel, bilinear sampling gives each texel as it is at four times the reads: point sampling.
        bool oneToOne = t.Width == (int)MathF.Round(box.Width) && t.Height == (int)MathF.Round(box.Height);
        if (oneToOne != sceneTargetPoint)
        {
            sceneTargetPoint = oneToOne;
            Raylib.SetTextureFilter(t, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        if (shade is { } s && shadeCopy.Id != 0)
        {
            CompositeShaded(t, box, s);
            return true;
        }
        CopyPlain(t, new Rectangle(box.X, box.Y, box.Width, box.Height));
        return false;
    }

    /// <summary>The view in <paramref name="t"/> copied into <paramref name="dest"/> of the window as it is.</summary>
    private void CopyPlain(Texture2D t, Rectangle dest)
    {
        // Copied, not blended: the target's alpha is less than one where smoke and glass were blended into it, and
        // blending would let the black behind show through them (and read every pixel back for nothing).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        // Issued now: a software driver finishes the view here rather than at the first UI change of state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    private readonly Shader shadeCopy;
    private bool sceneTargetPoint;

    /// <summary>The view copied in with the shade mixed over it, top colour to bottom colour as the UI's gradient runs.</summary>
    private void CompositeShaded(Texture2D t, Letterbox box, ViewShade shade)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shadeCopy);
        float x0 = box.X, y0 = box.Y, x1 = box.X + box.Width, y1 = box.Y + box.Height;
        Rlgl.Begin(DrawMode.Quads);
        // After Begin: starting a new kind of primitive resets the batch's texture. Render targets are stored upside down.
        Rlgl.SetTexture(t.Id);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(shade.Top.R, shade.Top.G, shade.Top.B, shade.Top.A);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(shade.Bottom.R, shade.Bottom.G, shade.Bottom.B, shade.Bottom.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(shade.Top.R, shade.Top.G, shade.Top.B, shade.Top.A);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Issued now, as the plain copy is.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    public Texture2D? CameraTexture(Camera cam) => cameraTargets.TryGetValue(cam, out var t) ? t.Texture : null;

    private RenderTexture2D TargetFor(Camera cam, int w, int h, out bool fresh)
    {
        int tw = Math.Max(64, (int)(w * cam.Viewport.Width)), th = Math.Max(64, (int)(h * cam.Viewport.Height));
        fresh = false;
        if (cameraTargets.TryGetValue(cam, out var t) && t.Texture.Width == tw && t.Texture.Height == th) return t;
        fresh = true;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(tw, th);
        cameraTargets[cam] = t;
        return t;
    }

    private void PrepareLights(RenderSettings s, GraphicsQuality quality)
    {
        hasSun = false;
        var sunColor = Vector3.Zero;
        sunDirection = Vector3.Normalize(s.SunDirection);
        pointLights.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var col = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Directional)
            {
                if (!hasSun) { hasSun = true; sunColor = col; sunDirection = Vector3.Normalize(l.Transform.Forward); shadow.Enabled = l.Shadows; }
                else sunColor += col * 0.3f;
            }
            else pointLights.Add(l.Transform.Position, col, l.Range);
        }
        Use(hasSun && shadow.Enabled && quality.Shadows && shadow.Ready ? shadowed : plain);
        if (!hasSun) sunColor = new Vector3(0.9f, 0.88f, 0.82f) * (s.Night ? 0.25f : 0.9f);
        var amb = new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B);
        var sky = new Vector3(s.SkyTop.R, s.SkyTop.G, s.SkyTop.B);
        var ambSky = amb * 0.7f + sky * 0.35f;
        var ambGround = amb * 0.55f;
        Raylib.SetShaderValue(lit, locSunDir, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbSky, ambSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbGround, ambGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogOn, s.Fog ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locFogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Sends the shader the point lights that reach this camera's view.</summary>
    private void SelectLights(in Frustum view, Vector3 eye)
    {
        int points = pointLights.Pick(view, eye);
        Raylib.SetShaderValue(lit, locPointCount, points, ShaderUniformDataType.Int);
        if (points == 0) return;
        fixed (Vector3* p = pointLights.Positions) Raylib.SetShaderValueV(lit, locPointPos, p, ShaderUniformDataType.Vec3, points);
        fixed (Vector3* p = pointLights.Colors) Raylib.SetShaderValueV(lit, locPointColor, p, ShaderUniformDataType.Vec3, points);
        fixed (float* p = pointLights.Ranges) Raylib.SetShaderValueV(lit, locPointRange, p, ShaderUniformDataType.Float, points);
    }

    private void RenderShadows()
    {
        // Fit the sun's box around what the main camera looks at.
        var focus = main != null ? main.Transform.Position + main.Transform.Forward * 25f : Vector3.Zero;
        var lightVP = shadow.Begin(focus, sunDirection, 60f);
        // Only what lies inside the sun's box can land in the map.
        var box = Frustum.From(Matrix4x4.Transpose(lightVP));
        // Depth needs only the mesh: every copy of one goes in a single draw.
        order.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.Material.Transparent || r.Material.Unlit) continue;
            var world = worlds[i];
            if (!box.Sphere(world.Translation, Radius(r.Mesh, world))) continue;
            order.Add(i, depthGroup[i], 0f);
        }
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.Key.Shadows || b.Key.Unlit || b.Key.Transparent) continue;
            b.WorldBounds(out var c, out var rad);
            if (!box.Sphere(c, rad)) continue;
            order.Add(~i, -1, 0f);
        }
        order.Build();
        instances.Clear();
        var members = order.Members;
        for (int k = 0; k < members.Length; k++)
        {
            int item = members[k];
            instances.Add(item < 0 ? batches[~item].Model : worlds[item], Vector4.One, 0f);
        }
        instances.Upload();
        shadow.UseInstances();
        var runs = order.Runs;
        CallsSaved += order.Count - runs.Count;
        for (int k = 0; k < runs.Count; k++)
        {
            var run = runs[k];
            int item = members[run.First];
            if (instances.Draw(item < 0 ? batches[~item].Mesh : MeshFor(renderers[item].Mesh), run.First, run.Count)) DrawCalls++;
        }
        shadow.End();
        Raylib.SetShaderValue(lit, locShadowOn, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
    }

    private RMesh MeshFor(EMesh m)
    {
        if (!meshes.TryGetValue(m, out var e)) { e = new MeshEntry { Mesh = factory.Build(m) }; meshes[m] = e; Uploads++; }
        if (e.LastUsed < noiseFrame) e.LastUsed = noiseFrame;
        return e.Mesh;
    }

    /// <summary>Uploads a mesh ahead of its first draw (scene loads warm the cache this way).</summary>
    public void Warm(EMesh m) => MeshFor(m);

    /// <summary>Frames a mesh uploaded ahead of its first draw is kept although nothing draws it (a long intro).</summary>
    private const int WarmKeepFrames = 3600;

    /// <summary>
    /// Uploads every mesh and texture of a freshly built scene, hidden objects too (the trucks of a wave that enters
    /// later, wreck remains), so none is built and uploaded in the frame it first shows.
    /// </summary>
    public void WarmScene(Scene s)
    {
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++) WarmObject(roots[i]);
    }

    /// <summary>A scene was built: its kinds of drawing are run once unseen before its first frame is shown.</summary>
    public bool GpuWarmPending { get; private set; }

    private RenderTexture2D warmTarget;

    /// <summary>
    /// A software rasteriser compiles a shader variant the first time each mix of shader, blend, depth writes, culling,
    /// texture filtering and target format is drawn, which costs a frame 10-50 ms: at a fight's start the first sparks,
    /// smoke, tyre marks and glass would pay it. Each kind of 3D drawing the game does is run once here, into a small
    /// texture and (from the host, before the frame's clear) into the window, so those variants exist before play.
    /// </summary>
    public void WarmGpu(bool window)
    {
        if (!window)
        {
            if (warmTarget.Id == 0) warmTarget = Raylib.LoadRenderTexture(32, 32);
            Raylib.BeginTextureMode(warmTarget);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            WarmDraws(32, 32, 32, 32);
            Raylib.EndTextureMode();
            GpuWarmPending = true;
            return;
        }
        WarmDraws(16, 16, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (warmTarget.Id != 0)
        {
            // The copies of a menu's backdrop into the window, pixel for pixel: plain and with a shade laid on.
            var tiny = new Letterbox(0f, 0f, 16f / Canvas.ReferenceWidth, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.SetTextureFilter(warmTarget.Texture, TextureFilter.Point);
            CopyPlain(warmTarget.Texture, new Rectangle(0, 0, 16, 16));
            if (shadeCopy.Id != 0) CompositeShaded(warmTarget.Texture, tiny, new ViewShade(Raylib_cs.Color.Black, Raylib_cs.Color.Black));
        }
        GpuWarmPending = false;
    }

    private void WarmDraws(int w, int h, int fbw, int fbh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, fbh - h, w, h);
        var view = Raymath.MatrixLookAt(new Vector3(0, 1, -4), Vector3.Zero, Vector3.UnitY);
        Pass3D.Begin(Raymath.MatrixPerspective(1.0, 1.0, 0.1, 50.0), view);
        Rlgl.SetCullFace(0);
        var box = MeshFor(EMesh.Get(MeshShape.Box, Vector3.One));
        // Lit, with and without shadows: plain and textured, opaque and (without depth writes) transparent.
        instances.Clear();
        instances.Add(Matrix4x4.Identity, Vector4.One, 0.5f);
        instances.Upload();
        uint tex = textures.Get("metal").Id;
        for (int p = 0; p < 2; p++)
        {
            var lp = (p == 0 ? shadowed : plain).Pass;
            lp.Begin(shadow.Ready ? shadow.DepthTexture.Id : 0);
            for (int k = 0; k < 2; k++)
            {
                if (k == 1) Rlgl.DisableDepthMask();
                lp.Material(textures.White.Id, Vector3.Zero, 0f, 1f);
                instances.Draw(box, 0, 1);
                lp.Material(tex, Vector3.Zero, 0f, 1f);
                instances.Draw(box, 0, 1);
            }
            Rlgl.EnableDepthMask();
            lp.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        // Particles (both blends), trails and tyre marks: untextured-white and dot quads, no depth writes, no culling.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int k = 0; k < 3; k++)
        {
            Raylib.BeginBlendMode(k == 1 ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(k == 2 ? textures.White.Id : textures.Dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 128);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, 1, 0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, -1, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, -1, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbw, fbh);
    }

    private void WarmObject(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || mr.Mesh == null) continue;
            MeshFor(mr.Mesh);
            meshes[mr.Mesh].LastUsed = noiseFrame + WarmKeepFrames;
            batcher.WarmGeometry(mr.Mesh);
            if (mr.Material.Texture != null) textures.Get(mr.Material.Texture);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) WarmObject(kids[i].SceneObject);
    }

    private float fovOffset;

    /// <summary>A chase camera sees as much wider (or narrower) as the player's field of view asks; cutscene and HUD cameras keep their own.</summary>
    private float FieldOfView(Camera cam) =>
        fovOffset != 0f && cam.SceneObject.GetComponent<Crushpit.Kits.Vehicle.FollowCamera>() != null ? Math.Clamp(cam.FieldOfView + fovOffset, 20f, 120f) : cam.FieldOfView;

    private void DrawSky(RenderSettings s, int x, int y, int w, int h)
    {
        Raylib.DrawRectangleGradientV(x, y, w, h, s.SkyTop.ToRl(), s.SkyHorizon.ToRl());
        DrawCalls++;
        if (!s.Night) return;
        for (int i = 0; i < stars.Length; i++)
        {
            var p = stars[i];
            byte a = (byte)(120 + (i * 37) % 135);
            Raylib.DrawRectangle(x + (int)(p.X * w), y + (int)(p.Y * h), i % 7 == 0 ? 2 : 1, i % 7 == 0 ? 2 : 1, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        }
    }

    /// <summary>The eye, its axes and the view and projection matrices a camera draws a <paramref name="w"/>×<paramref name="h"/> view with.</summary>
    private void CameraMatrices(Camera cam, int w, int h, GraphicsQuality quality, out Vector3 eye, out Vector3 fwd, out Vector3 up, out Matrix4x4 view, out Matrix4x4 proj)
    {
        var t = cam.Transform;
        eye = t.Position + cam.ShakeOffset;
        if (Shake > 0f && cam == main) eye += new Vector3(Noise(1), Noise(2), Noise(3)) * Shake;
        fwd = t.Forward; up = t.Up;
        if (!cam.RenderToTexture && cam.Viewport.Width >= 1f && ViewOverride is { } ov) { eye = ov.Eye; fwd = ov.Forward; up = ov.Up; }
        float far = MathF.Max(cam.Near + 1f, cam.Far * quality.ViewDistanceScale);
        float aspect = w / (float)Math.Max(1, h);
        view = Raymath.MatrixLookAt(eye, eye + fwd, up);
        // The engine's axes are left-handed (+Z forward, +X right); mirror X so right stays right.
        view = Raymath.MatrixMultiply(view, Raymath.MatrixScale(-1, 1, 1));
        proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.Near, far)
            : Raymath.MatrixPerspective(FieldOfView(cam) * MathF.PI / 180f, aspect, cam.Near, far);
    }

    private void DrawCamera(Camera cam, RenderSettings s, int x, int y, int w, int h, GraphicsQuality quality, int fbw, int fbh)
    {
        // A backdrop drawn in part: only its changed pixels are cleared and shaded again.
        if (!cam.RenderToTexture && viewClip is { } clip) Raylib.BeginScissorMode(x + clip.X, y + clip.Y, clip.W, clip.H);
        else Raylib.BeginScissorMode(x, y, w, h);
        if (cam.ClearToSky) { Raylib.ClearBackground(s.SkyHorizon.ToRl()); DrawSky(s, x, y, w, h); }
        else Raylib.ClearBackground(cam.Background.ToRl());
        Rlgl.DrawRenderBatchActive();

        var t = cam.Transform;
        CameraMatrices(cam, w, h, quality, out var eye, out var fwd, out var up, out var view, out var proj);
        var frustum = Frustum.From(Matrix4x4.Transpose(Raymath.MatrixMultiply(view, proj)));

        Rlgl.Viewport(x, fbh - (y + h), w, h);
        Pass3D.Begin(proj, view);
        Rlgl.SetCullFace(0);

        Raylib.SetShaderValue(lit, locViewPos, eye, ShaderUniformDataType.Vec3);
        SelectLights(frustum, eye);
        transparent.Clear();
        order.Clear();
        // Opaque surfaces go nearest first so the depth test turns away the hidden pixels of what lies behind
        // before they are shaded; floors and other surfaces bigger than the view's neighbourhood go last. Copies of a
        // mesh go in one instanced draw, in the place of the nearest.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (cam.CullingMask != -1 && (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world = worlds[i];
            float rad = Radius(r.Mesh, world);
            if (!frustum.Sphere(world.Translation, rad)) continue;
            if (r.Material.Transparent) { transparent.Add(i); continue; }
            order.Add(i, litGroup[i], OrderKey(world.Translation, rad, eye));
        }
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (cam.CullingMask != -1 && (cam.CullingMask & (1 << b.Key.Layer)) == 0) continue;
            b.WorldBounds(out var c, out var rad);
            if (!frustum.Sphere(c, rad)) continue;
            // Still see-through surfaces merged by how clear they are are sorted with the others, back to front.
            if (b.Key.Transparent) { transparent.Add(~i); continue; }
            order.Add(~i, -1, OrderKey(c, rad, eye));
        }
        order.Build();
        if (transparent.Count > 0)
        {
            eyeForSort = eye;
            transparent.Sort(backToFront);
        }
        // Every placement of the pass in one upload: the opaque runs' members in draw order, then the see-through.
        instances.Clear();
        var members = order.Members;
        for (int k = 0; k < members.Length; k++) AddInstance(members[k]);
        for (int i = 0; i < transparent.Count; i++) AddInstance(transparent[i]);
        instances.Upload();
        pass.Begin(shadow.Ready ? shadow.DepthTexture.Id : 0);
        var runs = order.Runs;
        CallsSaved += order.Count - runs.Count;
        for (int k = 0; k < runs.Count; k++)
        {
            var run = runs[k];
            DrawRun(members[run.First], run.First, run.Count);
        }
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawRun(transparent[i], members.Length + i, 1);
            Rlgl.EnableDepthMask();
        }
        pass.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        // Billboards face the camera: right and up in world space.
        var right = Vector3.Normalize(t.Right); var billUp = Vector3.Normalize(up);
        DrawCalls += Particles.Draw(textures.Dot, right, billUp, eye, quality.CalmFlashes);
        DrawCalls += Trails.Draw(textures.White, eye);
        for (int i = 0; i < skids.Count; i++) DrawCalls += DrawSkids(skids[i]);
        Raylib.EndMode3D();
        Raylib.EndScissorMode();
        Rlgl.Viewport(0, 0, fbw, fbh);
    }

    /// <summary>Tyre marks as flat dark quads lifted a little off the ground so they never flicker into it.</summary>
    private int DrawSkids(SkidMarkLayer k)
    {
        if (k.Count == 0) return 0;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(textures.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = k.Color;
        byte cr = (byte)(c.R * 255), cg = (byte)(c.G * 255), cb = (byte)(c.B * 255);
        float half = k.Width * 0.5f;
        for (int i = 0; i < k.Count; i++)
        {
            var (a, b, up, strength) = k.Segment(i);
            var dir = b - a;
            var side = Vector3.Cross(up, dir);
            float len = side.Length();
            if (len < 1e-5f) continue;
            side *= half / len;
            var lift = up * 0.02f;
            // Older marks fade as newer ones are laid.
            byte alpha = (byte)(255 * Math.Clamp(c.A * strength * (0.35f + 0.65f * i / (float)k.Count), 0f, 1f));
            Rlgl.Color4ub(cr, cg, cb, alpha);
            var p0 = a - side + lift; var p1 = b - side + lift; var p2 = b + side + lift; var p3 = a + side + lift;
            Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }

    /// <summary>Adds the placement and look of a draw item (a renderer's index, or a batch's as its complement).</summary>
    private void AddInstance(int item)
    {
        if (item < 0)
        {
            var b = batcher.Batches[~item];
            instances.Add(b.Model, new Vector4(1f, 1f, 1f, b.Key.Alpha), 1f);
            return;
        }
        var m = renderers[item].Material;
        var c = m.Color.ToRl();
        instances.Add(worlds[item], new Vector4(c.R, c.G, c.B, c.A) / 255f, Math.Clamp(m.Smoothness + m.Metallic * 0.3f, 0f, 1f));
    }

    /// <summary>Draws <paramref name="count"/> instances from <paramref name="first"/> on with the material of <paramref name="item"/>.</summary>
    private void DrawRun(int item, int first, int count)
    {
        if (item < 0)
        {
            var b = batcher.Batches[~item];
            var k = b.Key;
            uint btex = k.Texture != null ? textures.Get(k.Texture).Id : textures.White.Id;
            // Merged scenery carries colour and smoothness per vertex, its texture scale baked into its coordinates.
            pass.Material(btex, new Vector3(k.Emissive.R, k.Emissive.G, k.Emissive.B), k.Unlit ? 1f : 0f, 1f);
            if (instances.Draw(b.Mesh, first, 1)) { DrawCalls++; MeshesDrawn += b.MemberCount; }
            return;
        }
        var m = renderers[item].Material;
        uint tex = m.Texture != null ? textures.Get(m.Texture).Id : textures.White.Id;
        pass.Material(tex, new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B), m.Unlit ? 1f : 0f, m.TextureScale);
        if (instances.Draw(MeshFor(renderers[item].Mesh), first, count)) { DrawCalls++; MeshesDrawn += count; }
    }

    /// <summary>Where a draw item stands, for sorting see-through surfaces.</summary>
    private Vector3 ItemCenter(int item)
    {
        if (item >= 0) return worlds[item].Translation;
        batcher.Batches[~item].WorldBounds(out var c, out _);
        return c;
    }

    private static float OrderKey(Vector3 center, float radius, Vector3 eye) => radius > HugeRadius ? float.MaxValue : Vector3.DistanceSquared(center, eye);

    /// <summary>Past this bounding radius (metres) a surface is ground or a backdrop and is drawn after the rest.</summary>
    private const float HugeRadius = 30f;

    /// <summary>Bounding radius of a mesh placed by <paramref name="world"/>.</summary>
    private static float Radius(EMesh mesh, in Matrix4x4 world)
    {
        return mesh.HalfExtents.Length() * Frustum.MaxScale(world);
    }

    private static void UploadBatch(StaticBatcher.Batch b)
    {
        int vc = b.VertexCount, ic = b.IndexCount;
        var mesh = new RMesh { VertexCount = vc, TriangleCount = ic / 3 };
        mesh.Vertices = Copy(b.Positions, vc * 3);
        mesh.Normals = Copy(b.Normals, vc * 3);
        mesh.TexCoords = Copy(b.TexCoords, vc * 2);
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        b.Colors.AsSpan(0, vc * 4).CopyTo(new Span<byte>(mesh.Colors, vc * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
        b.Indices.AsSpan(0, ic).CopyTo(new Span<ushort>(mesh.Indices, ic));
        Raylib.UploadMesh(ref mesh, false);
        b.Mesh = mesh;
    }

    private static float* Copy(float[] a, int n)
    {
        var p = (float*)Raylib.MemAlloc((uint)(n * sizeof(float)));
        a.AsSpan(0, n).CopyTo(new Span<float>(p, n));
        return p;
    }

    private int noiseFrame;
    private float Noise(int axis)
    {
        uint h = (uint)(noiseFrame * 73856093 ^ axis * 19349663);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h & 0xFFFF) / 32767.5f) - 1f;
    }

    public void NextFrame()
    {
        noiseFrame++;
        // Meshes made at run time (wreck fragments) leave the GPU a while after nothing draws them.
        if (noiseFrame % 600 != 0) return;
        unusedMeshes.Clear();
        foreach (var kv in meshes) if (noiseFrame - kv.Value.LastUsed > 600) unusedMeshes.Add(kv.Key);
        foreach (var m in unusedMeshes) { Raylib.UnloadMesh(meshes[m].Mesh); meshes.Remove(m); }
    }

    public void Dispose()
    {
        batcher.Clear();
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.Mesh);
        meshes.Clear();
        foreach (var t in cameraTargets.Values) Raylib.UnloadRenderTexture(t);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (warmTarget.Id != 0) Raylib.UnloadRenderTexture(warmTarget);
        shadow.Dispose();
        instances.Dispose();
        if (shadeCopy.Id != 0) Raylib.UnloadShader(shadeCopy);
        Raylib.UnloadShader(shadowed.Shader);
        Raylib.UnloadShader(plain.Shader);
    }
}

/// <summary>Six planes of a view volume, for culling by bounding sphere.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    private Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { p0 = a; p1 = b; p2 = c; p3 = d; p4 = e; p5 = f; }

    /// <summary>From a view-projection matrix in row-vector form (clip = world × m), OpenGL depth.</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(N(c4 + c1), N(c4 - c1), N(c4 + c2), N(c4 - c2), N(c4 + c3), N(c4 - c3));
    }

    private static Vector4 N(Vector4 p) { float l = new Vector3(p.X, p.Y, p.Z).Length(); return l > 0 ? p / l : p; }

    /// <summary>The largest stretch a placement gives any axis: a bounding radius grows by this much.</summary>
    public static float MaxScale(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    public bool Sphere(Vector3 c, float r)
    {
        var v = new Vector4(c, 1f);
        return Vector4.Dot(p0, v) >= -r && Vector4.Dot(p1, v) >= -r && Vector4.Dot(p2, v) >= -r
            && Vector4.Dot(p3, v) >= -r && Vector4.Dot(p4, v) >= -r && Vector4.Dot(p5, v) >= -r;
    }
}
