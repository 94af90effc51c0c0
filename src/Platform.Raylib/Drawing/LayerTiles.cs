using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Keeps the picture of each parallax layer that does not change, drawn once into square tiles of window
/// pixels, so a frame hands the driver a few textured squares per layer instead of its hundreds of shapes
/// (under software GL every triangle costs set-up time on the drawing thread). A layer's picture only slides
/// with the camera, so a tile stays good until the layer's shapes or the zoom change; it is placed on whole
/// window pixels, so it stays as crisp as the shapes drawn directly (at most half a pixel from where they
/// would fall). Tiles hold colour premultiplied by alpha and are laid over the frame with that blend, which
/// composes translucent shapes as drawing them one by one does.
/// A layer is drawn directly instead while it changes from frame to frame, while the zoom changes, when
/// other renderers sort between its own, and outside a window frame (render textures, overview pictures).
/// </summary>
sealed class LayerTiles : IDisposable
{
    /// <summary>Edge of a tile in window pixels.</summary>
    public const int TileSize = 256;

    /// <summary>Tiles no longer on screen are given back after this many frames.</summary>
    const int KeepFrames = 90;

    /// <summary>Unused render textures kept for new tiles; the rest are freed.</summary>
    const int SpareTargets = 24;

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    internal sealed class Tile
    {
        public RenderTexture2D Target;
        public bool HasTarget; // false: nothing of the layer reaches this tile
        public int LastUsed;
    }

    /// <summary>One layer's kept picture and what was seen of it this frame.</summary>
    public sealed class Layer
    {
        internal readonly Dictionary<(int, int), Tile> Tiles = new();
        internal readonly List<(int, int)> Stale = new();
        internal float TileScale = float.NaN; // window pixels per world unit the tiles were drawn at
        internal int TileSignature;
        internal int LastSignature;
        internal float LastScale = float.NaN;
        internal int SeenFrame = -1;
        internal HashCode Hash;
        public int First, Last;
        internal int Count;
        /// <summary>This frame: the layer is laid from its tiles (its renderers are skipped).</summary>
        public bool Ready;
        public bool Laid;
        internal int OffsetX, OffsetY; // this frame's whole-pixel offset of the layer's picture in the window
    }

    readonly Dictionary<ParallaxLayer, Layer> _layers = new();
    readonly List<ParallaxLayer> _gone = new();
    readonly Stack<RenderTexture2D> _spare = new();
    readonly Stack<Tile> _freeTiles = new();
    int _frame;

    /// <summary>Tiles drawn since start (diagnostics: a steady view draws none).</summary>
    public static long TilesDrawn { get; private set; }

    /// <summary>Off: every layer is drawn directly (for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Starts a frame's bookkeeping; then <see cref="Note"/> each layered renderer in drawing order.</summary>
    public void NextFrame() => _frame++;

    /// <summary>The kept state of a layer seen at renderer <paramref name="index"/> of this frame's drawing order.</summary>
    public Layer Note(ParallaxLayer layer, int index, Component c, Effects fx)
    {
        if (!_layers.TryGetValue(layer, out var st)) _layers[layer] = st = new Layer();
        if (st.SeenFrame != _frame)
        {
            st.SeenFrame = _frame;
            st.Hash = new HashCode();
            st.Hash.Add(layer.RepeatWidth);
            st.First = index;
            st.Count = 0;
            st.Ready = st.Laid = false;
        }
        st.Last = index;
        st.Count++;
        AddLook(ref st.Hash, c, fx);
        return st;
    }

