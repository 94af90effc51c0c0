using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.UI;

/// <summary>An axis-aligned rectangle: top-left corner and size, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Where each widget sits: a pure computation from Anchor, Pivot, Position and Size relative to the
/// nearest ancestor widget (or the canvas). Screen canvases are the 1280×720 virtual screen; a world
/// canvas lays out around its object's origin in UI units (scaled by <see cref="Canvas.WorldScale"/> when drawn).
/// Drawing and hit testing both use this, so what is seen is what is pressed.
/// </summary>
public static class UiLayout
{
    public const float VirtualWidth = VirtualScreen.Width;
    public const float VirtualHeight = VirtualScreen.Height;

    public static UiRect Screen => new(0, 0, VirtualWidth, VirtualHeight);

    /// <summary>The rectangle of a child placed in <paramref name="parent"/>.</summary>
    public static UiRect Place(UiRect parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        float x = parent.X + anchor.X * parent.Width + position.X - pivot.X * size.X;
        float y = parent.Y + anchor.Y * parent.Height + position.Y - pivot.Y * size.Y;
        return new UiRect(x, y, size.X, size.Y);
    }

    /// <summary>The canvas a widget belongs to (nearest ancestor with one), or null: then it lays out on the screen.</summary>
    public static Canvas? CanvasOf(Widget widget)
    {
        for (var t = widget.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The root rectangle of a canvas: the virtual screen, or an empty rectangle at a world canvas's origin.</summary>
    public static UiRect RootOf(Canvas? canvas) =>
        canvas is { Mode: CanvasMode.World } ? new UiRect(0, 0, 0, 0) : Screen;

    /// <summary>The rectangle of <paramref name="widget"/> in its canvas's units.</summary>
    public static UiRect RectOf(Widget widget)
    {
        var parentRect = ParentRect(widget.GameObject, out _);
        return Place(parentRect, widget.Anchor, widget.Pivot, widget.Position, widget.Size);
    }

    static UiRect ParentRect(GameObject obj, out bool hitCanvas)
    {
        hitCanvas = false;
        var own = obj.GetComponent<Canvas>();
        if (own != null) { hitCanvas = true; return RootOf(own); }
        var parent = obj.Parent;
        if (parent is null) return Screen;
        var parentWidget = parent.GetComponent<Widget>();
        if (parentWidget != null)
        {
            var r = RectOf(parentWidget);
            if (parentWidget is SwipePager pager)
            {
                var offset = PageOffset(pager, ChildIndex(parent, obj));
                r = new UiRect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
            }
            return r;
        }
        return ParentRect(parent, out hitCanvas);
    }

    static int ChildIndex(GameObject parent, GameObject child)
    {
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject == child) return i;
        return 0;
    }

    /// <summary>The page that the <paramref name="index"/>-th child panel of a pager stands for: along the axis that has pages, row by row when both have.</summary>
    public static Vector2 PageOfChild(SwipePager pager, int index)
    {
        int columns = (int)MathF.Max(0, MathF.Round(pager.MaxPage.X)) + 1;
        if (pager.MaxPage.Y <= 0) return new Vector2(index, 0);
        if (pager.MaxPage.X <= 0) return new Vector2(0, index);
        return new Vector2(index % columns, index / columns);
    }

    /// <summary>Where a child panel is shifted to: one page size apart, moved by the pager's current view.</summary>
    public static Vector2 PageOffset(SwipePager pager, int childIndex) =>
        (PageOfChild(pager, childIndex) - pager.ViewPage) * pager.PageSize;

    /// <summary>The part of <paramref name="r"/> a fill image fills: from the left, or from the bottom for vertical fills.</summary>
    public static UiRect FillRect(UiRect r, float amount, FillDirection direction)
    {
        float f = ClampFill(amount);
        return direction == FillDirection.Vertical
            ? new UiRect(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f)
            : new UiRect(r.X, r.Y, r.Width * f, r.Height);
    }

    /// <summary>A fill amount as drawn: above 1 is full, below 0 (or NaN) empty.</summary>
    public static float ClampFill(float amount) => amount >= 1f ? 1f : amount > 0f ? amount : 0f;
}
