using System.Numerics;
using Raylib_cs;

namespace Crushpit.Desktop.Render;

/// <summary>The sun's depth map: an orthographic light camera over the area the main camera looks at.</summary>
public sealed unsafe class ShadowMap : IDisposable
{
    private readonly int size;
    private RenderTexture2D target;
    private Shader depth, depthInstanced;
    private int locInstancedVP;

    public bool Ready { get; }
    /// <summary>Whether the scene's sun asks for shadows this frame.</summary>
    public bool Enabled { get; set; }
    public Texture2D DepthTexture => target.Depth;

    public ShadowMap(int size)
    {
        this.size = size;
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        locInstancedVP = Raylib.GetShaderLocation(depthInstanced, "viewProjection");
        target.Id = Rlgl.LoadFramebuffer();
        if (target.Id == 0 || depth.Id == 0 || depthInstanced.Id == 0) return;
        target.Texture.Width = size; target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size; target.Depth.Height = size; target.Depth.Mipmaps = 1; target.Depth.Format = (PixelFormat)19;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Starts the depth pass; returns the light's view-projection for the lit shader.</summary>
    public Matrix4x4 Begin(Vector3 focus, Vector3 sunDir, float extent)
    {
        var dir = Vector3.Normalize(sunDir);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the box to whole texels so shadow edges do not crawl as the camera moves.
        float texel = extent * 2f / size;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        var eye = focus - dir * 120f;
        var view = Raymath.MatrixLookAt(eye, focus, up);
        var proj = Raymath.MatrixOrtho(-extent, extent, -extent, extent, 1.0, 260.0);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Pass3D.Begin(proj, view);
        // Drawing back faces into the map keeps lit faces from shadowing themselves.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        viewProjection = Raymath.MatrixMultiply(view, proj);
        // The depth shader needs only each mesh's matrix: bound once for the pass.
        Rlgl.EnableShader(depth.Id);
        return viewProjection;
    }

    private Matrix4x4 viewProjection;

    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 model)
    {
        Rlgl.SetUniformMatrix(depth.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(model, viewProjection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Switches the started pass to the instanced depth shader (placements from the instance buffer).</summary>
    public void UseInstances()
    {
        Rlgl.EnableShader(depthInstanced.Id);
        Rlgl.SetUniformMatrix(locInstancedVP, viewProjection);
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        if (depth.Id != 0) Raylib.UnloadShader(depth);
        if (depthInstanced.Id != 0) Raylib.UnloadShader(depthInstanced);
    }
}
