using System.Runtime.InteropServices;

namespace Crushpit.Desktop.Render;

/// <summary>What OpenGL driver draws the window: a software rasteriser (Mesa's llvmpipe under Xvfb) pays for every sample.</summary>
internal static partial class GlDriver
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <summary>
    /// Waits until the driver has drawn everything asked of it. A software rasteriser defers the drawing to the next
    /// change of target or the swap, so the benches call this between phases to charge each with its own pixels.
    /// </summary>
    public static void Finish()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { GlFinish(); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>The driver's renderer name, or "" where it cannot be asked.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringAnsi(GetString(GlRenderer)) ?? ""; }
        catch (DllNotFoundException) { return ""; }
        catch (EntryPointNotFoundException) { return ""; }
    }

    /// <summary>True for Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase) || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