    /// <summary>Everything that changes a renderer's picture within its layer.</summary>
    static void AddLook(ref HashCode h, Component c, Effects fx)
    {
        var t = c.Transform;
        var (o, ax, ay) = t.World2D;
        h.Add(o); h.Add(ax); h.Add(ay);
        switch (c)
        {
            case ShapeRenderer s:
                h.Add(s.Shape); h.Add(s.Size); h.Add(s.Offset); h.Add(s.Color); h.Add(s.OutlineColor); h.Add(s.OutlineWidth);
                h.Add(s.CornerRadius); h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s.Points)); h.Add(s.Points.Length);
                h.Add(s.GradientColor); h.Add(s.Shade); h.Add(s.Surface);
                break;
            case SpriteRenderer s:
                h.Add(s.Sprite); h.Add(s.Color); h.Add(s.Size); h.Add(s.Offset); h.Add(s.FlipX);
                break;
            case SpriteMesh m:
                h.Add(m.Sprite); h.Add(m.Color); h.Add(m.Size); h.Add(m.Offset);
                break;
        }
        h.Add(fx.FlashOf(t));
        h.Add(fx.OpacityOf(t));
        if (fx.TryHeld(c, out var ho, out var hax, out var hay)) { h.Add(ho); h.Add(hax); h.Add(hay); }
        if (fx.TryPoseScale(t, out var pivot, out var scale)) { h.Add(pivot); h.Add(scale); }
    }

    /// <summary>
    /// Decides for each layer seen this frame whether it is laid from tiles, and draws the tiles that come
    /// into view. <paramref name="drawTile"/> draws a layer's renderers through a view of one tile.
    /// </summary>
    public void Prepare(WorldView view, float pictureWidth, float pictureHeight, Action<ParallaxLayer, Layer, WorldView> drawTile, Func<ParallaxLayer, Layer, WorldView, bool> reaches)
    {
        float sx = pictureWidth / view.ScreenWidth, sy = pictureHeight / view.ScreenHeight;
        float scale = view.PixelsPerUnit * sx;
        bool switched = false;
        foreach (var (layer, st) in _layers)
        {
            if (st.SeenFrame != _frame)
            {
                if (layer.IsRemoved || _frame - st.SeenFrame > KeepFrames) _gone.Add(layer);
                continue;
            }
            int sig = st.Hash.ToHashCode();
            bool steady = Enabled && st.Last - st.First + 1 == st.Count && view.Up == Vector2.Zero
                && sig == st.LastSignature && scale == st.LastScale;
            st.LastSignature = sig;
            st.LastScale = scale;
            if (!steady) continue;
            if (sig != st.TileSignature || scale != st.TileScale)
            {
                Release(st, all: true);
                st.TileSignature = sig;
                st.TileScale = scale;
            }
            // Where the layer's own pixel grid (world x·scale, −y·scale) falls in the window, on whole pixels.
            var shift = layer.Shift(view.Centre);
            st.OffsetX = (int)MathF.Round(sx * (view.ScreenWidth * 0.5f + (shift.X - view.Centre.X) * view.PixelsPerUnit));
            st.OffsetY = (int)MathF.Round(sy * (view.ScreenHeight * 0.5f + (shift.Y - view.Centre.Y) * -view.PixelsPerUnit));
            int i0 = FloorDiv(-st.OffsetX, TileSize), i1 = FloorDiv((int)pictureWidth - 1 - st.OffsetX, TileSize);
            int j0 = FloorDiv(-st.OffsetY, TileSize), j1 = FloorDiv((int)pictureHeight - 1 - st.OffsetY, TileSize);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    if (st.Tiles.TryGetValue((i, j), out var tile)) { tile.LastUsed = _frame; continue; }
                    tile = _freeTiles.Count > 0 ? _freeTiles.Pop() : new Tile();
                    tile.LastUsed = _frame;
                    tile.HasTarget = false;
                    st.Tiles[(i, j)] = tile;
                    var tv = TileView(i, j, scale);
                    if (!reaches(layer, st, tv)) continue;
                    tile.Target = _spare.Count > 0 ? _spare.Pop() : RL.LoadRenderTexture(TileSize, TileSize);
                    tile.HasTarget = true;
                    if (!switched) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); switched = true; }
                    TilesDrawn++;
                    RL.BeginTextureMode(tile.Target);
                    RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                    // Alpha adds up as over-compositing does, so the tile holds premultiplied colour.
                    Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                    Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                    drawTile(layer, st, tv);
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    RL.EndTextureMode();
                }
            st.Ready = true;
            Release(st, all: false);
        }
        if (Environment.GetEnvironmentVariable("TILEDBG") != null) { int rd=0; foreach (var v in _layers.Values) if (v.Ready) rd++; Console.WriteLine($"frame {_frame}: layers {_layers.Count} ready {rd} tiles {TilesDrawn} " + string.Join(",", _layers.Select(kv => kv.Key.GameObject.Name + ":" + (kv.Value.Last-kv.Value.First+1) + "/" + kv.Value.Count + (kv.Value.Ready?"R":"")))); }
        if (switched) WindowFrame.Restore();
        foreach (var layer in _gone)
        {
            Release(_layers[layer], all: true);
            _layers.Remove(layer);
        }
        _gone.Clear();
    }

    static int FloorDiv(int a, int b) => (int)MathF.Floor((float)a / b);

    /// <summary>The view that maps the layer's pixel grid cell (i, j) onto a tile.</summary>
    static WorldView TileView(int i, int j, float scale) =>
        new(new Vector2((i * TileSize + TileSize * 0.5f) / scale, -(j * TileSize + TileSize * 0.5f) / scale), scale, TileSize, TileSize);

    /// <summary>Lays a ready layer's tiles that are in view, in virtual screen pixels.</summary>
    public void Lay(Layer st, float pictureWidth, float pictureHeight, float screenWidth, float screenHeight)
    {
        st.Laid = true;
        float sx = pictureWidth / screenWidth, sy = pictureHeight / screenHeight;
        int i0 = FloorDiv(-st.OffsetX, TileSize), i1 = FloorDiv((int)pictureWidth - 1 - st.OffsetX, TileSize);
        int j0 = FloorDiv(-st.OffsetY, TileSize), j1 = FloorDiv((int)pictureHeight - 1 - st.OffsetY, TileSize);
        bool any = false;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                if (!st.Tiles.TryGetValue((i, j), out var tile) || !tile.HasTarget) continue;
                if (!any) { Rlgl.SetBlendMode(BlendMode.AlphaPremultiply); any = true; }
                float x0 = (i * TileSize + st.OffsetX) / sx, y0 = (j * TileSize + st.OffsetY) / sy;
                float x1 = ((i + 1) * TileSize + st.OffsetX) / sx, y1 = ((j + 1) * TileSize + st.OffsetY) / sy;
                // Render textures are stored bottom row first.
                QuadBatch.Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
                    new(0, 1), new(0, 0), new(1, 0), new(1, 1), white, Environment.GetEnvironmentVariable("ONETEX") != null ? 3u : tile.Target.Texture.Id);
            }
        if (any) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    void Release(Layer st, bool all)
    {
        foreach (var (key, tile) in st.Tiles)
            if (all || _frame - tile.LastUsed > KeepFrames) st.Stale.Add(key);
        foreach (var key in st.Stale)
        {
            var tile = st.Tiles[key];
            if (tile.HasTarget)
            {
                if (_spare.Count < SpareTargets) _spare.Push(tile.Target);
                else RL.UnloadRenderTexture(tile.Target);
                tile.HasTarget = false;
            }
            st.Tiles.Remove(key);
            _freeTiles.Push(tile);
        }
        st.Stale.Clear();
    }

    /// <summary>Forgets every layer (a new scene); the render textures stay for reuse up to the spare count.</summary>
    public void Clear()
    {
        foreach (var st in _layers.Values) Release(st, all: true);
        _layers.Clear();
    }

    public void Dispose()
    {
        Clear();
        while (_spare.Count > 0) RL.UnloadRenderTexture(_spare.Pop());
    }
}
