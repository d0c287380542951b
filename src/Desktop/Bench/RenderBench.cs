/*
 * Times the game's renderer against two hand-written raylib loops that draw the same arena in the
 * same window, then prints the comparison. RenderBench.Run opens the host, loads the scene and
 * only then builds BareRaylibLoop and CarefulRaylibLoop, because their constructors collect the
 * renderers and emitters of the loaded scene. Both loops read transforms from the engine's objects
 * but keep their own camera angle, shadow map and particles, so the tyres turn only while engine
 * frames run. Lights, fog, sky and cameras are repeated as literals in both loops, so a change to
 * those values in the scene has to be made in each loop too.
 */
using System.Diagnostics;
using System.Numerics;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Desktop.Render;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Raylib_cs;
using EMaterial = Crushpit.Engine.Material;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The renderer against a bare raylib loop in the same window: the benchmark arena drawn for 600 frames at
/// 1280×720 by the game's host (engine frame, scene walk, culling, HUD, scaled target), then the same meshes,
/// lights, shadows and particles drawn straight with the same shader. Also frames per second per quality level.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Has to stay a multiple of Block in Run (30): the measuring loop adds whole blocks, so 600
    /// gives 20 rounds and 120 gives 4, and the per-frame averages divide by exactly this count.
    /// </summary>
    private static readonly int Frames = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_QUICK") == "1" ? 120 : 600;
    private const int Warmup = 90, LevelFrames = 120;
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Returns 1 when no window can be opened and 0 once the report is printed. The targets in the
    /// report are text only and do not change the exit code.
    /// </summary>
    public static int Run(CommandLine cmd)
    {
        // The process id in the name keeps two benchmarks running at once out of each other's
        // data, and DataDir points the whole run here instead of at the player's own files.
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-render-" + Environment.ProcessId);
        var size = cmd.Size ?? (1280, 720);
        var wcmd = cmd with { Windowed = true, FullScreenFlag = false, Size = size, Mute = true, DataDir = dir };
        var platform = new DesktopPlatform(wcmd);
        using var rt = GameBoot.Create(wcmd, platform, manualClock: true);
        rt.Scenes.RegisterExtra(RenderBenchScene.Name, RenderBenchScene.Build);
        using var host = WindowHost.Open(wcmd, rt, platform);
        if (host == null) { Console.Error.WriteLine("crushpit: the render benchmark needs a display (run it under xvfb-run -a)"); return 1; }
        // Zero removes raylib's frame cap; with a cap, EndDrawing would wait and the timings would
        // show the cap instead of the drawing cost.
        Raylib.SetTargetFPS(0);
        rt.Scenes.LoadNow(RenderBenchScene.Name);
        var quality = GraphicsQuality.Current;
        // The main comparison runs at the high level. The quality sweep further down changes this
        // setting, so it has to come after the comparison.
        quality.Level = GraphicsQuality.High;

        // Declared after the host, so the reverse order of using disposal releases the loops'
        // meshes, shaders and textures before the host itself is disposed.
        using var bareLoop = new BareRaylibLoop(rt);
        using var carefulLoop = new CarefulRaylibLoop(rt);
        // Untimed frames for each loop, which keep one-time costs such as JIT compilation and
        // first uploads out of the samples.
        for (int i = 0; i < Warmup; i++) { host.RunFrame(Dt); bareLoop.Frame(); carefulLoop.Frame(); }
        // The four loops take turns in short blocks, so a busy machine slows them alike; all draw into the same
        // single-sampled window.
        var game = new BenchStats(Frames);
        var bare = new BenchStats(Frames);
        var careful = new BenchStats(Frames);
        var noHud = new BenchStats(Frames);
        // Found by the name that the scene gives its canvas. Renaming the canvas there would leave
        // nothing to switch off for the no-HUD samples.
        var hud = rt.Find("HUD")!;
        long drawCalls = 0, meshes = 0, widgets = 0, particles = 0, bytes = 0, saved = 0;
        int gcs = 0;
        const int Block = 30;
        for (int done = 0; done < Frames; done += Block)
        {
            // The allocation and collection counters bracket only the game's own blocks, so
            // nothing the baselines allocate is charged to the game. Bytes are those of this
            // thread alone, while the collection count is process-wide.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame(Dt);
                game.Add(t0, Stopwatch.GetTimestamp());
                // Read after the second timestamp, so gathering the counters is not part of the
                // frame's time.
                drawCalls += host.Scene.DrawCalls; meshes += host.Scene.MeshesDrawn; saved += host.Scene.CallsSaved; widgets += host.Ui.DrawnWidgets; particles += host.Scene.Particles.LiveParticles;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - alloc0;
            gcs += GC.CollectionCount(0) - gc0;
            for (int i = 0; i < Block; i++) { long t0 = Stopwatch.GetTimestamp(); bareLoop.Frame(); bare.Add(t0, Stopwatch.GetTimestamp()); }
            for (int i = 0; i < Block; i++) { long t0 = Stopwatch.GetTimestamp(); carefulLoop.Frame(); careful.Add(t0, Stopwatch.GetTimestamp()); }
            // With the HUD hidden the host draws what the baselines draw. It is switched back on
            // before the next round, or the next game block would be measured without it.
            hud.SetActive(false);
            for (int i = 0; i < Block; i++) { long t0 = Stopwatch.GetTimestamp(); host.RunFrame(Dt); noHud.Add(t0, Stopwatch.GetTimestamp()); }
            hud.SetActive(true);
        }
        // Taken after the comparison, so reading back and saving the pictures cannot disturb its
        // samples.
        if (cmd.Screenshot != null)
        {
            host.TrySaveScreenshot(cmd.Screenshot, out _);
            // The careful loop's own picture beside the game's, to see that it draws the same scene.
            var carefulShot = Path.ChangeExtension(cmd.Screenshot, null) + "-careful.png";
            carefulLoop.Frame(() =>
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, carefulShot);
                Raylib.UnloadImage(img);
            });
        }
        // Which side allocates: the engine's frame alone (behaviours, kits) against the whole host frame.
        long e0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) rt.Frame(Dt);
        double engineBytes = (GC.GetAllocatedBytesForCurrentThread() - e0) / 120.0;

        var levels = new double[3];
        for (int level = 0; level < 3; level++)
        {
            quality.Level = level;
            // Thirty untimed frames let the new level settle, so the work of switching does not
            // land in its median.
            for (int i = 0; i < 30; i++) host.RunFrame(Dt);
            var s = new BenchStats(LevelFrames);
            for (int i = 0; i < LevelFrames; i++) { long t0 = Stopwatch.GetTimestamp(); host.RunFrame(Dt); s.Add(t0, Stopwatch.GetTimestamp()); }
            levels[level] = 1e6 / s.Median;
        }
        quality.Level = GraphicsQuality.Low;
        // The lowest level again in a smaller picture: from 1280x720 this asks for 768x432, which
        // is 36% of the pixels. Comparing it with the plain low figure shows how much of the frame
        // time depends on pixel count.
        platform.SetResolution((int)(size.Item1 * 0.6f), (int)(size.Item2 * 0.6f), false);
        for (int i = 0; i < 30; i++) host.RunFrame(Dt);
        var scaled = new BenchStats(LevelFrames);
        for (int i = 0; i < LevelFrames; i++) { long t0 = Stopwatch.GetTimestamp(); host.RunFrame(Dt); scaled.Add(t0, Stopwatch.GetTimestamp()); }

        Console.WriteLine($"bench render: {RenderBenchScene.MeshCount} still meshes and {RenderBenchScene.SpinningCount} spinning copies of one, 4 lights, 2 cameras, ~500 particles, HUD; {Frames} frames at {size.Item1}x{size.Item2}, window multisampled: {(WindowHost.Multisampled ? "yes" : "no")} (the same window for every loop)");
        // BenchStats gives microseconds, so dividing by 1000 prints milliseconds and 1e6 divided
        // by the median gives frames per second: a median of 2000 prints as 2 ms and 500 fps.
        Console.WriteLine($"  game host      median {BenchStats.F(game.Median / 1000)} ms   p99 {BenchStats.F(game.P99 / 1000)} ms   ({BenchStats.F(1e6 / game.Median)} fps)");
        Console.WriteLine($"  bare raylib    median {BenchStats.F(bare.Median / 1000)} ms   p99 {BenchStats.F(bare.P99 / 1000)} ms   ({BenchStats.F(1e6 / bare.Median)} fps; every mesh, DrawMesh each)");
        Console.WriteLine($"  careful raylib median {BenchStats.F(careful.Median / 1000)} ms   p99 {BenchStats.F(careful.P99 / 1000)} ms   ({BenchStats.F(1e6 / careful.Median)} fps; {carefulLoop.Batches} merged meshes, culled, and {carefulLoop.Copies} instanced calls for the moving copies; shader bound once)");
        Console.WriteLine($"  game, no HUD   median {BenchStats.F(noHud.Median / 1000)} ms   p99 {BenchStats.F(noHud.P99 / 1000)} ms   (the baselines draw no HUD)");
        Console.WriteLine($"  ratio to bare  {BenchStats.F2(game.Median / bare.Median)} (median)   {BenchStats.F2(game.P99 / bare.P99)} (p99); without the HUD {BenchStats.F2(noHud.Median / bare.Median)}");
        // The saved calls are those that instancing avoided, so adding them back gives the count
        // that separate draws would have needed.
        Console.WriteLine($"  draw calls     {drawCalls / (double)Frames:0.0} per frame ({(drawCalls + saved) / (double)Frames:0.0} without instancing; {meshes / (double)Frames:0.0} meshes after culling, {widgets / (double)Frames:0} UI widgets)");
        Console.WriteLine($"  particles      {particles / (double)Frames:0} alive on average");
        Console.WriteLine($"  allocated      {bytes / (double)Frames:0.0} bytes/frame (target 0), gen-0 collections {gcs}; the engine's frame alone {engineBytes:0.0} bytes/frame");
        Console.WriteLine($"  quality fps    low {BenchStats.F(levels[0])}   medium {BenchStats.F(levels[1])}   high {BenchStats.F(levels[2])}   low at 0.6 render scale {BenchStats.F(1e6 / scaled.Median)}");
        Console.WriteLine($"  ratio to careful {BenchStats.F2(game.Median / careful.Median)} (median; target <= 1.10); without the HUD {BenchStats.F2(noHud.Median / careful.Median)}");
        // A missing directory also raises an IOException, so neither that nor a file still in use
        // turns a finished benchmark into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

}

