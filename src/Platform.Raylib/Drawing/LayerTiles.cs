using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Keeps the picture of each parallax layer that does not change, and of the terrain's blocks, drawn once
/// into square tiles of window pixels in one atlas texture, so a frame hands the driver a few textured
/// strips instead of hundreds of shapes (under software GL every triangle costs set-up time on the drawing
/// thread). A layer's picture only slides with the camera, so a tile stays good until the layer's shapes or
/// the zoom change; it is placed on whole window pixels, so it stays as crisp as the shapes drawn directly
/// (at most half a pixel from where they would fall). Tiles hold colour premultiplied by alpha and are laid
/// with that blend, which composes translucent shapes as drawing them one by one does.
/// Each tile is read back once and sorted into cells: empty cells are not drawn, and cells that an opaque
/// cell of a layer drawn later covers are not drawn either (nor the sky rows behind them), which saves
/// the software rasteriser most of the backdrop's overdraw.
/// A layer is drawn directly instead while it changes from frame to frame, while the zoom changes, when
/// other renderers sort between its own, and outside a window frame (render textures, overview pictures).
/// </summary>
sealed unsafe class LayerTiles : IDisposable
{
    /// <summary>Edge of a tile in window pixels.</summary>
    public const int TileSize = 256;

    /// <summary>Tiles no longer on screen are given back after this many frames.</summary>
    const int KeepFrames = 90;

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Edge of a cell, the unit a tile is laid and hidden in.</summary>
    public const int CellSize = 32;
    const int CellsPerTile = TileSize / CellSize;
    const byte EmptyCell = 0, PartCell = 1, OpaqueCell = 2;

    internal sealed class Tile
    {
        public int Slot = -1; // place in the atlas; -1: nothing of the layer shows in this tile
        public bool Translucent; // some pixel is neither empty nor opaque: laid only with the premultiplied blend
        public int LastUsed;
        public readonly byte[] Cells = new byte[CellsPerTile * CellsPerTile]; // rows from the tile's top
        public readonly int[] HiddenIn = new int[CellsPerTile * CellsPerTile]; // the hiding pass that found a nearer layer hiding the cell
    }

    /// <summary>One layer's kept picture and what was seen of it this frame.</summary>
    public sealed class Layer
    {
        /// <summary>The parallax layer drawn; null for the terrain, which lies in the playfield and does not repeat.</summary>
        public ParallaxLayer? Parallax;
        // Sized for a screenful and the tiles kept behind it, so scrolling allocates nothing.
        internal readonly Dictionary<(int, int), Tile> Tiles = new(256);
        internal readonly List<(int, int)> Stale = new(256);
        internal Vector2 TileScale = new(float.NaN); // window pixels per world unit the tiles were drawn at
        internal int TileSignature;
        internal int LastSignature;
        internal Vector2 LastScale = new(float.NaN);
        internal int SeenFrame = -1;
        internal HashCode Hash;
        public int First, Last;
        internal int Count;
        /// <summary>This frame: the layer is laid from its tiles (its renderers are skipped).</summary>
        public bool Ready;
        public bool Laid;
        internal int OffsetX, OffsetY; // this frame's whole-pixel offset of the layer's picture in the window
    }

    // Keyed by the parallax layer, or by the terrain and one of its sorting orders (each order is its own run).
    readonly Dictionary<(object Owner, int Order), Layer> _layers = new(32);
    readonly List<(object, int)> _gone = new(32);
    readonly Stack<Tile> _freeTiles = new();
    // Every tile lives in one atlas texture, so laying them all is one texture and one draw call.
    RenderTexture2D _atlas, _scratch;
    bool _hasAtlas;
    int _atlasRows;
    readonly Stack<int> _freeSlots = new();
    int _frame;

    const int AtlasColumns = 16;
    const int MaxAtlasRows = 12;

    /// <summary>Tiles drawn since start (diagnostics: a steady view draws none).</summary>
    public static long TilesDrawn { get; private set; }

    /// <summary>Off: every layer is drawn directly (for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Starts a frame's bookkeeping; then <see cref="Note"/> each layered renderer in drawing order.</summary>
    public void NextFrame() => _frame++;

