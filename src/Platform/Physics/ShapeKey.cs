using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fivestone.Platform.Physics;

/// <summary>
/// What a collider's fixtures are made from: its kind and sizes (box, capsule, circle, polygon points), its
/// offset and its placement in its body's frame. Fixtures made from equal keys are equal, whatever the
/// trigger flag (only the density differs, and that is set when they are handed out again), so a set of
/// fixtures kept in <see cref="AetherPool"/> is found again by its key. Compared bit for bit. A key is made
/// only with a set of new fixtures and travels with that set afterwards; looking one up fills a scratch key.
/// </summary>
internal sealed class ShapeKey
{
    const int Room = 32;
    const int PointsAt = 16, MostPoints = (Room - PointsAt) / 2;

    [InlineArray(Room)]
    struct Words { int _w; }

    Words _words;

    /// <summary>False for a collider whose fixtures are not kept (an unknown kind, a polygon with too many points).</summary>
    public bool Valid => _words[0] != 0;

    public ShapeKey Copy()
    {
        var k = new ShapeKey();
        k._words = _words;
        return k;
    }

    /// <summary>Fills the key from the collider and its placement in its body's frame.</summary>
    public void Set(Collider2D c, Vector2 relO, Vector2 relX, Vector2 relY)
    {
        Span<int> w = _words;
        w.Clear();
        switch (c)
        {
            case BoxCollider2D box:
                w[0] = 1;
                Put(w, 2, box.Size);
                break;
            case CapsuleCollider2D cap:
                w[0] = 2;
                w[1] = (int)cap.Direction;
                Put(w, 2, cap.Size);
                break;
            case CircleCollider2D circle:
                w[0] = 3;
                w[2] = Bits(circle.Radius);
                break;
            case PolygonCollider2D poly:
                var points = poly.Points;
                if (points is null || points.Length > MostPoints) return;
                w[0] = 4;
                w[1] = points.Length;
                for (int i = 0; i < points.Length; i++) Put(w, PointsAt + 2 * i, points[i]);
                break;
            default:
                return;
        }
        Put(w, 4, c.Offset);
        Put(w, 6, relO);
        Put(w, 8, relX);
        Put(w, 10, relY);
    }

    public bool Same(ShapeKey other) => ((ReadOnlySpan<int>)_words).SequenceEqual(other._words);

    static void Put(Span<int> w, int at, Vector2 v)
    {
        w[at] = Bits(v.X);
        w[at + 1] = Bits(v.Y);
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