/// <summary>The same meshes, lights, shadow pass and particles drawn with raw raylib calls and the same shader.</summary>
internal sealed unsafe class BareRaylibLoop : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// meshes, models, mats and renderers run in parallel: index i means the same object in each,
    /// so they have to be filled and kept in the same order.
    /// </summary>
    private readonly Raylib_cs.Mesh[] meshes;
    private readonly Matrix4x4[] models;
    private readonly EMaterial[] mats;
    private readonly List<MeshRenderer> renderers;
    private readonly List<ParticleSystem> emitters;
    private readonly Textures textures = new();
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly ShadowMap shadow = new(1024);
    private readonly ParticleSimulator particles = new();
    private readonly int locEm, locUnlit, locTex, locSmooth, locView, locVP, locShadowOn;
    private readonly Vector3 sunDir = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    private float angle, time;
    private int frame;

    public BareRaylibLoop(GameRuntime rt)
    {
        renderers = rt.FindObjectsOfType<MeshRenderer>();
        emitters = rt.FindObjectsOfType<ParticleSystem>();
        var factory = new MeshFactory();
        meshes = new Raylib_cs.Mesh[renderers.Count];
        models = new Matrix4x4[renderers.Count];
        mats = new EMaterial[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            meshes[i] = factory.Build(renderers[i].Mesh);
            // The engine's matrices multiply from left to right, so the mesh's own offset comes
            // before the object's placement. They hold the translation in the last row, and raylib
            // wants it in the last column, hence the transpose.
            models[i] = Matrix4x4.Transpose(renderers[i].LocalMatrix * renderers[i].Transform.LocalToWorld);
            mats[i] = renderers[i].Material;
        }
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // DrawMesh looks up the uniforms it fills through these slots. The metalness slot is
        // borrowed for the shadow map: whatever texture sits in the material's metalness map gets
        // bound to the sampler called shadowMap.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locEm = L("emissive"); locUnlit = L("unlit"); locTex = L("texScale"); locSmooth = L("smoothness"); locView = L("viewPos"); locVP = L("lightVP"); locShadowOn = L("shadowOn");
        Raylib.SetShaderValue(shader, L("sunDir"), sunDir, ShaderUniformDataType.Vec3);
        // The scene's sun colour times its intensity: (1, 0.95, 0.85) by 1.05 is about (1.05, 1,
        // 0.9). Uniforms stay with the shader program, so the lights and fog are sent just once,
        // here.
        Raylib.SetShaderValue(shader, L("sunColor"), new Vector3(1.05f, 1f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("ambientSky"), new Vector3(0.3f, 0.35f, 0.45f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("ambientGround"), new Vector3(0.2f, 0.2f, 0.22f), ShaderUniformDataType.Vec3);
        // The three lamps of the scene, padded to the eight entries uploaded below; pointCount is
        // 3, so the padding is not counted as lamps. Each colour is the lamp's colour times its
        // intensity of 2.2, rounded: (1, 0.45, 0.1) becomes (2.2, 1, 0.2).
        var pp = new[] { new Vector3(-24, 4, 10), new Vector3(0, 4, 4), new Vector3(24, 4, -2), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        var pc = new[] { new Vector3(2.2f, 1f, 0.2f), new Vector3(0.4f, 1.3f, 2.2f), new Vector3(2.2f, 0.4f, 0.6f), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        var pr = new float[] { 22, 22, 22, 1, 1, 1, 1, 1 };
        Raylib.SetShaderValue(shader, L("pointCount"), 3, ShaderUniformDataType.Int);
        fixed (Vector3* p = pp) Raylib.SetShaderValueV(shader, L("pointPos"), p, ShaderUniformDataType.Vec3, 8);
        fixed (Vector3* p = pc) Raylib.SetShaderValueV(shader, L("pointColor"), p, ShaderUniformDataType.Vec3, 8);
        fixed (float* p = pr) Raylib.SetShaderValueV(shader, L("pointRange"), p, ShaderUniformDataType.Float, 8);
        Raylib.SetShaderValue(shader, L("fogOn"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, L("fogColor"), new Vector3(0.8f, 0.72f, 0.6f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("fogRange"), new Vector2(60, 260), ShaderUniformDataType.Vec2);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>
    /// Draws one frame: particles and transforms first, then the shadow pass, then both views. The
    /// shadow pass has to end before the views start, because they sample its depth texture.
    /// </summary>
    public void Frame()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        angle += Dt * 0.3f; time += Dt;
        // The arena's coin burst, once a second, as the game's own emitter does.
        if (++frame % 60 == 0)
            for (int i = 0; i < emitters.Count; i++) if (emitters[i].Kind == ParticleKind.CoinBurst) emitters[i].PendingBurst += 60;
        // The same circle as the scene's Orbit camera, with radius 38 and height 14. At 0.3
        // radians a second one turn takes about 21 seconds, or some 1257 frames.
        var eye = new Vector3(MathF.Sin(angle) * 38f, 14f, -MathF.Cos(angle) * 38f);
        particles.Step(emitters, Dt, time, 4000);
        // Every mesh read where it is now (the tyres turn).
        for (int i = 0; i < meshes.Length; i++) models[i] = Matrix4x4.Transpose(renderers[i].LocalMatrix * renderers[i].Transform.LocalToWorld);
        // The shadow area is centred 25 units ahead of the eye towards the arena's middle. The eye
        // is about 40.5 units from the origin, so that centre lies some 15.5 units short of it and
        // follows the camera round.
        var lightVP = shadow.Begin(eye + Vector3.Normalize(-eye) * 25f, sunDir, 60f);
        for (int i = 0; i < meshes.Length; i++) shadow.Draw(meshes[i], models[i]);
        shadow.End();
        Raylib.SetShaderValue(shader, locShadowOn, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(shader, locVP, lightVP);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // The scene's sky colours in bytes: SkyTop (0.22, 0.42, 0.78) times 255 rounds to (56,
        // 107, 199), and SkyHorizon to (217, 184, 140).
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(56, 107, 199, 255), new Raylib_cs.Color(217, 184, 140, 255));
        DrawView(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective), 0, 0, w, h, h);
        // The mini-map: the fractions are the Viewport of the scene's map camera, and the 90 is
        // twice its OrthographicSize of 45, since raylib takes the full height. Up is Z because
        // the camera looks straight down; with Y as up, the cross product in DrawView would be
        // zero and normalising it would give NaN.
        DrawView(new Camera3D(new Vector3(0, 80, 0), Vector3.Zero, Vector3.UnitZ, 90, CameraProjection.Orthographic), (int)(w * 0.78f), (int)(h * 0.04f), (int)(w * 0.19f), (int)(h * 0.3f), h);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws every mesh with all its uniforms sent again, without culling. For the arena's 348
    /// meshes, two views and the shadow pass make 1044 mesh draws a frame.
    /// </summary>
    private void DrawView(Camera3D c, int x, int y, int vw, int vh, int h)
    {
        // The viewport's origin is at the bottom left while y counts from the top, so it is
        // flipped: in a 720-pixel-high window the map has y = 28 and height 216, which puts its
        // lower edge at 720 - 244 = 476.
        Rlgl.Viewport(x, h - (y + vh), vw, vh);
        Raylib.BeginMode3D(c);
        Raylib.SetShaderValue(shader, locView, c.Position, ShaderUniformDataType.Vec3);
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = mats[i];
            material.Maps[0].Color = m.Color.ToRl();
            material.Maps[0].Texture = m.Texture != null ? textures.Get(m.Texture) : textures.White;
            // The shadow depth goes into the metalness map, which the constructor tied to the
            // shader's shadowMap sampler.
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow.DepthTexture;
            Raylib.SetShaderValue(shader, locEm, new Vector3(m.Emissive.R, m.Emissive.G, m.Emissive.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locUnlit, 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locTex, m.TextureScale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locSmooth, m.Smoothness, ShaderUniformDataType.Float);
            Raylib.DrawMesh(meshes[i], material, models[i]);
        }
        // Builds the camera's right and true up vectors, so the particles can be drawn as flat
        // squares facing this view. They differ per view, so the directions cannot be shared
        // between the two calls.
        var fwd = Vector3.Normalize(c.Target - c.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, c.Up));
        particles.Draw(textures.Dot, right, Vector3.Normalize(Vector3.Cross(right, fwd)), c.Position);
        // EndMode3D flushes what is still batched, so the viewport may only be widened again after
        // it; otherwise leftovers of the mini-map would be stretched over the whole window.
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), h);
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        shadow.Dispose();
        textures.Dispose();
        Raylib.UnloadShader(shader);
    }
}

/// <summary>
/// The scene as a careful hand-written raylib loop would draw it: the meshes that never move merged once into one
/// mesh per 24 m cell and look (colour and smoothness per vertex), each merged mesh culled against the view and the
/// sun's box; the moving copies of a mesh (the spinning tyres) read where they are once a frame, uploaded once and
/// drawn in one instanced call per look in every pass; the instanced shader bound once per pass with only changed
/// uniforms sent, the same lights, fog, shadows, particles and mini-map as the bare loop.
/// </summary>
internal sealed unsafe class CarefulRaylibLoop : IDisposable
{
    private const float Dt = 1f / 60f, Cell = 24f;
    /// <summary>
    /// One entry per merged mesh. Center and Radius describe a sphere around all its vertices in
    /// world space, which is what the culling tests use.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, uint Texture, Vector3 Emissive, Vector3 Center, float Radius)> batches = new();
    /// <summary>
    /// One entry per set of moving copies. The order of entries and of Members fixes the instance
    /// slots, so Frame and DrawCopies must both walk the lists in this order.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, uint Texture, Vector3 Emissive, float TextureScale, List<MeshRenderer> Members)> copies = new();
    private readonly List<ParticleSystem> emitters;
    private readonly Textures textures = new();
    private readonly Shader shader;
    private readonly InstancedLitPass pass;
    private readonly InstanceBuffer instances = new();
    private readonly ShadowMap shadow = new(1024);
    private readonly ParticleSimulator particles = new();
    private readonly int locView, locVP, locShadowOn;
    private readonly Vector3 sunDir = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    private float angle, time;
    private int frame;

    public CarefulRaylibLoop(GameRuntime rt)
    {
        emitters = rt.FindObjectsOfType<ParticleSystem>();
        var factory = new MeshFactory();
        // Still meshes are grouped by texture, glow and cell. Colour and smoothness are left out
        // of the key because they are stored per vertex, so props of different colours can share
        // one mesh.
        var groups = new Dictionary<(string?, Crushpit.Engine.Color, int, int), List<MeshRenderer>>();
        // Copies are grouped by mesh and look without the colour, which travels with each
        // instance: the red and the dark tyres thus share one entry and one draw call.
        var moving = new Dictionary<(Crushpit.Engine.Mesh, string?, Crushpit.Engine.Color, float), List<MeshRenderer>>();
        foreach (var r in rt.FindObjectsOfType<MeshRenderer>())
        {
            // The Spinner component is what marks a mesh as moving. An object that moves by other
            // means would be baked in below and stay where it stood when the loop was built.
            if (r.GetComponent<RenderBenchScene.Spinner>() != null)
            {
                var mk = (r.Mesh, r.Material.Texture, r.Material.Emissive, r.Material.TextureScale);
                if (!moving.TryGetValue(mk, out var ml)) moving[mk] = ml = new List<MeshRenderer>();
                ml.Add(r);
                continue;
            }
            var p = r.Transform.Position;
            // Floor rather than a plain cast, which rounds towards zero: x = -10 gives cell -1 and
            // x = 10 gives cell 0, where a cast would put both into cell 0 and make it twice as
            // wide. Only the object's position counts, so the 120-unit ground sits in cell (0, 0)
            // though it reaches far beyond it.
            var key = (r.Material.Texture, r.Material.Emissive, (int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (key, list) in moving)
            copies.Add((factory.Build(key.Item1), key.Item2 != null ? textures.Get(key.Item2).Id : textures.White.Id, new Vector3(key.Item3.R, key.Item3.G, key.Item3.B), key.Item4, list));
        foreach (var (key, list) in groups)
        {
            var pos = new List<float>(); var nrm = new List<float>(); var uv = new List<float>(); var col = new List<byte>(); var idx = new List<ushort>();
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var r in list)
            {
                var g = factory.Geometry(r.Mesh);
                var world = r.LocalMatrix * r.Transform.LocalToWorld;
                Matrix4x4.Invert(world, out var inv);
                // Normals need the inverse transpose of the world matrix: under a stretch along
                // one axis, the plain matrix would tilt them off the surface. The translation
                // lands in the last column, which TransformNormal ignores.
                var nm = Matrix4x4.Transpose(inv);
                var c = r.Material.Color.ToRl();
                // Smoothness, raised by metalness and clamped to 0..1, is packed into the vertex
                // colour's alpha byte. Adding 0.5 rounds instead of cutting off: 0.2 gives 51.5
                // and is stored as 51, while 1 gives 255.5 and still fits as 255.
                byte smooth = (byte)(Math.Clamp(r.Material.Smoothness + r.Material.Metallic * 0.3f, 0f, 1f) * 255f + 0.5f);
                // Each source mesh numbers its vertices from zero, so its indices are shifted by
                // the number of vertices already in the merged mesh.
                int v0 = pos.Count / 3;
                foreach (var i in g.Indices) idx.Add((ushort)(v0 + i));
                for (int k = 0; k < g.Positions.Length; k++)
                {
                    var p = Vector3.Transform(g.Positions[k], world);
                    var n = Vector3.Normalize(Vector3.TransformNormal(g.Normals[k], nm));
                    min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                    pos.Add(p.X); pos.Add(p.Y); pos.Add(p.Z); nrm.Add(n.X); nrm.Add(n.Y); nrm.Add(n.Z);
                    // The texture scale is baked into the coordinates, which is why DrawView sends
                    // a scale of 1 for merged meshes. Sending the material's own scale there would
                    // apply it twice.
                    uv.Add(g.UVs[k].X * r.Material.TextureScale); uv.Add(g.UVs[k].Y * r.Material.TextureScale);
                    col.Add(c.R); col.Add(c.G); col.Add(c.B); col.Add(smooth);
                }
            }
            // Indices are 16-bit, and the cast above wraps silently when a cell grows too large.
            // Throwing here stops such a mesh before anything is uploaded.
            if (pos.Count / 3 > ushort.MaxValue) throw new InvalidOperationException("a cell of the render bench holds too many vertices for one mesh");
            var mesh = new Raylib_cs.Mesh { VertexCount = pos.Count / 3, TriangleCount = idx.Count / 3 };
            // The arrays must come from raylib's allocator, because UnloadMesh frees them together
            // with the GPU buffers; pointers into managed memory would break there.
            mesh.Vertices = Alloc(pos); mesh.Normals = Alloc(nrm); mesh.TexCoords = Alloc(uv);
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)col.Count);
            for (int i = 0; i < col.Count; i++) mesh.Colors[i] = col[i];
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Count * 2));
            for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = idx[i];
            Raylib.UploadMesh(ref mesh, false);
            uint tex = key.Item1 != null ? textures.Get(key.Item1).Id : textures.White.Id;
            // The sphere takes the middle of the bounding box and half its diagonal, so it holds
            // every vertex. The ground, 120 by 0.5 by 120, gets a radius of about 85 and therefore
            // passes most culling tests.
            batches.Add((mesh, tex, new Vector3(key.Item2.R, key.Item2.G, key.Item2.B), (min + max) / 2, (max - min).Length() / 2));
        }
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment);
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locView = L("viewPos"); locVP = L("lightVP"); locShadowOn = L("shadowOn");
        Raylib.SetShaderValue(shader, L("sunDir"), sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("sunColor"), new Vector3(1.05f, 1f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("ambientSky"), new Vector3(0.3f, 0.35f, 0.45f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("ambientGround"), new Vector3(0.2f, 0.2f, 0.22f), ShaderUniformDataType.Vec3);
        var pp = new[] { new Vector3(-24, 4, 10), new Vector3(0, 4, 4), new Vector3(24, 4, -2), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        var pc = new[] { new Vector3(2.2f, 1f, 0.2f), new Vector3(0.4f, 1.3f, 2.2f), new Vector3(2.2f, 0.4f, 0.6f), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        var pr = new float[] { 22, 22, 22, 1, 1, 1, 1, 1 };
        Raylib.SetShaderValue(shader, L("pointCount"), 3, ShaderUniformDataType.Int);
        fixed (Vector3* p = pp) Raylib.SetShaderValueV(shader, L("pointPos"), p, ShaderUniformDataType.Vec3, 8);
        fixed (Vector3* p = pc) Raylib.SetShaderValueV(shader, L("pointColor"), p, ShaderUniformDataType.Vec3, 8);
        fixed (float* p = pr) Raylib.SetShaderValueV(shader, L("pointRange"), p, ShaderUniformDataType.Float, 8);
        Raylib.SetShaderValue(shader, L("fogOn"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, L("fogColor"), new Vector3(0.8f, 0.72f, 0.6f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, L("fogRange"), new Vector2(60, 260), ShaderUniformDataType.Vec2);
        // Comes last in the constructor because the pass works on the shader loaded above.
        pass = new InstancedLitPass(shader);
    }

    private static float* Alloc(List<float> a)
    {
        var p = (float*)Raylib.MemAlloc((uint)(a.Count * sizeof(float)));
        for (int i = 0; i < a.Count; i++) p[i] = a[i];
        return p;
    }

    public int Batches => batches.Count;
    public int Copies => copies.Count;

    /// <param name="beforeSwap">run with the frame drawn, before it is shown (a screenshot)</param>
    public void Frame(Action? beforeSwap = null)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        angle += Dt * 0.3f; time += Dt;
        if (++frame % 60 == 0)
            for (int i = 0; i < emitters.Count; i++) if (emitters[i].Kind == ParticleKind.CoinBurst) emitters[i].PendingBurst += 60;
        var eye = new Vector3(MathF.Sin(angle) * 38f, 14f, -MathF.Cos(angle) * 38f);
        // These particles belong to this loop's own simulator; only the emitters are shared with
        // the scene and the bare loop.
        particles.Step(emitters, Dt, time, 4000);
        // Slot 0 places the merged meshes as they are; the moving copies follow, read once for every pass.
        instances.Clear();
        instances.Add(Matrix4x4.Identity, Vector4.One, 1f);
        foreach (var (_, _, _, _, members) in copies)
            foreach (var r in members)
            {
                var m = r.Material;
                instances.Add(r.LocalMatrix * r.Transform.LocalToWorld, new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A), Math.Clamp(m.Smoothness + m.Metallic * 0.3f, 0f, 1f));
            }
        // Every slot has to be filled before the upload, and the upload has to precede the shadow
        // pass, since that pass and both views draw from the same buffer.
        instances.Upload();
        var lightVP = shadow.Begin(eye + Vector3.Normalize(-eye) * 25f, sunDir, 60f);
        shadow.UseInstances();
        // The shader gets lightVP as it is, while the frustum is built from the engine's layout,
        // hence the transpose. Merged meshes outside the sun's box are left out of the shadow map.
        var box = Frustum.From(Matrix4x4.Transpose(lightVP));
        foreach (var b in batches) if (box.Sphere(b.Center, b.Radius)) instances.Draw(b.Mesh, 0, 1);
        DrawCopies(false);
        shadow.End();
        Raylib.SetShaderValue(shader, locShadowOn, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(shader, locVP, lightVP);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(56, 107, 199, 255), new Raylib_cs.Color(217, 184, 140, 255));
        DrawView(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective), 0, 0, w, h, h);
        DrawView(new Camera3D(new Vector3(0, 80, 0), Vector3.Zero, Vector3.UnitZ, 90, CameraProjection.Orthographic), (int)(w * 0.78f), (int)(h * 0.04f), (int)(w * 0.19f), (int)(h * 0.3f), h);
        // Flushing first puts anything still batched into the framebuffer, so the callback reads
        // the finished picture. It has to run before EndDrawing, which swaps the buffers.
        if (beforeSwap != null) { Rlgl.DrawRenderBatchActive(); beforeSwap(); }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws each set of copies from its run of instance slots, starting at 1 because slot 0 is the
    /// identity for merged meshes: 48 tyres take slots 1 to 48, and a further set would start at
    /// 49. The shadow pass passes false, as depth needs no material.
    /// </summary>
    private void DrawCopies(bool lit)
    {
        int first = 1;
        foreach (var (mesh, tex, emissive, scale, members) in copies)
        {
            if (lit) pass.Material(tex, emissive, 0f, scale);
            instances.Draw(mesh, first, members.Count);
            first += members.Count;
        }
    }

    private void DrawView(Camera3D c, int x, int y, int vw, int vh, int h)
    {
        Rlgl.Viewport(x, h - (y + vh), vw, vh);
        Raylib.BeginMode3D(c);
        // BeginMode3D is what sets these matrices, so they can only be read after it. Their
        // product, view first and then projection, gives the frustum for this camera alone.
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var frustum = Frustum.From(Matrix4x4.Transpose(Raymath.MatrixMultiply(view, proj)));
        Raylib.SetShaderValue(shader, locView, c.Position, ShaderUniformDataType.Vec3);
        pass.Begin(shadow.DepthTexture.Id);
        foreach (var b in batches)
            if (frustum.Sphere(b.Center, b.Radius)) { pass.Material(b.Texture, b.Emissive, 0f, 1f); instances.Draw(b.Mesh, 0, 1); }
        DrawCopies(true);
        // The lit pass is closed before the particles are drawn, so they do not go through its
        // shader.
        pass.End();
        var fwd = Vector3.Normalize(c.Target - c.Position);
        var right = Vector3.Normalize(Vector3.Cross(fwd, c.Up));
        particles.Draw(textures.Dot, right, Vector3.Normalize(Vector3.Cross(right, fwd)), c.Position);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), h);
    }

    public void Dispose()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        foreach (var c in copies) Raylib.UnloadMesh(c.Mesh);
        instances.Dispose();
        shadow.Dispose();
        textures.Dispose();
        Raylib.UnloadShader(shader);
    }
}
