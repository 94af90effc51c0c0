using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Which world renderers are drawn, in what order: shapes, sprites and sprite meshes that are enabled on
/// active objects, by sorting order and then by hook order (scene order), so equal orders keep the scene's layering.
/// </summary>
public sealed class RenderOrder
{
    readonly record struct Entry(Component C, int Order, int Index);

    // A cached delegate: sorting through an IComparer would allocate one every frame.
    static readonly Comparison<Entry> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    readonly List<Entry> _entries = new();

    /// <summary>Fills <paramref name="into"/> (cleared first) with the renderers to draw, back to front.</summary>
    public void Collect(IReadOnlyList<Component> components, List<Component> into)
    {
        _entries.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            int order;
            switch (c)
            {
                case ShapeRenderer s: order = s.SortingOrder; break;
                case SpriteRenderer s: order = s.SortingOrder; break;
                case SpriteMesh s: order = s.SortingOrder; break;
                default: continue;
            }
            if (!c.Enabled || c.Removed || !c.GameObject.ActiveInHierarchy) continue;
            _entries.Add(new Entry(c, order, i));
        }
        _entries.Sort(ByOrder);
        into.Clear();
        for (int i = 0; i < _entries.Count; i++) into.Add(_entries[i].C);
    }
}
