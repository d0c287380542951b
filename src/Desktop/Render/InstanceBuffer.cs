using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Crushpit.Desktop.Render;

/// <summary>
/// The per-instance values of one pass (<see cref="InstanceLayout"/>), filled on the CPU and sent in one upload; each
/// draw points a mesh's instance attributes at its own stretch of it. The placement attributes are left enabled in
/// the meshes' vertex arrays: the one-mesh shader reads no such locations.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private float[] data = new float[1024 * InstanceLayout.Floats];
    private uint vbo;
    private int capacity;

    /// <summary>Instances written since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds one instance; returns its slot.</summary>
    public int Add(in Matrix4x4 world, Vector4 color, float smoothness)
    {
        if ((Count + 1) * InstanceLayout.Floats > data.Length) Array.Resize(ref data, data.Length * 2);
        InstanceLayout.Write(data, Count, world, color, smoothness);
        return Count++;
    }

    /// <summary>Sends what was added to the GPU (one upload for the pass).</summary>
    public void Upload()
    {
        if (Count == 0) return;
        int bytes = Count * InstanceLayout.Stride;
        if (vbo == 0 || capacity < Count)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(Count, data.Length / InstanceLayout.Floats);
            fixed (float* p = data) vbo = Rlgl.LoadVertexBuffer(p, capacity * InstanceLayout.Stride, true);
            return;
        }
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
    }

    /// <summary>Draws <paramref name="count"/> instances of <paramref name="mesh"/> from slot <paramref name="first"/> on.</summary>
    public bool Draw(in RMesh mesh, int first, int count)
    {
        if (vbo == 0 || !Rlgl.EnableVertexArray(mesh.VaoId)) return false;
        Rlgl.EnableVertexBuffer(vbo);
        int offset = first * InstanceLayout.Stride;
        for (uint c = 0; c < 8; c++)
        {
            uint loc = InstanceLayout.ModelLocation + c;
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceLayout.Stride, offset + (int)c * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        return true;
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
    }
}

/// <summary>
/// The lit shader's instanced build bound once per camera pass: the shadow map, the samplers and the view are set at
/// the start, a draw sends only the material values that differ from the draw before it (texture, glow, unlit,
/// texture scale); placements and colours come from the instance buffer.
/// </summary>
internal sealed unsafe class InstancedLitPass
{
    private readonly Shader shader;
    private readonly int locViewProjection, locVertexColor, locColor, locEmissive, locUnlit, locTexScale, locTexture, locShadowMap;
    private uint texture;
    private Vector3 emissive;
    private float unlit, texScale;
    private bool open;

    public InstancedLitPass(Shader shader)
    {
        this.shader = shader;
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locViewProjection = L("viewProjection"); locColor = L("colDiffuse");
        locVertexColor = shader.Locs[(int)ShaderLocationIndex.VertexColor];
        locEmissive = L("emissive"); locUnlit = L("unlit"); locTexScale = L("texScale");
        locTexture = L("texture0"); locShadowMap = L("shadowMap");
    }

    /// <summary>Starts a pass under the current projection and view (after Pass3D.Begin).</summary>
    public void Begin(uint shadowMap)
    {
        Rlgl.DrawRenderBatchActive();
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locViewProjection, viewProjection);
        int unit0 = 0, unit1 = 1;
        Rlgl.SetUniform(locTexture, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(locShadowMap, &unit1, (int)ShaderUniformDataType.Int, 1);
        var white = Vector4.One;
        Rlgl.SetUniform(locColor, &white, (int)ShaderUniformDataType.Vec4, 1);
        // Meshes without vertex colours read this constant; merged scenery brings its own.
        if (locVertexColor >= 0) Rlgl.SetVertexAttributeDefault(locVertexColor, &white, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowMap);
        Rlgl.ActiveTextureSlot(0);
        // Unknown values, so the first draw sends everything.
        texture = uint.MaxValue;
        emissive = new Vector3(float.NaN);
        unlit = texScale = float.NaN;
        open = true;
    }

    public void Material(uint tex, Vector3 emit, float isUnlit, float scale)
    {
        if (tex != texture) { Rlgl.EnableTexture(tex); texture = tex; }
        if (emit != emissive) { emissive = emit; fixed (Vector3* p = &emissive) Rlgl.SetUniform(locEmissive, p, (int)ShaderUniformDataType.Vec3, 1); }
        Set(locUnlit, ref unlit, isUnlit);
        Set(locTexScale, ref texScale, scale);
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
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
