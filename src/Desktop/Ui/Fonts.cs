using System.Diagnostics;
using Raylib_cs;

namespace Crushpit.Desktop.Ui;

/// <summary>The UI's regular and bold faces: a system TrueType font when one is found, else raylib's own.</summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Glyph size in the atlas; large so big titles stay crisp when scaled down.</summary>
    public const int AtlasSize = 72;

    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>The bold face's file, for drawing that loads the font itself (title art).</summary>
    public static string? BoldPath() => Find(BoldPaths, "sans:bold");

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsSystemFont { get; }
    private readonly bool ownsRegular, ownsBold;

    public Fonts()
    {
        var regular = Find(RegularPaths, "sans:regular");
        var bold = Find(BoldPaths, "sans:bold") ?? regular;
        var codepoints = Codepoints();
        if (regular != null && TryLoad(regular, codepoints, out var r))
        {
            Regular = r; ownsRegular = true; IsSystemFont = true;
            if (bold != null && bold != regular && TryLoad(bold, codepoints, out var b)) { Bold = b; ownsBold = true; }
            else Bold = Regular;
        }
        else
        {
            Console.Error.WriteLine("crushpit: no TrueType font found (looked for DejaVu Sans through fontconfig); using the built-in font");
            Regular = Bold = Raylib.GetFontDefault();
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        return list.ToArray();
    }

    private static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    private static string? Find(string[] known, string pattern)
    {
        foreach (var p in known) if (File.Exists(p)) return p;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        // Ask fontconfig for anything sans-serif.
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (ownsBold) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }
}
