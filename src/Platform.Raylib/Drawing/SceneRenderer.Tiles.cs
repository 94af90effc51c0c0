using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Raylib.Drawing;

public sealed partial class SceneRenderer
{
    readonly LayerTiles _tiles = new();
    readonly List<LayerTiles.Layer?> _worldTiles = new(); // per renderer of this frame's drawing order: its layer's kept picture
    readonly Action<ParallaxLayer, LayerTiles.Layer, WorldView> _drawTile;
    readonly Func<ParallaxLayer, LayerTiles.Layer, WorldView, bool> _tileReached;

    /// <summary>Parallax layers that do not change are drawn from kept tiles (on by default; off draws every shape every frame).</summary>
    public bool KeepLayerPictures { get => _tiles.Enabled; set => _tiles.Enabled = value; }

    /// <summary>Layer tiles drawn since start (diagnostics: a view that holds still draws none).</summary>
    public static long LayerTilesDrawn => LayerTiles.TilesDrawn;

    /// <summary>How many parallax layers the last frame laid from kept tiles (diagnostics).</summary>
    public int LayersKept => _tiles.ReadyCount;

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
            _worldTiles.Add(layer is null ? null : _tiles.Note(layer, i, c, fx));
        }
        _tiles.Prepare(view, WindowFrame.PictureWidth, WindowFrame.PictureHeight, _drawTile, _tileReached);
    }

    /// <summary>Draws a layer's renderers (and their repeats) through the view of one tile.</summary>
    void DrawTile(ParallaxLayer layer, LayerTiles.Layer st, WorldView tile)
    {
        float halfW = tile.ScreenWidth * 0.5f / tile.PixelsPerUnit;
        for (int i = st.First; i <= st.Last; i++)
        {
            var c = _world[i];
            var reach = LayerEntry(c).Reach;
            layer.Copies(c.Transform.Position.X, reach, tile.Centre.X - halfW, tile.Centre.X + halfW, out int first, out int last);
            for (int k = first; k <= last; k++) DrawOne(c, tile, new Vector2(k * layer.RepeatWidth, 0));
        }
    }

    /// <summary>True when any of a layer's renderers may reach the tile (an empty tile needs no texture).</summary>
    bool TileReached(ParallaxLayer layer, LayerTiles.Layer st, WorldView tile)
    {
        float halfW = tile.ScreenWidth * 0.5f / tile.PixelsPerUnit;
        for (int i = st.First; i <= st.Last; i++)
        {
            var c = _world[i];
            var reach = LayerEntry(c).Reach;
            var o = c.Transform.World2D.Origin;
            layer.Copies(c.Transform.Position.X, reach, tile.Centre.X - halfW, tile.Centre.X + halfW, out int first, out int last);
            for (int k = first; k <= last; k++)
                if (tile.MayShow(o + new Vector2(k * layer.RepeatWidth, 0), reach)) return true;
        }
        return false;
    }
}
