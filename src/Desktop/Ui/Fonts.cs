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
    public static string? BoldPath() => boldPath ?? Find(BoldPaths, "sans:bold");

    private static volatile string? boldPath;

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsSystemFont { get; }
    private readonly bool ownsRegular, ownsBold;

    /// <summary>A face rasterised into its atlas, mipmaps and all, in memory: everything but the upload.</summary>
    private sealed class Rasterised
    {
        public Font Font;
        public Image Atlas;
    }

    private sealed record Faces(string? RegularPath, string? BoldPath, Rasterised? Regular, Rasterised? Bold);

    private static Task<Faces>? preparing;

    /// <summary>
    /// Finds both faces and rasterises them on a worker thread (pure CPU work), so a start does it while the engine
    /// and the window open; the window's thread then only uploads the atlases. The next <see cref="Fonts"/> made
    /// takes that work (each owns its atlases, so a later one rasterises its own).
    /// </summary>
    public static void Prepare()
    {
        lock (RegularPaths) preparing ??= Task.Run(Rasterise);
    }

    private static Task<Faces> Take()
    {
        lock (RegularPaths)
        {
            var task = preparing ?? Task.Run(Rasterise);
            preparing = null;
            return task;
        }
    }

    private static Faces Rasterise()
    {
        var regular = Find(RegularPaths, "sans:regular");
        var bold = Find(BoldPaths, "sans:bold") ?? regular;
        var codepoints = Codepoints();
        var r = regular != null ? TryRasterise(regular, codepoints) : null;
        var b = r != null && bold != null && bold != regular ? TryRasterise(bold, codepoints) : null;
        boldPath = bold;
        return new Faces(regular, bold, r, b);
    }

    public Fonts()
    {
        var faces = Take().Result;
        if (faces.Regular != null && Upload(faces.Regular, out var r))
        {
            Regular = r; ownsRegular = true; IsSystemFont = true;
            if (faces.Bold != null && Upload(faces.Bold, out var b)) { Bold = b; ownsBold = true; }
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
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25A1, 0x25B3, 0x25CB });
        return list.ToArray();
    }

    /// <summary>What raylib's font loading does before its upload: glyphs, atlas, each glyph's image cut from it; plus the atlas's mipmaps.</summary>
    private static unsafe Rasterised? TryRasterise(string path, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const int Padding = 4;
        var font = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = Padding };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        font.Recs = recs;
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.ImageMipmaps(&atlas);
        return new Rasterised { Font = font, Atlas = atlas };
    }

    private static bool Upload(Rasterised face, out Font font)
    {
        font = face.Font;
        font.Texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) { Raylib.UnloadFont(font); return false; }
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
