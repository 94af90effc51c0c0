using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Which world renderers are drawn, in what order: shapes, sprites and sprite meshes that are enabled on
/// active objects, by sorting order and then by hook order (scene order), so equal orders keep the scene's layering.
/// The renderers are kept between frames: the list is rebuilt only when components join or leave the engine, and
/// re-sorted only when a sorting order changed, so a frame where nothing changed walks the renderers alone.
/// </summary>
public sealed class RenderOrder
{
    readonly record struct Entry(Component C, int Order, int Index);

    // A cached delegate: sorting through an IComparer would allocate one every frame.
    static readonly Comparison<Entry> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    readonly List<Component> _all = new();   // every renderer, in hook order
    readonly List<int> _orders = new();      // its sorting order when last sorted
    readonly List<Entry> _sorted = new();
    Engine? _engine;
    int _structure;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the renderers to draw, back to front.</summary>
    public void Collect(Engine engine, List<Component> into)
    {
        bool resort = false;
        if (engine != _engine || engine.StructureVersion != _structure)
        {
            _engine = engine;
            _structure = engine.StructureVersion;
            Rebuild(engine.Components);
            resort = true;
        }
        for (int i = 0; i < _all.Count; i++)
        {
            int order = OrderOf(_all[i]);
            if (order != _orders[i]) { _orders[i] = order; resort = true; }
        }
        if (resort)
        {
            _sorted.Clear();
            for (int i = 0; i < _all.Count; i++) _sorted.Add(new Entry(_all[i], _orders[i], i));
            _sorted.Sort(ByOrder);
        }
        into.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i].C;
            if (c.Enabled && !c.IsRemoved && c.GameObject.ActiveInHierarchy) into.Add(c);
        }
    }

    void Rebuild(IReadOnlyList<Component> components)
    {
        _all.Clear();
        _orders.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved || c is not (ShapeRenderer or SpriteRenderer or SpriteMesh)) continue;
            _all.Add(c);
            _orders.Add(OrderOf(c));
        }
    }

    static int OrderOf(Component c) => c switch
    {
        ShapeRenderer s => s.SortingOrder,
        SpriteRenderer s => s.SortingOrder,
        SpriteMesh s => s.SortingOrder,
        _ => 0,
    };
}
