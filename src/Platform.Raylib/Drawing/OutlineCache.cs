using System.Numerics;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Each shape's outline in its own frame, kept between frames: circles, ellipses, capsules and rounded
/// rectangles cost a sine and a cosine per point, and most shapes keep their size for the whole level.
/// Recomputed (into the shape's own buffer) only when its kind, size, offset, corner, points or point count
/// change, so the same numbers come out as before and a shape whose size is animated allocates nothing.
/// </summary>
public sealed class OutlineCache
{
    readonly record struct Key(ShapeKind Kind, Vector2 Size, Vector2 Offset, float Corner, int Segments);

    sealed class Slot
    {
        public Key Key;
        public Vector2[] Points = [];
        public int Count = -1;
    }

    const int MaxShapes = 8192;
    readonly Dictionary<ShapeRenderer, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    readonly List<Vector2> _scratch = new();

    /// <summary>Forgets every shape (a new scene).</summary>
    public void Clear() => _slots.Clear();

    /// <summary>
    /// The outline <see cref="ShapeGeometry.Outline"/> gives for <paramref name="s"/> at <paramref name="segments"/>;
    /// valid until the next call.
    /// </summary>
    public ReadOnlySpan<Vector2> Outline(ShapeRenderer s, int segments)
    {
        if (s.Shape is not (ShapeKind.Circle or ShapeKind.Ellipse or ShapeKind.Capsule or ShapeKind.RoundedRect))
        {
            // Rectangles, triangles and polygons are corners or copies of the shape's points: nothing to save.
            ShapeGeometry.Outline(s, segments, _scratch);
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch);
        }
        var key = new Key(s.Shape, s.Size, s.Offset, s.Shape == ShapeKind.RoundedRect ? s.CornerRadius : 0, segments);
        if (!_slots.TryGetValue(s, out var slot))
        {
            if (_slots.Count >= MaxShapes) _slots.Clear();
            _slots[s] = slot = new Slot();
        }
        else if (slot.Count >= 0 && slot.Key == key)
            return slot.Points.AsSpan(0, slot.Count);
        ShapeGeometry.Outline(s, segments, _scratch);
        if (slot.Points.Length < _scratch.Count) slot.Points = new Vector2[_scratch.Count];
        _scratch.CopyTo(slot.Points);
        slot.Count = _scratch.Count;
        slot.Key = key;
        return slot.Points.AsSpan(0, slot.Count);
    }
}
