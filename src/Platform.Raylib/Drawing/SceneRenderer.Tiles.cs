using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Raylib.Drawing;

public sealed partial class SceneRenderer
{
    readonly LayerTiles _tiles = new();
    readonly List<LayerTiles.Layer?> _worldTiles = new(); // per renderer of this frame's drawing order: its layer's kept picture
    readonly Action<LayerTiles.Layer, WorldView> _drawTile;
    readonly Func<LayerTiles.Layer, WorldView, bool> _tileReached;
    float _surfaceMargin = SurfacePainter.ScreenMargin;

    /// <summary>Parallax layers that do not change are drawn from kept tiles (on by default; off draws every shape every frame).</summary>
    public bool KeepLayerPictures { get => _tiles.Enabled; set => _tiles.Enabled = value; }

    /// <summary>Layer tiles drawn since start (diagnostics: a view that holds still draws none).</summary>
    public static long LayerTilesDrawn => LayerTiles.TilesDrawn;

    /// <summary>How many parallax layers the last frame laid from kept tiles (diagnostics).</summary>
    public int LayersKept => _tiles.ReadyCount;

    /// <summary>Tiles of the kept pictures' atlas in use, and how many it holds (diagnostics).</summary>
    public (int Used, int All) LayerTileSlots => _tiles.Slots;

    void PrepareTiles(WorldView view)
    {
        FindSkiesAndLayers();
        _tiles.NextFrame();
        _worldTiles.Clear();
        var fx = _engine.Effects;
        for (int i = 0; i < _world.Count; i++)
        {
            var c = _world[i];
            var layer = LayerEntry(c).Layer;
            if (layer != null) { _worldTiles.Add(_tiles.Note(layer, 0, layer, i, c, fx)); continue; }
            // The terrain's blocks (built from a level's rows, children of the "Terrain" root) hold still too.
            var parent = c.Transform.Parent;
            if (parent is { Parent: null } && parent.GameObject.Name == "Terrain" && c is ShapeRenderer s)
                _worldTiles.Add(_tiles.Note(parent.GameObject, s.SortingOrder, null, i, c, fx));
            else _worldTiles.Add(null);
        }
        _tiles.Prepare(view, WindowFrame.PictureWidth, WindowFrame.PictureHeight, _drawTile, _tileReached);
    }

    /// <summary>Draws a layer's renderers (and their repeats) through the view of one tile.</summary>
    void DrawTile(LayerTiles.Layer st, WorldView tile)
    {
        float halfW = tile.ScreenWidth * 0.5f / tile.PixelsPerUnit;
        // Surface patterns are clipped to a tile only well past its edge, so marks crossing a seam show on both sides.
        _surfaceMargin = LayerTiles.TileSize;
        for (int i = st.First; i <= st.Last; i++)
        {
            var c = _world[i];
            if (st.Parallax is not { } layer) { DrawOne(c, tile, Vector2.Zero); continue; }
            var reach = LayerEntry(c).Reach;
            layer.Copies(c.Transform.Position.X, reach, tile.Centre.X - halfW, tile.Centre.X + halfW, out int first, out int last);
            for (int k = first; k <= last; k++) DrawOne(c, tile, new Vector2(k * layer.RepeatWidth, 0));
        }
        _surfaceMargin = SurfacePainter.ScreenMargin;
    }

    /// <summary>True when any of a layer's renderers may reach the tile (an empty tile needs no texture).</summary>
    bool TileReached(LayerTiles.Layer st, WorldView tile)
    {
        float halfW = tile.ScreenWidth * 0.5f / tile.PixelsPerUnit;
        for (int i = st.First; i <= st.Last; i++)
        {
            var c = _world[i];
            var o = c.Transform.World2D.Origin;
            if (st.Parallax is not { } layer)
            {
                if (tile.MayShow(o, ReachOf(c))) return true;
                continue;
            }
            var reach = LayerEntry(c).Reach;
            layer.Copies(c.Transform.Position.X, reach, tile.Centre.X - halfW, tile.Centre.X + halfW, out int first, out int last);
            for (int k = first; k <= last; k++)
                if (tile.MayShow(o + new Vector2(k * layer.RepeatWidth, 0), reach)) return true;
        }
        return false;
    }
}
