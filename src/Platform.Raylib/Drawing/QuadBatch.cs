using System.Numerics;
using Raylib_cs;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Emits textured quads and triangles straight into raylib's render batch. Sprites come from the one atlas
/// texture; flat colour (shapes, plain panels: anything drawn through the atlas's white block) goes through
/// raylib's 1×1 white texture instead, which software GL fills about 15 % cheaper per pixel — and most of a
/// level's pixels are flat colour. A change of texture starts a new draw call; runs of either stay in one.
/// </summary>
public static class QuadBatch
{
    const int Quads = 0x0007; // RL_QUADS

    static uint _texture;
    static Vector2 _white;

    static uint _flat;

    /// <summary>The centre of raylib's 1×1 white texture.</summary>
    public static readonly Vector2 FlatUv = new(0.5f, 0.5f);

    /// <summary>The texture flat colour is drawn with (raylib's 1×1 white one); valid once the window is open.</summary>
    public static uint FlatTexture => _flat != 0 ? _flat : _flat = Rlgl.GetTextureIdDefault();

    /// <summary>Selects the atlas texture and the texture coordinate of its white texel (quads using it are drawn flat).</summary>
    public static void Use(uint texture, Vector2 whiteUv)
    {
        _texture = texture;
        _white = whiteUv;
        _flat = Rlgl.GetTextureIdDefault();
    }

    /// <summary>A quad a→b→c→d (around the edge, either winding) with texture coordinates.</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color col, uint texture = 0)
    {
        if ((texture == 0 || texture == _texture) && ua == _white && ub == _white && uc == _white && ud == _white)
        {
            FlatQuad(a, b, c, d, col);
            return;
        }
        QuadsSent++;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture == 0 ? _texture : texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(ud.X, ud.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>A flat-coloured quad.</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col) => FlatQuad(a, b, c, d, col);

    /// <summary>A flat-coloured triangle (a quad with its last corner repeated, so it shares the batch).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) => FlatQuad(a, b, c, c, col);

    /// <summary>
    /// Hands what is batched to the GL driver now, and counts the time it takes (under software GL the driver
    /// transforms, sets up and bins every triangle on this thread). Called before every state change that
    /// would make raylib flush on its own, so the frame's time inside the driver is all counted here.
    /// </summary>
    public static void Flush()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        GlTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Flushes++;
    }

    /// <summary>Calls of <see cref="Flush"/> since start (diagnostics: each hands a batch to the driver).</summary>
    public static long Flushes { get; private set; }

    /// <summary>Stopwatch ticks spent in <see cref="Flush"/> and other waits on the driver since start (diagnostics).</summary>
    public static long GlTicks { get; internal set; }

    /// <summary>Quads handed to raylib's batch since start (diagnostics: the driver's work grows with it).</summary>
    public static long QuadsSent { get; private set; }

    static void FlatQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        QuadsSent++;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(FlatTexture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // raylib keeps the texture coordinate for every vertex after it: once is enough.
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    public static void Rect(float x, float y, float w, float h, Color col) =>
        Quad(new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), col);

    /// <summary>A convex polygon as a fan of quads (two triangles per quad, half the vertices of a triangle fan).</summary>
    public static void ConvexFill(ReadOnlySpan<Vector2> p, Color col)
    {
        if (p.Length < 3) return;
        int i = 1;
        for (; i + 2 < p.Length; i += 2) Quad(p[0], p[i], p[i + 1], p[i + 2], col);
        if (i + 1 < p.Length) Triangle(p[0], p[i], p[i + 1], col);
    }

    /// <summary>A thick line segment.</summary>
    public static void Segment(Vector2 a, Vector2 b, float thickness, Color col)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) * (thickness * 0.5f / len);
        Quad(a + n, a - n, b - n, b + n, col);
    }

    /// <summary>The edge of a closed outline, <paramref name="thickness"/> wide, centred on it.</summary>
    public static void Outline(ReadOnlySpan<Vector2> p, float thickness, Color col)
    {
        for (int i = 0; i < p.Length; i++) Segment(p[i], p[(i + 1) % p.Length], thickness, col);
    }

    /// <summary>A filled circle, with more points as it grows.</summary>
    public static void Disc(Vector2 c, float radius, Color col, int minPoints = 16)
    {
        int n = Math.Clamp((int)(radius * 0.5f), minPoints, 48);
        Span<Vector2> pts = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        ConvexFill(pts, col);
    }
}
