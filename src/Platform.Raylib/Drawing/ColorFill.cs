using System.Numerics;
using Raylib_cs;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Fills with a colour per vertex (gradients) and the hard-edged shadow half of two-tone shading, into the
/// same render batch and atlas texture as <see cref="QuadBatch"/>, so they cost no extra draw call.
/// </summary>
static class ColorFill
{
    const int Quads = 0x0007; // RL_QUADS
    static uint _texture;
    static Vector2 _white;

    public static void Use(uint texture, Vector2 whiteUv) { _texture = texture; _white = whiteUv; }

    static void V(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(_white.X, _white.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(Quads);
        V(a, ca); V(b, cb); V(c, cc); V(d, cd);
        Rlgl.End();
    }

    /// <summary>A rectangle blending from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void VerticalRect(float x, float y, float w, float h, Color top, Color bottom) =>
        Quad(new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), top, bottom, bottom, top);

    /// <summary>The colour of screen height <paramref name="y"/> between <paramref name="y0"/> (top colour) and <paramref name="y1"/>.</summary>
    public static Color At(float y, float y0, float y1, Color top, Color bottom)
    {
        float t = y1 > y0 ? Math.Clamp((y - y0) / (y1 - y0), 0f, 1f) : 0f;
        return Lerp(top, bottom, t);
    }

    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>A convex polygon as a fan, coloured by screen height.</summary>
    public static void ConvexGradient(ReadOnlySpan<Vector2> p, float y0, float y1, Color top, Color bottom)
    {
        if (p.Length < 3) return;
        var c0 = At(p[0].Y, y0, y1, top, bottom);
        int i = 1;
        for (; i + 2 < p.Length; i += 2)
            Quad(p[0], p[i], p[i + 1], p[i + 2], c0, At(p[i].Y, y0, y1, top, bottom), At(p[i + 1].Y, y0, y1, top, bottom), At(p[i + 2].Y, y0, y1, top, bottom));
        if (i + 1 < p.Length)
        {
            var c2 = At(p[i + 1].Y, y0, y1, top, bottom);
            Quad(p[0], p[i], p[i + 1], p[i + 1], c0, At(p[i].Y, y0, y1, top, bottom), c2, c2);
        }
    }

    /// <summary>
    /// Clips a convex polygon to the side of the line where dot(point − <paramref name="origin"/>, <paramref name="n"/>) ≥ <paramref name="k"/>.
    /// Returns the number of points written to <paramref name="into"/> (at most the input count + 1).
    /// </summary>
    public static int ClipHalf(ReadOnlySpan<Vector2> p, Vector2 origin, Vector2 n, float k, Span<Vector2> into)
    {
        int count = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            float da = Vector2.Dot(a - origin, n) - k, db = Vector2.Dot(b - origin, n) - k;
            if (da >= 0 && count < into.Length) into[count++] = a;
            if ((da >= 0) != (db >= 0) && count < into.Length) into[count++] = a + (b - a) * (da / (da - db));
        }
        return count;
    }

    public static Color Darker(Color c, float f) => new((byte)(c.R * (1 - f)), (byte)(c.G * (1 - f)), (byte)(c.B * (1 - f)), c.A);

    public static Color Lighter(Color c, float f) => new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);

    public static Color Alpha(Color c, int a) => new(c.R, c.G, c.B, (byte)Math.Clamp(a, 0, 255));
}
