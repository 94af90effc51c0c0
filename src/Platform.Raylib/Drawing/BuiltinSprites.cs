using System.Numerics;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// White shape sprites made at start-up ("shapes/circle", "shapes/heart", ...), to be tinted by the
/// drawing colour. Edges are smoothed by 4×4 supersampling. A name already registered is left alone.
/// </summary>
public static class BuiltinSprites
{
    public const int Size = 128;

    static readonly (string Name, Func<Vector2, bool> Inside)[] Shapes =
    [
        ("shapes/square", p => MathF.Abs(p.X) <= 0.95f && MathF.Abs(p.Y) <= 0.95f),
        ("shapes/circle", p => p.LengthSquared() <= 0.95f * 0.95f),
        ("shapes/ring", p => p.LengthSquared() <= 0.95f * 0.95f && p.LengthSquared() >= 0.62f * 0.62f),
        ("shapes/diamond", p => MathF.Abs(p.X) + MathF.Abs(p.Y) <= 0.95f),
        ("shapes/triangle", p => p.Y <= 0.85f && p.Y >= -0.85f && MathF.Abs(p.X) <= (p.Y + 0.85f) / 1.7f * 0.95f),
        ("shapes/hexagon", p => Hexagon(p, 0.95f)),
        ("shapes/cross", p => (MathF.Abs(p.X) <= 0.32f && MathF.Abs(p.Y) <= 0.95f) || (MathF.Abs(p.Y) <= 0.32f && MathF.Abs(p.X) <= 0.95f)),
        ("shapes/heart", Heart),
        ("shapes/star", Star),
        ("shapes/sword", Sword),
    ];

    /// <summary>Registers every built-in shape not registered yet.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, inside) in Shapes)
            if (!SpriteImages.TryGet(name, out _, out _, out _)) SpriteImages.Register(name, Size, Size, Rasterise(inside));
    }

    /// <summary>White pixels whose alpha is the covered fraction; point (x, y) in [−1, 1] with y down the image.</summary>
    public static byte[] Rasterise(Func<Vector2, bool> inside)
    {
        var px = new byte[Size * Size * 4];
        const int ss = 4;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / Size * 2 - 1, (y + (sy + 0.5f) / ss) / Size * 2 - 1);
                        if (inside(p)) hits++;
                    }
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(hits * 255 / (ss * ss));
            }
        return px;
    }

    static bool Hexagon(Vector2 p, float r)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
        return q.Y <= r * 0.866f && q.X * 0.866f + q.Y * 0.5f <= r * 0.866f;
    }

    static bool Heart(Vector2 p)
    {
        // The classic implicit heart, y up inside the formula.
        float x = p.X * 1.2f, y = -p.Y * 1.2f + 0.15f;
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    static readonly Vector2[] StarPoints = MakeStar();

    static Vector2[] MakeStar()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * i / 5;
            float r = i % 2 == 0 ? 0.97f : 0.42f;
            pts[i] = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r + 0.08f);
        }
        return pts;
    }

    static bool Star(Vector2 p)
    {
        // Even-odd test against the five-pointed outline.
        bool inside = false;
        for (int i = 0, j = StarPoints.Length - 1; i < StarPoints.Length; j = i++)
        {
            var a = StarPoints[i]; var b = StarPoints[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static bool Sword(Vector2 p)
    {
        // Blade pointing up, a guard and a grip.
        bool blade = MathF.Abs(p.X) <= 0.12f * (1 - MathF.Max(0, -p.Y - 0.7f) / 0.25f) && p.Y >= -0.95f && p.Y <= 0.45f;
        bool guard = MathF.Abs(p.X) <= 0.45f && p.Y > 0.45f && p.Y <= 0.58f;
        bool grip = MathF.Abs(p.X) <= 0.08f && p.Y > 0.58f && p.Y <= 0.92f;
        return blade || guard || grip;
    }
}