    /// <summary>The kept state of a layer seen at renderer <paramref name="index"/> of this frame's drawing order.</summary>
    public Layer Note(object owner, int order, ParallaxLayer? layer, int index, Component c, Effects fx)
    {
        if (!_layers.TryGetValue((owner, order), out var st)) _layers[(owner, order)] = st = new Layer { Parallax = layer };
        if (st.SeenFrame != _frame)
        {
            st.SeenFrame = _frame;
            st.Hash = new HashCode();
            st.Hash.Add(layer?.RepeatWidth ?? 0);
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
    public void Prepare(WorldView view, int pictureWidth, int pictureHeight, Action<Layer, WorldView> drawTile, Func<Layer, WorldView, bool> reaches)
    {
        float sx = (float)pictureWidth / view.ScreenWidth, sy = (float)pictureHeight / view.ScreenHeight;
        // Window pixels per world unit across and down: a change of zoom or window size draws the tiles anew.
        var scale = new Vector2(view.PixelsPerUnit * sx, view.PixelsPerUnit * sy);
        bool inAtlas = false;
        _ready.Clear();
        foreach (var (key, st) in _layers)
        {
            if (st.SeenFrame != _frame)
            {
                if (_frame - st.SeenFrame > KeepFrames) _gone.Add(key);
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
            if (!EnsureAtlas(pictureWidth, pictureHeight)) continue;
            // Where the layer's own pixel grid (world x·scale, −y·scale) falls in the window, on whole pixels.
            var shift = st.Parallax?.Shift(view.Centre) ?? Vector2.Zero;
            st.OffsetX = (int)MathF.Round(sx * (view.ScreenWidth * 0.5f + (shift.X - view.Centre.X) * view.PixelsPerUnit));
            st.OffsetY = (int)MathF.Round(sy * (view.ScreenHeight * 0.5f + (shift.Y - view.Centre.Y) * -view.PixelsPerUnit));
            int i0 = FloorDiv(-st.OffsetX, TileSize), i1 = FloorDiv(pictureWidth - 1 - st.OffsetX, TileSize);
            int j0 = FloorDiv(-st.OffsetY, TileSize), j1 = FloorDiv(pictureHeight - 1 - st.OffsetY, TileSize);
            bool complete = true;
            for (int j = j0; j <= j1 && complete; j++)
                for (int i = i0; i <= i1; i++)
                {
                    if (st.Tiles.TryGetValue((i, j), out var tile)) { tile.LastUsed = _frame; continue; }
                    var tv = TileView(i, j, view.PixelsPerUnit, sx, sy);
                    bool reached = reaches(st, tv);
                    if (reached && _freeSlots.Count <= _pendingCount) { complete = false; break; } // the atlas is full: draw the layer directly
                    // Reading tiles back costs about 0.7 ms a time (the software rasteriser has to finish first), so
                    // a few are drawn a frame and read back together; until a layer has all it shows, it is drawn
                    // shape by shape, so a zoom change or a new level does not stall.
                    if (reached && _pendingCount >= TilesPerFrame) { complete = false; continue; }
                    tile = _freeTiles.Count > 0 ? _freeTiles.Pop() : new Tile();
                    tile.LastUsed = _frame;
                    tile.Slot = -1;
                    st.Tiles[(i, j)] = tile;
                    _tilesChanged = true;
                    if (reached) _pending[_pendingCount++] = (st, tile, tv);
                }
            st.Ready = complete;
            if (complete) _ready.Add(st);
            Release(st, all: false);
        }
        if (_pendingCount > 0)
        {
            inAtlas = true;
            if (!DrawPending(drawTile))
            {
                // Tiles cannot be read back here: every layer is drawn shape by shape from now on.
                Enabled = false;
                foreach (var st in _ready) st.Ready = false;
                _ready.Clear();
            }
        }
        Occlude(pictureWidth, pictureHeight);
        if (inAtlas) WindowFrame.Restore();
        foreach (var key in _gone)
        {
            Release(_layers[key], all: true);
            _layers.Remove(key);
        }
        _gone.Clear();
    }

    readonly List<Layer> _ready = new(32);

    /// <summary>New tiles drawn in one frame at most (side by side in the scratch texture, read back at once).</summary>
    public const int TilesPerFrame = 4;
    readonly (Layer St, Tile Tile, WorldView View)[] _pending = new (Layer, Tile, WorldView)[TilesPerFrame];
    int _pendingCount;
    readonly byte[] _tilePixels = new byte[TileSize * TileSize * 4];

    /// <summary>Atlas slots in use and in all (diagnostics).</summary>
    public (int Used, int All) Slots => (_hasAtlas ? AtlasColumns * _atlasRows - _freeSlots.Count : 0, _hasAtlas ? AtlasColumns * _atlasRows : 0);

    /// <summary>Layers laid from tiles this frame.</summary>
    public int ReadyCount => _ready.Count;
    static readonly Comparison<Layer> LaterFirst = static (a, b) => b.First.CompareTo(a.First);
    ulong[] _mask = [];
    int _maskWords;
    int _pass, _occludeKey, _occludeCount = -1;
    bool _tilesChanged;

    /// <summary>
    /// The first picture row from which every row down to the bottom is covered by opaque layer cells (the
    /// picture's height when none is): what lies behind there need not be drawn.
    /// </summary>
    public int CoveredFrom { get; private set; } = int.MaxValue;

    /// <summary>
    /// Marks the cells that an opaque cell of a layer drawn later covers completely: they are not laid, since
    /// whatever is drawn there in between is painted over anyway. Works on a bit per picture pixel, nearest
    /// layer first.
    /// </summary>
    void Occlude(int pictureWidth, int pictureHeight)
    {
        // While the view holds still nothing of this changes: keep the last pass's answer.
        var key = new HashCode();
        key.Add(pictureWidth); key.Add(pictureHeight);
        foreach (var st in _ready) { key.Add(st.First); key.Add(st.OffsetX); key.Add(st.OffsetY); }
        int k0 = key.ToHashCode();
        if (!_tilesChanged && k0 == _occludeKey && _ready.Count == _occludeCount) return;
        _tilesChanged = false;
        _occludeKey = k0;
        _occludeCount = _ready.Count;
        _pass++;
        CoveredFrom = int.MaxValue;
        if (_ready.Count == 0) return;
        _maskWords = (pictureWidth + 63) >> 6;
        if (_mask.Length < _maskWords * pictureHeight) _mask = new ulong[_maskWords * pictureHeight];
        else Array.Clear(_mask, 0, _maskWords * pictureHeight);
        _ready.Sort(LaterFirst);
        foreach (var st in _ready)
        {
            int i0 = FloorDiv(-st.OffsetX, TileSize), i1 = FloorDiv(pictureWidth - 1 - st.OffsetX, TileSize);
            int j0 = FloorDiv(-st.OffsetY, TileSize), j1 = FloorDiv(pictureHeight - 1 - st.OffsetY, TileSize);
            // First which of this layer's cells the nearer layers hide, then add its own opaque cells.
            for (int pass = 0; pass < 2; pass++)
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        if (!st.Tiles.TryGetValue((i, j), out var tile) || tile.Slot < 0) continue;
                        int tx = i * TileSize + st.OffsetX, ty = j * TileSize + st.OffsetY;
                        for (int cy = 0; cy < CellsPerTile; cy++)
                        {
                            int y0 = Math.Max(0, ty + cy * CellSize), y1 = Math.Min(pictureHeight, ty + (cy + 1) * CellSize);
                            if (y1 <= y0) continue;
                            for (int cx = 0; cx < CellsPerTile; cx++)
                            {
                                int k = cy * CellsPerTile + cx;
                                byte cls = tile.Cells[k];
                                if (cls == EmptyCell) continue;
                                int x0 = Math.Max(0, tx + cx * CellSize), x1 = Math.Min(pictureWidth, tx + (cx + 1) * CellSize);
                                if (x1 <= x0) continue;
                                if (pass == 0) { if (Covered(x0, x1, y0, y1)) tile.HiddenIn[k] = _pass; }
                                else if (cls == OpaqueCell && tile.HiddenIn[k] != _pass) Cover(x0, x1, y0, y1);
                            }
                        }
                    }
        }
        int from = pictureHeight;
        while (from > 0 && RowCovered(from - 1, pictureWidth)) from--;
        CoveredFrom = from;
    }

    static ulong Span(int word, int x0, int x1)
    {
        int lo = Math.Max(x0 - (word << 6), 0), hi = Math.Min(x1 - (word << 6), 64);
        if (hi <= lo) return 0;
        ulong m = hi == 64 ? ulong.MaxValue : (1UL << hi) - 1;
        return m & ~((1UL << lo) - 1);
    }

    bool Covered(int x0, int x1, int y0, int y1)
    {
        int w0 = x0 >> 6, w1 = (x1 - 1) >> 6;
        for (int y = y0; y < y1; y++)
        {
            int row = y * _maskWords;
            for (int w = w0; w <= w1; w++)
            {
                ulong m = Span(w, x0, x1);
                if ((_mask[row + w] & m) != m) return false;
            }
        }
        return true;
    }

    void Cover(int x0, int x1, int y0, int y1)
    {
        int w0 = x0 >> 6, w1 = (x1 - 1) >> 6;
        for (int y = y0; y < y1; y++)
        {
            int row = y * _maskWords;
            for (int w = w0; w <= w1; w++) _mask[row + w] |= Span(w, x0, x1);
        }
    }

    bool RowCovered(int y, int pictureWidth) => Covered(0, pictureWidth, y, y + 1);

    unsafe byte* _pixels; // the scratch texture read back: rows bottom first, as GL keeps them

    /// <summary>
    /// Draws the tiles waiting this frame side by side into the scratch texture, reads it back once, sorts each
    /// tile's cells into empty, partly covered and opaque, and uploads those that show something into atlas
    /// slots. False when the read-back failed.
    /// </summary>
    unsafe bool DrawPending(Action<Layer, WorldView> drawTile)
    {
        QuadBatch.Flush();
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(_scratch);
        Rlgl.EnableScissorTest();
        // Alpha adds up as over-compositing does, so the tiles hold premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        for (int k = 0; k < _pendingCount; k++)
        {
            var (st, _, tv) = _pending[k];
            TilesDrawn++;
            Rlgl.Viewport(k * TileSize, 0, TileSize, TileSize);
            Rlgl.Scissor(k * TileSize, 0, TileSize, TileSize);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, tv.ScreenWidth, tv.ScreenHeight, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            drawTile(st, tv);
            QuadBatch.Flush(); // before the next tile's viewport
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
        RL.EndTextureMode();
        if (_pixels != null) RL.MemFree(_pixels);
        int width = TileSize * TilesPerFrame;
        long read0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _pixels = (byte*)Rlgl.ReadTexturePixels(_scratch.Texture.Id, width, TileSize, PixelFormat.UncompressedR8G8B8A8);
        QuadBatch.GlTicks += System.Diagnostics.Stopwatch.GetTimestamp() - read0;
        int count = _pendingCount;
        _pendingCount = 0;
        if (_pixels == null) return false;
        for (int k = 0; k < count; k++)
        {
            var tile = _pending[k].Tile;
            _pending[k] = default;
            byte* origin = _pixels + k * TileSize * 4;
            bool any = false, translucent = false;
            for (int cy = 0; cy < CellsPerTile; cy++)
                for (int cx = 0; cx < CellsPerTile; cx++)
                {
                    bool empty = true, opaque = true;
                    for (int y = 0; y < CellSize && (empty || opaque || !translucent); y++)
                    {
                        // The tile's top row is the texture's last.
                        byte* row = origin + ((TileSize - 1 - (cy * CellSize + y)) * width + cx * CellSize) * 4 + 3;
                        for (int x = 0; x < CellSize; x++)
                        {
                            byte a = row[x * 4];
                            if (a != 0) empty = false;
                            if (a != 255) opaque = false;
                            if (a != 0 && a != 255) translucent = true;
                        }
                    }
                    byte cls = empty ? EmptyCell : opaque ? OpaqueCell : PartCell;
                    tile.Cells[cy * CellsPerTile + cx] = cls;
                    if (!empty) any = true;
                }
            if (!any) continue;
            tile.Translucent = translucent;
            tile.Slot = _freeSlots.Pop();
            // One tile's rows, side by side in the read-back, copied together for the upload into its slot.
            fixed (byte* dst = _tilePixels)
            {
                for (int r = 0; r < TileSize; r++)
                    Buffer.MemoryCopy(origin + r * width * 4, dst + r * TileSize * 4, TileSize * 4, TileSize * 4);
                var (x, y) = SlotCorner(tile.Slot);
                RL.UpdateTextureRec(_atlas.Texture, new Rectangle(x, y, TileSize, TileSize), dst);
            }
        }
        return true;
    }

    /// <summary>The atlas, big enough for every layer's tiles over a picture of this size (made again when it grows).</summary>
    bool EnsureAtlas(int pictureWidth, int pictureHeight)
    {
        int perLayer = (pictureWidth / TileSize + 2) * (pictureHeight / TileSize + 2);
        // About half the tiles of a level's layers hold nothing and take no slot; a full atlas draws the rest directly.
        int rows = Math.Clamp((perLayer * Math.Max(1, _layers.Count) * 3 / 5 + AtlasColumns - 1) / AtlasColumns, 1, MaxAtlasRows);
        if (_hasAtlas && rows <= _atlasRows) return true;
        if (_hasAtlas)
        {
            // Everything is drawn again into the bigger atlas; tiles waiting to be drawn were released with the rest.
            _pendingCount = 0;
            Array.Clear(_pending);
            foreach (var st in _layers.Values) Release(st, all: true);
            Rlgl.UnloadTexture(_atlas.Texture.Id);
            _hasAtlas = false;
        }
        if (!RL.IsRenderTextureValid(_scratch)) _scratch = RL.LoadRenderTexture(TileSize * TilesPerFrame, TileSize);
        _atlas = PlainTexture(AtlasColumns * TileSize, rows * TileSize);
        if (_atlas.Texture.Id == 0 || !RL.IsRenderTextureValid(_scratch)) { Enabled = false; return false; }
        _hasAtlas = true;
        _atlasRows = rows;
        // Tile records for every slot and as many empty ones, made now rather than while the camera moves.
        for (int k = _freeTiles.Count; k < 2 * AtlasColumns * rows; k++) _freeTiles.Push(new Tile());
        _freeSlots.Clear();
        for (int k = AtlasColumns * rows - 1; k >= 0; k--) _freeSlots.Push(k);
        return true;
    }

    /// <summary>
    /// A texture filled only by uploads, never drawn into: under software GL the first draw of a frame from a
    /// texture that has been a render target waits for everything handed to the driver before it.
    /// </summary>
    static unsafe RenderTexture2D PlainTexture(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RenderTexture2D { Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
    }

    static (int X, int Y) SlotCorner(int slot) => (slot % AtlasColumns * TileSize, slot / AtlasColumns * TileSize);

    static int FloorDiv(int a, int b) => (int)MathF.Floor((float)a / b);

    /// <summary>The view that maps the layer's pixel grid cell (i, j) onto a tile.</summary>
    /// <remarks>
    /// In virtual pixels like the frame itself (the tile's projection scales them to window pixels), so shapes
    /// get the same detail, line widths and face patterns in a tile as drawn straight into the window.
    /// </remarks>
    static WorldView TileView(int i, int j, float ppu, float sx, float sy) =>
        new(new Vector2((i * TileSize + TileSize * 0.5f) / (ppu * sx), -(j * TileSize + TileSize * 0.5f) / (ppu * sy)), ppu, TileSize / sx, TileSize / sy);

    bool _premultiplied;

    /// <summary>
    /// Lays a ready layer's cells that are in view and not hidden, in virtual screen pixels. A tile holds
    /// premultiplied colour; where every pixel of it is opaque or empty that is plain colour too, and plain
    /// alpha blending lays it alike, so only a tile with translucent pixels needs the premultiplied blend
    /// (a change of blend mode hands the batch to the driver). Layers laid one after another share whatever
    /// blend mode they are in; <see cref="EndRun"/> goes back to plain alpha blending before anything else is drawn.
    /// </summary>
    public void Lay(Layer st, int pictureWidth, int pictureHeight, float screenWidth, float screenHeight)
    {
        st.Laid = true;
        LayCells(st, pictureWidth, pictureHeight, screenWidth, screenHeight);
    }

    void Premultiplied()
    {
        if (_premultiplied) return;
        QuadBatch.Flush();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        _premultiplied = true;
    }

    /// <summary>Back to plain alpha blending after a run of laid layers.</summary>
    public void EndRun()
    {
        if (!_premultiplied) return;
        QuadBatch.Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _premultiplied = false;
    }

    void LayCells(Layer st, int pictureWidth, int pictureHeight, float screenWidth, float screenHeight)
    {
        float sx = pictureWidth / screenWidth, sy = pictureHeight / screenHeight;
        int i0 = FloorDiv(-st.OffsetX, TileSize), i1 = FloorDiv(pictureWidth - 1 - st.OffsetX, TileSize);
        int j0 = FloorDiv(-st.OffsetY, TileSize), j1 = FloorDiv(pictureHeight - 1 - st.OffsetY, TileSize);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        float aw = _atlas.Texture.Width, ah = _atlas.Texture.Height;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                if (!st.Tiles.TryGetValue((i, j), out var tile) || tile.Slot < 0) continue;
                var (ax, ay) = SlotCorner(tile.Slot);
                int tx = i * TileSize + st.OffsetX, ty = j * TileSize + st.OffsetY;
                // The cells to lay, a bit each (row by row from the tile's top), then laid as few rectangles as
                // a greedy cover gives: each quad costs the driver set-up time of its own.
                ulong show = 0;
                for (int cy = 0; cy < CellsPerTile; cy++)
                {
                    int py = ty + cy * CellSize;
                    if (py >= pictureHeight || py + CellSize <= 0) continue;
                    for (int cx = 0; cx < CellsPerTile; cx++)
                    {
                        int px = tx + cx * CellSize;
                        if (px >= pictureWidth || px + CellSize <= 0) continue;
                        int k = cy * CellsPerTile + cx;
                        if (Shows(tile, k)) show |= 1UL << k;
                    }
                }
                if (show != 0 && tile.Translucent) Premultiplied();
                while (show != 0)
                {
                    int k0 = System.Numerics.BitOperations.TrailingZeroCount(show);
                    int cy = k0 / CellsPerTile, cx = k0 % CellsPerTile, run = cx;
                    while (run + 1 < CellsPerTile && (show & (1UL << (cy * CellsPerTile + run + 1))) != 0) run++;
                    ulong rowBits = ((1UL << (run + 1)) - 1) & ~((1UL << cx) - 1);
                    int rows = 1;
                    while (cy + rows < CellsPerTile && ((show >> ((cy + rows) * CellsPerTile)) & rowBits) == rowBits) rows++;
                    for (int r = 0; r < rows; r++) show &= ~(rowBits << ((cy + r) * CellsPerTile));
                    int px0 = tx + cx * CellSize, px1 = tx + (run + 1) * CellSize, py0 = ty + cy * CellSize, py1 = py0 + rows * CellSize;
                    float x0 = px0 / sx, x1 = px1 / sx, y0 = py0 / sy, y1 = py1 / sy;
                    float u0 = (ax + (px0 - tx)) / aw, u1 = (ax + (px1 - tx)) / aw;
                    // Render textures are stored bottom row first: a tile's top row is its slot's highest.
                    float vTop = (ay + TileSize - cy * CellSize) / ah, vBottom = (ay + TileSize - (cy + rows) * CellSize) / ah;
                    QuadBatch.Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
                        new(u0, vTop), new(u0, vBottom), new(u1, vBottom), new(u1, vTop), white, _atlas.Texture.Id);
                }
            }
    }

    bool Shows(Tile tile, int k) => tile.Cells[k] != EmptyCell && tile.HiddenIn[k] != _pass;

    void Release(Layer st, bool all)
    {
        foreach (var (key, tile) in st.Tiles)
            if (all || _frame - tile.LastUsed > KeepFrames) st.Stale.Add(key);
        foreach (var key in st.Stale)
        {
            var tile = st.Tiles[key];
            if (tile.Slot >= 0) _freeSlots.Push(tile.Slot);
            tile.Slot = -1;
            st.Tiles.Remove(key);
            _tilesChanged = true;
            _freeTiles.Push(tile);
        }
        st.Stale.Clear();
    }

    /// <summary>Forgets every layer (a new scene); the atlas stays for the next.</summary>
    public void Clear()
    {
        foreach (var st in _layers.Values) Release(st, all: true);
        _layers.Clear();
    }

    public void Dispose()
    {
        Clear();
        if (_hasAtlas) Rlgl.UnloadTexture(_atlas.Texture.Id);
        if (RL.IsRenderTextureValid(_scratch)) RL.UnloadRenderTexture(_scratch);
        _hasAtlas = false;
        unsafe { if (_pixels != null) RL.MemFree(_pixels); _pixels = null; }
    }
}
