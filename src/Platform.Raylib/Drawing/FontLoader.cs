using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Loads the game's font in two halves, so start-up can rasterise the glyphs on a worker thread while the
/// window opens: <see cref="Rasterise"/> needs no window (file reading, glyph bitmaps and the packed atlas
/// image are CPU work), <see cref="Upload"/> makes the texture and must run on the window's thread.
/// </summary>
public static class FontLoader
{
    /// <summary>Glyphs are rasterised this big and drawn smaller with mipmaps, so text stays smooth at every size.</summary>
    public const int RasterSize = 96;

    const int Padding = 4; // what raylib's own loader leaves around each glyph

    /// <summary>The glyphs and atlas image of a font, not yet on the graphics card.</summary>
    public sealed unsafe class Rasterised
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Atlas;
        internal int Count;
        internal string Path = "";
    }

    /// <summary>Latin-1 and the arrows, ellipsis and dash that the key hints and texts use.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>(200);
        for (int cp = 32; cp < 127; cp++) cps.Add(cp);
        for (int cp = 160; cp < 256; cp++) cps.Add(cp);
        cps.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x2026, 0x2014]);
        return cps.ToArray();
    }

    /// <summary>Reads and rasterises a TTF file; any thread. A missing file or one that is not a font throws.</summary>
    public static unsafe Rasterised Rasterise(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"the game's font is missing: {path}", path);
        var data = File.ReadAllBytes(path);
        if (FontFileProblem(data) is { } problem) throw new InvalidDataException($"the game's font could not be read: {path} ({problem})");
        var cps = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = RL.LoadFontData(d, data.Length, RasterSize, c, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"the game's font could not be read: {path}");
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, RasterSize, Padding, 0);
        // The mipmaps too: made here on the CPU they cost a few milliseconds, made by software GL after the window opened about fifty.
        RL.ImageMipmaps(&atlas);
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length, Path = path };
    }

    /// <summary>
    /// What is wrong with a font file's outline, or null. The rasteriser trusts the file's table directory and
    /// reads wherever it points, so a file that is cut short or is no font at all would have it read past the
    /// end of the data (and crash the game now and then); it only gets files whose tables all lie inside them.
    /// </summary>
    public static string? FontFileProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "too short to be a font";
        uint version = U32(data, 0);
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            return "not a TrueType or OpenType font";
        int tables = U16(data, 4);
        if (tables == 0) return "no tables";
        if (12L + 16L * tables > data.Length) return "cut short in its table directory";
        bool cmap = false, head = false, maxp = false, hhea = false, hmtx = false, outlines = false;
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            uint tag = U32(data, at);
            long offset = U32(data, at + 8), length = U32(data, at + 12);
            if (offset + length > data.Length) return "cut short: a table lies past the end of the file";
            switch (tag)
            {
                case 0x636D6170: cmap = true; break;     // cmap
                case 0x68656164: head = true; break;     // head
                case 0x6D617870: maxp = true; break;     // maxp
                case 0x68686561: hhea = true; break;     // hhea
                case 0x686D7478: hmtx = true; break;     // hmtx
                case 0x676C7966: case 0x43464620: outlines = true; break; // glyf, CFF
            }
        }
        if (!(cmap && head && maxp && hhea && hmtx && outlines)) return "a table every font needs is missing";
        return null;

        static uint U32(ReadOnlySpan<byte> d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);
        static int U16(ReadOnlySpan<byte> d, int i) => d[i] << 8 | d[i + 1];
    }

    /// <summary>Makes the font's texture (with the mipmaps made beforehand, trilinear) from rasterised glyphs; on the window's thread, after the window opened.</summary>
    public static unsafe Font Upload(Rasterised r)
    {
        var font = new Font
        {
            BaseSize = RasterSize,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = RL.LoadTextureFromImage(r.Atlas),
        };
        RL.UnloadImage(r.Atlas);
        if (!RL.IsFontValid(font)) throw new InvalidDataException($"the game's font could not be read: {r.Path}");
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Both halves at once, on the window's thread.</summary>
    public static Font Load(string path) => Upload(Rasterise(path));
}
