using System.Numerics;
using Raylib_cs;

namespace Crushpit.Desktop.Render;

/// <summary>Starts a 3D pass with our own projection and view, as BeginMode3D would; Raylib.EndMode3D ends it.</summary>
internal static class Pass3D
{
    public static void Begin(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }
}
