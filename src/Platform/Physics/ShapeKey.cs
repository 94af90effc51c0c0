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
    const int PlacementAt = 6, PlacementEnd = 12;

    [InlineArray(Room)]
    struct Words { int _w; }

    Words _words;

    /// <summary>A second placement whose build makes the same fixtures (a symmetric shape turned round), if any.</summary>
    Vector2 _altO, _altX, _altY;
    bool _hasAlt;

    /// <summary>False for a collider whose fixtures are not kept (an unknown kind, a polygon with too many points).</summary>
    public bool Valid => _words[0] != 0;

    public ShapeKey Copy()
    {
        var k = new ShapeKey();
        k._words = _words;
        return k;
    }

    /// <summary>The placement in the body's frame the fixtures were made at.</summary>
    public void Placement(out Vector2 relO, out Vector2 relX, out Vector2 relY)
    {
        relO = Get(PlacementAt);
        relX = Get(PlacementAt + 2);
        relY = Get(PlacementAt + 4);
    }

    Vector2 Get(int at) => new(BitConverter.Int32BitsToSingle(_words[at]), BitConverter.Int32BitsToSingle(_words[at + 1]));

    /// <summary>Notes a placement at which a build was found to make these same fixtures (see FixtureBuilder.SameShapes).</summary>
    public void AddPlacement(Vector2 relO, Vector2 relX, Vector2 relY)
    {
        (_altO, _altX, _altY) = (relO, relX, relY);
        _hasAlt = true;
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
        Put(w, PlacementAt, relO);
        Put(w, PlacementAt + 2, relX);
        Put(w, PlacementAt + 4, relY);
    }

    /// <summary>Whether fixtures made as <paramref name="wanted"/> says (a scratch key, one placement) are these.</summary>
    public bool Same(ShapeKey wanted) => Match(wanted) != 0;

    /// <summary>0: no; 1: made at that very placement; 2: made at the other placement, which makes the same fixtures.</summary>
    public int Match(ShapeKey wanted)
    {
        ReadOnlySpan<int> mine = _words, theirs = wanted._words;
        if (mine.SequenceEqual(theirs)) return 1;
        if (!_hasAlt || !mine[..PlacementAt].SequenceEqual(theirs[..PlacementAt]) || !mine[PlacementEnd..].SequenceEqual(theirs[PlacementEnd..])) return 0;
        Span<int> alt = stackalloc int[PlacementEnd - PlacementAt];
        Put(alt, 0, _altO);
        Put(alt, 2, _altX);
        Put(alt, 4, _altY);
        return theirs[PlacementAt..PlacementEnd].SequenceEqual(alt) ? 2 : 0;
    }

    static void Put(Span<int> w, int at, Vector2 v)
    {
        w[at] = Bits(v.X);
        w[at + 1] = Bits(v.Y);
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
