using System.Diagnostics;
using System.Runtime.InteropServices;
using Crushpit.Desktop.Devices;

namespace Crushpit.Desktop.Tests;

/// <summary>The X server's raw button events read on our own connection, from clicks made on a virtual display.</summary>
public unsafe class X11ButtonEdgesTests
{
    [Fact]
    public void ZeroLengthClicksArriveAsAPressAndARelease()
    {
        Process xvfb;
        try
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 320x240x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception e) { Assert.Fail($"could not start Xvfb ({e.Message}); the test needs it (apt-get install xvfb)"); throw; }
        using var _ = xvfb;
        try
        {
            var number = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(number), "Xvfb gave no display number");
            var name = ":" + number!.Trim();
            using var edges = X11ButtonEdges.TryOpen(name);
            Assert.NotNull(edges);

            // Clicks as a tool makes them: press and release at once, the left button, then the right, then a wheel notch.
            Assert.True(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst.so.6 is needed (apt-get install libxtst6)");
            var x11 = NativeLibrary.Load("libX11.so.6");
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var fake = (delegate* unmanaged<IntPtr, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            IntPtr tool;
            fixed (byte* b = bytes) tool = open(b);
            Assert.NotEqual(IntPtr.Zero, tool);
            foreach (uint button in new uint[] { 1, 3, 4 })
            {
                fake(tool, button, 1, 0);
                fake(tool, button, 0, 0);
            }
            sync(tool, 0);
            close(tool);

            var seen = new List<int>();
            // The events are on their way once the tool's connection is synced; wait for them without timing anything.
            for (int tries = 0; tries < 500 && seen.Count < 6; tries++)
            {
                for (int e = edges!.Next(); e != 0; e = edges.Next()) seen.Add(e);
                if (seen.Count < 6) Thread.Sleep(10);
            }
            Assert.Equal(new[] { 1, -1, 3, -3, 4, -4 }, seen);
            Assert.Equal(0, edges!.Next());
        }
        finally
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit();
        }
    }
}
