using System.Globalization;
using System.Numerics;
using Fivestone.Platform.Scenes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Fivestone.Platform.Physics;

/// <summary>Axis-aligned box in the object's frame. A size of (0, 0) takes it out of the simulation.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }
}

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>Capsule: a box with round ends along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    Vector2 _size = new(0.5f, 1f);
    CapsuleDirection _direction;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }
}

public sealed class CircleCollider2D : Collider2D, IDataChecked
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public IEnumerable<string> DataProblems()
    {
        if (!(float.IsFinite(_radius) && _radius > 0)) yield return $"Radius: expected a number above 0, got {_radius.ToString(CultureInfo.InvariantCulture)}";
    }
}

/// <summary>Convex polygon in the object's frame (counter-clockwise or clockwise; mirrored with the object).</summary>
public sealed class PolygonCollider2D : Collider2D, IDataChecked
{
    Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    /// <summary>The checks the physics library needs before it can build the shape.</summary>
    public IEnumerable<string> DataProblems()
    {
        int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        if (_points is null || _points.Length < 3 || _points.Length > max) { yield return $"Points: a polygon needs 3 to {max} points, this one has {_points?.Length ?? 0}"; yield break; }
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y));
        if (v.GetArea() < 1e-6f) yield return "Points: the polygon has no area";
        else
        {
            v.ForceCounterClockWise();
            if (!v.IsConvex()) yield return "Points: the polygon is not convex";
        }
    }
}
