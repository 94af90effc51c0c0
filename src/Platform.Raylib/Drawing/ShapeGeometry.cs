/*
 * Turns a shape's size, offset, corner radius and points into vertex lists, and polygons into
 * triangle indices. Outline and LinePoints clear and refill a list the caller owns, so one list
 * can serve shape after shape; the round kinds get their points from Arc. Triangulate takes a
 * point list, settles its winding by SignedArea, then picks ears with Cross and InTriangle. Its
 * indices refer to the list as passed in. Nothing is kept between calls.
 */
using System.Numerics;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Outlines of the shape kinds in the object's own frame, and ear-clipping for concave polygons.
/// Pure maths, no drawing, so it is testable without a window.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>
    /// Writes the outline of a closed shape into <paramref name="into"/> (cleared first), counter-clockwise.
    /// <paramref name="segments"/> is the number of points on a full circle. Lines are not closed shapes and give nothing.
    /// </summary>
    public static void Outline(ShapeRenderer s, int segments, List<Vector2> into)
    {
        into.Clear();
        var size = s.Size;
        var o = s.Offset;
        // Abs lets a negative (mirrored) size give the same outline, still counter-clockwise.
        float hw = MathF.Abs(size.X) * 0.5f, hh = MathF.Abs(size.Y) * 0.5f;
        switch (s.Shape)
        {
            case ShapeKind.Rect:
                into.Add(o + new Vector2(-hw, -hh)); into.Add(o + new Vector2(hw, -hh));
                into.Add(o + new Vector2(hw, hh)); into.Add(o + new Vector2(-hw, hh));
                break;
            case ShapeKind.RoundedRect:
                {
                    // The radius stops at the shorter half side: a 10 by 4 box with radius 3 gets
                    // 2, so its short sides become half circles. A negative radius counts as 0.
                    float r = MathF.Max(0, MathF.Min(s.CornerRadius, MathF.Min(hw, hh)));
                    int per = Math.Max(2, segments / 4);
                    // Corners run bottom right, top right, top left, bottom left (y up). The
                    // straight sides are never added: each is the gap between one arc's last point
                    // and the next arc's first.
                    Arc(into, o + new Vector2(hw - r, -hh + r), r, r, -90, 0, per);
                    Arc(into, o + new Vector2(hw - r, hh - r), r, r, 0, 90, per);
                    Arc(into, o + new Vector2(-hw + r, hh - r), r, r, 90, 180, per);
                    Arc(into, o + new Vector2(-hw + r, -hh + r), r, r, 180, 270, per);
                    break;
                }
            case ShapeKind.Circle:
                // Closed leaves out the point at 360 degrees, which would repeat the first. Only
                // the width counts here.
                Arc(into, o, hw, hw, 0, 360, segments, closed: true);
                break;
            case ShapeKind.Ellipse:
                Arc(into, o, hw, hh, 0, 360, segments, closed: true);
                break;
            case ShapeKind.Capsule:
                {
                    int per = Math.Max(3, segments / 2);
                    // The caps sit at the ends of the longer axis: 10 by 4 gives radius 2 around x
                    // = -3 and x = 3.
                    if (hw >= hh)
                    {
                        Arc(into, o + new Vector2(hw - hh, 0), hh, hh, -90, 90, per);
                        Arc(into, o + new Vector2(-hw + hh, 0), hh, hh, 90, 270, per);
                    }
                    else
                    {
                        Arc(into, o + new Vector2(0, hh - hw), hw, hw, 0, 180, per);
                        Arc(into, o + new Vector2(0, -hh + hw), hw, hw, 180, 360, per);
                    }
                    break;
                }
            case ShapeKind.Triangle:
                // Given points win over Size, and those after the third are ignored.
                if (s.Points.Length >= 3)
                    for (int i = 0; i < 3; i++) into.Add(o + s.Points[i]);
                else
                {
                    into.Add(o + new Vector2(-hw, -hh)); into.Add(o + new Vector2(hw, -hh)); into.Add(o + new Vector2(0, hh));
                }
                break;
            case ShapeKind.Polygon:
                for (int i = 0; i < s.Points.Length; i++) into.Add(o + s.Points[i]);
                break;
            case ShapeKind.Line:
                break;
        }
    }

    /// <summary>The points of a line shape: its points, or a horizontal line across its width.</summary>
    public static void LinePoints(ShapeRenderer s, List<Vector2> into)
    {
        into.Clear();
        if (s.Points.Length >= 2) { for (int i = 0; i < s.Points.Length; i++) into.Add(s.Offset + s.Points[i]); return; }
        float hw = MathF.Abs(s.Size.X) * 0.5f;
        into.Add(s.Offset + new Vector2(-hw, 0));
        into.Add(s.Offset + new Vector2(hw, 0));
    }

    static void Arc(List<Vector2> into, Vector2 c, float rx, float ry, float fromDeg, float toDeg, int steps, bool closed = false)
    {
        // An open arc needs both ends: 0 to 90 in 2 steps gives 0, 45 and 90.
        int n = closed ? steps : steps + 1;
        for (int i = 0; i < n; i++)
        {
            // Multiplying by i first keeps the division in float; i / steps alone would truncate
            // to 0.
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            into.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    /// <summary>Signed area (positive when counter-clockwise with y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        // Shoelace sum, wrapping to the first point: a counter-clockwise unit square sums to 2,
        // area 1.
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Count];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Triangulates a simple polygon (convex or not) by ear clipping; returns index triples.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        if (n < 3) return [];
        var idx = new List<int>(n);
        bool ccw = SignedArea(p) >= 0;
        // A clockwise polygon is walked backwards (3, 2, 1, 0), so convex corners have a positive
        // Cross below and triples come out counter-clockwise.
        for (int i = 0; i < n; i++) idx.Add(ccw ? i : n - 1 - i);
        var tris = new List<int>((n - 2) * 3);
        int guard = n * n;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                // Zero is skipped too: a corner on a straight edge would give an empty triangle.
                if (Cross(p[b] - p[a], p[c] - p[b]) <= 0) continue; // reflex corner
                bool inside = false;
                for (int j = 0; j < idx.Count && !inside; j++)
                {
                    int k = idx[j];
                    if (k == a || k == b || k == c) continue;
                    inside = InTriangle(p[k], p[a], p[b], p[c]);
                }
                if (inside) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
                // The neighbours' corners have changed, so the search starts over.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: draw what was found
        }
        // After an early break more than three corners remain, so nothing is added and the result
        // has fewer than n - 2 triangles.
        if (idx.Count == 3) { tris.Add(idx[0]); tris.Add(idx[1]); tris.Add(idx[2]); }
        return tris.ToArray();
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        // Holds for counter-clockwise a, b, c only, which the Cross test in Triangulate ensures. A
        // point on an edge counts as inside and blocks the ear.
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
