using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Crushpit.Desktop.Render;

/// <summary>
/// Draws meshes with the lit shader the way a hand-written loop would: the shader, the shadow map and the sampler
/// units are bound once per pass, and a draw sends only what differs from the draw before it (texture, colour,
/// the material's values) plus its matrices. Raylib's DrawMesh binds and unbinds the shader, every material map
/// and the vertex arrays, and uploads every uniform, for each mesh.
/// </summary>
internal sealed unsafe class LitPass
{
    private readonly Shader shader;
    private readonly int locMvp, locModel, locNormal, locColor, locEmissive, locUnlit, locTexScale, locSmooth, locBatched, locTexture, locShadowMap;
    private uint texture;
    private Vector4 color;
    private Vector3 emissive;
    private float unlit, texScale, smooth, batched;
    private Matrix4x4 viewProjection;
    private bool open;

    public LitPass(Shader shader)
    {
        this.shader = shader;
        locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        locColor = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locEmissive = L("emissive"); locUnlit = L("unlit"); locTexScale = L("texScale"); locSmooth = L("smoothness"); locBatched = L("batched");
        locTexture = L("texture0"); locShadowMap = L("shadowMap");
    }

    /// <summary>Draws handed to this pass so far (each one a draw call).</summary>
    public int Draws { get; private set; }

    /// <summary>Starts a pass under the current projection and view (after Pass3D.Begin).</summary>
    public void Begin(uint shadowMap)
    {
        Rlgl.DrawRenderBatchActive();
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        int unit0 = 0, unit1 = 1;
        Rlgl.SetUniform(locTexture, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(locShadowMap, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowMap);
        Rlgl.ActiveTextureSlot(0);
        // Unknown values, so the first draw sends everything.
        texture = uint.MaxValue;
        color = new Vector4(float.NaN);
        emissive = new Vector3(float.NaN);
        unlit = texScale = smooth = batched = float.NaN;
        open = true;
    }

    /// <param name="model">the placement in raylib's (column) order, as DrawMesh takes it</param>
    public void Draw(in RMesh mesh, in Matrix4x4 model, uint tex, Vector4 tint, Vector3 emit, float isUnlit, float scale, float smoothness, float isBatched)
    {
        if (tex != texture) { Rlgl.EnableTexture(tex); texture = tex; }
        if (tint != color) { color = tint; fixed (Vector4* p = &color) Rlgl.SetUniform(locColor, p, (int)ShaderUniformDataType.Vec4, 1); }
        if (emit != emissive) { emissive = emit; fixed (Vector3* p = &emissive) Rlgl.SetUniform(locEmissive, p, (int)ShaderUniformDataType.Vec3, 1); }
        Set(locUnlit, ref unlit, isUnlit);
        Set(locTexScale, ref texScale, scale);
        Set(locSmooth, ref smooth, smoothness);
        Set(locBatched, ref batched, isBatched);
        Rlgl.SetUniformMatrix(locModel, model);
        Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(model, viewProjection));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Draws++;
    }

    private void Set(int loc, ref float current, float value)
    {
        if (value == current) return;
        current = value;
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Unbinds what the pass bound, so raylib's own drawing finds its usual state.</summary>
    public void End()
    {
        if (!open) return;
        open = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void ResetCount() => Draws = 0;
}
