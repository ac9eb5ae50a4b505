using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RotorStrike.Engine.Raylib;

/// <summary>
/// A TrueType font found on the system (fontconfig, then known paths), rasterised once per pixel size so text
/// stays crisp at any window size; raylib's built-in font when none is found. Large sizes share rasterisations (see
/// <see cref="RasterSize"/>): an atlas grows with the square of the size, and text that zooms would otherwise make one
/// of several megabytes for every size it passes through.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    readonly Dictionary<int, Font> bySize = new();
    readonly string? path;
    readonly Utf8Text utf8 = new();
    readonly int[] codepoints;
    const int MaxSizes = 40;

    /// <summary>Sizes up to this are rasterised as asked: small text is where scaling would show.</summary>
    const int ExactUpTo = 32;

    /// <summary>The largest size rasterised; larger text is drawn from it, scaled up.</summary>
    const int LargestRaster = 128;

    public FontCache(string? fontPath = null)
        : this(Task.FromResult(fontPath ?? FindSystemFont()))
    {
    }

    /// <summary>With a <see cref="FindSystemFont"/> started elsewhere, waited for here (null from it: the built-in font).</summary>
    internal FontCache(Task<string?> lookup)
    {
        path = lookup.Result;
        // Printable ASCII and Latin-1, and a few signs the game prints.
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x00D7]);
        codepoints = list.ToArray();
        if (path == null) Log.Info("no TrueType font found: using the built-in font");
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath => path;

    public static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans:style=Book"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) return file;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig here; try the usual places.
        }
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "C:\\Windows\\Fonts\\segoeui.ttf",
            "C:\\Windows\\Fonts\\arial.ttf",
        ];
        foreach (var k in known) if (File.Exists(k)) return k;
        return null;
    }

    /// <summary>
    /// The size a font of <paramref name="pixelSize"/> is rasterised at: the size itself up to 32 pixels, then the
    /// next of a ladder a quarter octave apart (38, 45, 54, 64, 76, 91, 108, 128), so text is drawn at most a fifth
    /// smaller than its glyphs were made, and 128 beyond that.
    /// </summary>
    internal static int RasterSize(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        if (pixelSize <= ExactUpTo) return pixelSize;
        var rung = MathF.Ceiling(4f * MathF.Log2(pixelSize / (float)ExactUpTo) - 1e-4f);
        return Math.Min(LargestRaster, (int)MathF.Round(ExactUpTo * MathF.Pow(2f, rung / 4f)));
    }

    /// <summary>The font for text of <paramref name="pixelSize"/>, rasterised at <see cref="RasterSize"/> (loaded on first use); raylib scales it to the size drawn.</summary>
    public Font Get(int pixelSize)
    {
        pixelSize = RasterSize(pixelSize);
        if (bySize.TryGetValue(pixelSize, out var f)) return f;
        if (bySize.Count >= MaxSizes)
        {
            // Animated sizes could rasterise without end; past the budget the nearest loaded size is scaled.
            var best = -1;
            foreach (var k in bySize.Keys) if (best < 0 || Math.Abs(k - pixelSize) < Math.Abs(best - pixelSize)) best = k;
            return bySize[best];
        }
        if (path == null) f = RL.GetFontDefault();
        else
        {
            fixed (int* cps = codepoints)
            {
                var bytes = utf8.Encode(path);
                fixed (byte* p = bytes) f = RL.LoadFontEx((sbyte*)p, pixelSize, cps, codepoints.Length);
            }
            if (f.Texture.Id == 0) f = RL.GetFontDefault();
            else
            {
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                DropGlyphImages(f);
            }
        }
        bySize[pixelSize] = f;
        return f;
    }

    /// <summary>
    /// Frees the glyphs' own pictures, which raylib keeps beside the atlas for drawing text into images; drawing on
    /// screen reads only the atlas. Unloading the font later frees what is left (freeing nothing is allowed).
    /// </summary>
    static void DropGlyphImages(Font f)
    {
        for (var i = 0; i < f.GlyphCount; i++)
        {
            ref var g = ref f.Glyphs[i];
            if (g.Image.Data == null) continue;
            RL.UnloadImage(g.Image);
            g.Image.Data = null;
        }
    }

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        var px = (int)MathF.Round(size);
        var font = Get(px);
        var bytes = utf8.Encode(text);
        fixed (byte* p = bytes) return RL.MeasureTextEx(font, (sbyte*)p, px, Spacing(px));
    }

    /// <summary>Draws <paramref name="text"/> with its top-left at <paramref name="position"/> (pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, RlColor color)
    {
        if (text.IsEmpty) return;
        var px = (int)MathF.Round(size);
        var font = Get(px);
        var bytes = utf8.Encode(text);
        // Whole pixels keep glyphs sharp.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        fixed (byte* p = bytes) RL.DrawTextEx(font, (sbyte*)p, at, px, Spacing(px), color);
    }

    static float Spacing(int px) => px >= 20 ? 1f : 0.5f;

    public void Dispose()
    {
        var builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var f in bySize.Values)
            if (f.Texture.Id != builtIn) RL.UnloadFont(f);
        bySize.Clear();
    }
}
