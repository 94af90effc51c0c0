using System.Numerics;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using PColor = Fivestone.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Keeps the picture of single opaque shapes that look the same from frame to frame (a coin, a boot, a
/// crate: same kind, size, colours and turn, only their place may change), drawn once into one atlas texture
/// and laid as one textured quad: a round shape with outline and shade is 20–120 quads drawn directly, and
/// under software GL each quad costs set-up time on the drawing thread. A stamp lands on whole window pixels:
/// where the shape holds still it is laid pixel for pixel as drawn, and while it moves an edge falls at most
/// half a pixel from where the shape drawn directly puts it. Only shapes whose every colour is opaque are kept:
/// their stamp's pixels are either opaque or empty, so laying it with plain alpha blending gives exactly the
/// colours drawing it gives. A shape is kept once its look held for a few frames; while it changes colour,
/// flashes or fades it is drawn directly.
/// <para>
/// A part that swings (a walking leg, a sword in a swing) keeps a stamp per step of its turn: the steps are so
/// small that no pixel of it lies more than half a pixel from where its exact turn puts it, each drawn at the
/// step's own turn and laid straight. After one walk cycle the figure is laid from stamps it already has. The
/// atlas is cut into shelves; when it is full, the shelf laid longest ago is given up.
/// </para>
/// <para>
/// Stamps are drawn into a small scratch target, read back and uploaded into the atlas, a plain texture that
/// is never drawn into: under software GL, once a texture has been drawn into, the first draw from it in every
/// frame after waits for everything handed to the driver before it (measured here: 2–4 ms behind a backdrop,
/// every frame; a texture only uploaded into costs nothing of the kind). A frame that draws new stamps still
/// waits once, for the read-back.
/// </para>
/// </summary>
sealed class ShapeStamps : IDisposable
{
    /// <summary>Everything that decides a shape's picture apart from its place and turn.</summary>
    public readonly record struct Look(
        ShapeKind Shape, Vector2 Size, Vector2 Offset, PColor Color, PColor Outline, float OutlineWidth, float Corner,
        Vector2[] Points, int PointCount, PColor Gradient, float Shade, Vector2 AxisX, Vector2 AxisY, float PixelsPerUnit, float Sx, float Sy);

    /// <summary>
    /// The rectangle a shape's outline lies in, in its own frame (its offset included), and its outline's width
    /// in virtual pixels (0: none); and how far it may reach from its origin along its own x and y, either way
    /// (which decides how far a stamp may be laid turned).
    /// </summary>
    public readonly record struct Bounds(float X0, float X1, float Y0, float Y1, float Line, float ReachX, float ReachY);

    /// <summary>One picture of a shape in the atlas.</summary>
    public sealed class Stamp
    {
        internal Look Look;
        internal Tracked? Owner;
        internal int Bin;          // the step of its turn; NoBin: drawn at the turn the shape held still at
        internal float Turn;       // the turn (radians) it was drawn at
        internal float Radius;     // how far its picture may reach from the origin across or down, window pixels (for a turn by a hair)
        internal int X, Top, W, H; // its slot in the atlas (rows from the atlas's top)
        internal int SX, SY;       // where it is drawn in the scratch target (GL rows from the bottom)
        internal int OX, OY;       // the slot pixel the origin falls in
        internal Vector2 Phase;    // where in that pixel the origin fell when the stamp was drawn
        internal float L, R, U, D; // how far the picture reaches from the origin left, right, up and down, window pixels
        internal Vector2 At;       // this frame: where the shape's origin falls, in virtual pixels
        internal int Ready;        // the first frame it may be laid in
        internal int Shelf = -1;
        internal Stamp? Prev, Next;           // the owner's other stamps
        internal Stamp? ShelfPrev, ShelfNext; // the stamps sharing its shelf
    }

    /// <summary>A shape seen lately, and the stamps it has.</summary>
    internal sealed class Tracked
    {
        internal Look Seen;        // the look at the last frame it was seen
        internal int SeenFrame = -10;
        internal int Held;         // frames in a row the look stayed the same (the turn aside)
        internal float SeenTurn;   // the shape's turn (radians) at the last frame it was seen
        internal int Still;        // frames in a row the look and the turn stayed the same
        internal Stamp? Exact;     // the one drawn at the turn it held still at last
        internal Stamp? Stamps;    // all it has: drawn where it held still, and at steps of its turn while it swung
    }

    const int NoBin = int.MinValue;

    /// <summary>Marks a shape found off screen while noting: it is not drawn at all this frame.</summary>
    public static readonly Stamp OffScreen = new();

    // The atlas is cut into blocks; a block into shelves of one height; a shelf is filled left to right.
    static readonly int[] ShelfHeights = [16, 24, 32, 48, 64, 96, 128, 192, 256];
    const int Block = 256, MaxShelves = Block / 16;
    public const int AtlasWidth = 4096, AtlasHeight = 2048;
    const int Blocks = AtlasWidth / Block * (AtlasHeight / Block);
    const int KeepFrames = 90;

    /// <summary>
    /// A look must hold this many frames before it is stamped: a part that turns back and forth (an arm at
    /// rest) passes through the same angle for two frames now and then, and a stamp for that is wasted.
    /// </summary>
    const int SettleFrames = 3;

    /// <summary>New stamps drawn in one frame at most (a level's start, a new hero facing).</summary>
    public const int StampsPerFrame = 24;

    // Keyed by the shape and what shows it (null: the playfield; a portrait widget draws it again at its own scale).
    readonly Dictionary<(ShapeRenderer Shape, object? Viewer), Tracked> _tracked = new(SpareTracked);
    readonly Stack<Tracked> _spare = new(SpareTracked);
    readonly List<(ShapeRenderer, object?)> _stale = new(64);
    readonly Stack<Stamp> _freeStamps = new(MaxStamps);
    // The stamp of each shape's step, found at once rather than along the shape's list (a sword has hundreds).
    readonly Dictionary<(Tracked, int), Stamp> _steps = new(MaxStamps);
    readonly int[] _blockHeight = new int[Blocks];  // 0: not cut yet
    int _blocksCut;
    readonly int[] _shelfX = new int[Blocks * MaxShelves], _shelfLive = new int[Blocks * MaxShelves], _shelfLast = new int[Blocks * MaxShelves];
    readonly Stamp?[] _shelfFirst = new Stamp?[Blocks * MaxShelves];
    readonly (Stamp Stamp, ShapeRenderer Shape, Vector2 O, Vector2 AxisX, Vector2 AxisY, float Ppu)[] _pending =
        new (Stamp, ShapeRenderer, Vector2, Vector2, Vector2, float)[StampsPerFrame];
    int _pendingCount;
    Texture2D _atlas;
    RenderTexture2D _scratch;
    const int ScratchWidth = 1024, ScratchHeight = 256;
    int _scratchX, _scratchY, _scratchRowH;
    readonly byte[] _upload = new byte[256 * 256 * 4];
    bool _hasAtlas, _failed;
    int _frame;

    // Records for this many shapes seen within a few seconds, and for as many stamps as the atlas is likely to
    // hold, are made up front, so shapes coming into view and parts swinging allocate nothing.
    const int SpareTracked = 1024;
    const int MaxStamps = 6144;

    public ShapeStamps()
    {
        for (int k = 0; k < SpareTracked; k++) _spare.Push(new Tracked());
        for (int k = 0; k < MaxStamps; k++) _freeStamps.Push(new Stamp());
    }

    /// <summary>Off: every shape is drawn directly (for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True while the playfield is noted, before <see cref="DrawPending"/> and before anything of the frame is drawn.</summary>
    public bool NotingBeforeDrawing { get; set; }

    /// <summary>Off: a shape that turned at all is drawn directly until it holds still (for comparisons).</summary>
    public bool TurnStamps { get; set; } = true;

    /// <summary>
    /// On: a part turned further than a hair is laid from stamps of its turn's steps instead of drawn directly
    /// until it holds still. Off by default: each step's stamp is rasterised at its own turn and sub-pixel place,
    /// and a thin mark on a swinging part (a sword's fuller and shaded edge, a headband over the eye) comes out a
    /// pixel different from drawing it at its exact turn, broken or thinned; seen at 8x, so swinging parts are
    /// drawn directly. Kept for measuring what laying them would save.
    /// </summary>
    public bool StepStamps { get; set; }

    /// <summary>How many of the atlas's 256-pixel blocks may be used (fewer: tests of a full atlas).</summary>
    internal int BlockLimit { get; set; } = Blocks;

    /// <summary>Stamps drawn since start (diagnostics: shapes that hold their look draw none).</summary>
    public static long StampsDrawn { get; private set; }

    /// <summary>Shelves given up since start to make room (diagnostics).</summary>
    public static long ShelvesEvicted { get; private set; }

    /// <summary>Shapes laid from a stamp in the last frame (diagnostics).</summary>
    public int LaidCount { get; private set; }

    /// <summary>Stamps held in the atlas now (diagnostics).</summary>
    public int StampCount => MaxStamps - _freeStamps.Count;

    public void NextFrame()
    {
        _frame++;
        LaidCount = 0;
        if (_frame % 30 == 0) Sweep();
    }

    /// <summary>
    /// The stamp to lay for a shape this frame, or null to draw it directly. <paramref name="at"/> is where its
    /// origin falls (virtual pixels); <paramref name="bounds"/> where its picture lies in its own frame. A shape
    /// whose look held a few frames gets a stamp, drawn by <see cref="DrawPending"/>: still this frame, before
    /// anything is drawn, when noted while <see cref="NotingBeforeDrawing"/> (the playfield), else at the next
    /// frame's start (a portrait, drawn after the frame began); it is laid from then on.
    /// </summary>
    public Stamp? Note(ShapeRenderer s, object? viewer, in Look look, float turn, Vector2 o, Vector2 axisX, Vector2 axisY, Vector2 at, in Bounds bounds, float sx, float sy)
    {
        if (!Enabled || _failed) return null;
        if (!_tracked.TryGetValue((s, viewer), out var tr))
        {
            tr = _spare.Count > 0 ? _spare.Pop() : new Tracked();
            _tracked[(s, viewer)] = tr;
        }
        bool same = tr.SeenFrame == _frame - 1 && tr.Seen == look && (TurnStamps || tr.SeenTurn == turn);
        tr.Held = same ? tr.Held + 1 : 0;
        tr.Still = same && tr.SeenTurn == turn ? tr.Still + 1 : 0;
        bool settled = tr.Held >= SettleFrames, still = tr.Still >= SettleFrames;
        tr.Seen = look;
        tr.SeenTurn = turn;
        tr.SeenFrame = _frame;
        Stamp? fallback = null;
        if (tr.Exact is { } exact && exact.Look == look)
        {
            // A part that only turns a little (a figure breathing) is laid from its stamp; once it holds still
            // at another turn it is laid from a stamp drawn at that turn, so a still shape is laid pixel for pixel as drawn.
            float by = Wrapped(turn - exact.Turn);
            if (by == 0) return Laid(exact, at);
            if (TurnStamps && TurnFits(exact.Radius, by))
            {
                if (!still) return Laid(exact, at);
                fallback = exact; // still: laid from this until its own is drawn
            }
        }
        // Its first stamp is drawn at its turn as it is (a figure breathing keeps it); a part that then swings
        // further is laid from stamps of its turn's steps until it holds still.
        bool steps = !still && tr.Exact is { } kept && kept.Look == look;
        if (steps && !(TurnStamps && StepStamps)) return null;
        float radius = 0;
        int bin = NoBin;
        if (steps)
        {
            // Steps of the turn small enough that no pixel is more than half a pixel from where the exact turn puts it.
            radius = Radius(bounds, axisX, axisY, look.PixelsPerUnit, sx, sy);
            bin = (int)MathF.Round(turn * radius);
            if (_steps.TryGetValue((tr, bin), out var hit) && hit.Look == look) return Laid(hit, at);
            for (var k = tr.Stamps; k != null; k = k.Next) // another look of it at this step (the other facing)
                if (k.Bin == bin && k.Look == look) return Laid(k, at);
        }
        else
        {
            // Held still where it held still before, to the sub-pixel (a pose an idle figure comes back to): the
            // stamp drawn then, laid pixel for pixel as drawn.
            var phase = new Vector2(at.X * sx - MathF.Floor(at.X * sx), at.Y * sy - MathF.Floor(at.Y * sy));
            for (var k = tr.Stamps; k != null; k = k.Next)
                if (k.Bin == NoBin && k.Turn == turn && k.Phase == phase && k.Look == look) { tr.Exact = k; return Laid(k, at); }
        }
        // A new stamp only for a look that held a few frames.
        if (!settled) return null;
        if (_pendingCount >= StampsPerFrame) return fallback is null ? null : Laid(fallback, at);
        // Drawn at its step's own turn (or, holding still, at its turn exactly).
        float drawTurn = steps ? bin / radius : turn;
        if (steps && drawTurn != turn)
        {
            float c = MathF.Cos(drawTurn - turn), n = MathF.Sin(drawTurn - turn);
            axisX = new Vector2(c * axisX.X - n * axisX.Y, n * axisX.X + c * axisX.Y);
            axisY = new Vector2(c * axisY.X - n * axisY.Y, n * axisY.X + c * axisY.Y);
        }
        var (l, r, u, d, reach) = Box(bounds, axisX, axisY, look.PixelsPerUnit, sx, sy);
        int ox = (int)MathF.Ceiling(l), oy = (int)MathF.Ceiling(u);
        int w = ox + (int)MathF.Ceiling(r) + 1, h = oy + (int)MathF.Ceiling(d) + 1; // and a pixel for where the origin falls in its pixel
        if (_freeStamps.Count == 0 || !TakeSlot(w, h, out int shelf, out int x, out int top))
            return fallback is null ? null : Laid(fallback, at);
        var st = _freeStamps.Pop();
        (st.Look, st.Owner, st.Bin, st.Turn, st.Radius) = (look, tr, bin, drawTurn, steps ? reach : FitReach(bounds, axisX, axisY, look.PixelsPerUnit, sx, sy));
        (st.X, st.Top, st.W, st.H, st.OX, st.OY, st.L, st.R, st.U, st.D) = (x, top, w, h, ox, oy, l, r, u, d);
        // Drawn with the origin where it falls in its pixel now, so a shape that holds still is laid pixel for pixel as drawn.
        st.Phase = new Vector2(at.X * sx - MathF.Floor(at.X * sx), at.Y * sy - MathF.Floor(at.Y * sy));
        st.Shelf = shelf;
        st.ShelfNext = _shelfFirst[shelf];
        if (st.ShelfNext != null) st.ShelfNext.ShelfPrev = st;
        _shelfFirst[shelf] = st;
        _shelfLive[shelf]++;
        st.Next = tr.Stamps;
        if (st.Next != null) st.Next.Prev = st;
        tr.Stamps = st;
        if (!steps) tr.Exact = st;
        else _steps[(tr, bin)] = st;
        _pending[_pendingCount++] = (st, s, o, axisX, axisY, look.PixelsPerUnit);
        // The playfield's new stamps are drawn before anything of the frame and laid at once; a portrait's at the next frame's start.
        st.Ready = NotingBeforeDrawing ? _frame : _frame + 1;
        _shelfLast[shelf] = st.Ready;
        return Laid(st, at);
    }

    Stamp? Laid(Stamp st, Vector2 at)
    {
        if (st.Ready > _frame) return null; // drawn at the next frame's start
        st.At = at;
        _shelfLast[st.Shelf] = _frame;
        LaidCount++;
        return st;
    }

    /// <summary>
    /// Whether a stamp drawn at another turn still shows the shape as drawn, laid as it is: while no pixel of
    /// it is more than half a pixel from where the turn puts it (a figure breathing), as for a stamp that moved.
    /// Turned further it needs a stamp of its own: turning the stamp itself would break thin marks apart under
    /// nearest texels, and turn the shade and gradient, which keep to the screen.
    /// </summary>
    static bool TurnFits(float radius, float by) => MathF.Abs(by) * radius <= 0.5f;

    static float Wrapped(float a) => a > MathF.PI ? a - 2 * MathF.PI : a < -MathF.PI ? a + 2 * MathF.PI : a;

    /// <summary>
    /// How far a shape may reach from its origin across or down on screen (window pixels, with room for its
    /// outline and a pixel either side): a stamp turned by so little that this moves half a pixel is laid as it is.
    /// </summary>
    static float FitReach(in Bounds b, Vector2 ax, Vector2 ay, float ppu, float sx, float sy)
    {
        float ex = (MathF.Abs(ax.X) * b.ReachX + MathF.Abs(ay.X) * b.ReachY) * ppu, ey = (MathF.Abs(ax.Y) * b.ReachX + MathF.Abs(ay.Y) * b.ReachY) * ppu;
        return MathF.Max((ex + b.Line * 0.5f) * sx + 2, (ey + b.Line * 0.5f) * sy + 2);
    }

    /// <summary>How far a shape's outline reaches from its origin, window pixels, whatever its turn: its frame's farthest corner.</summary>
    static float Radius(in Bounds b, Vector2 ax, Vector2 ay, float ppu, float sx, float sy)
    {
        float r = 0;
        for (int k = 0; k < 4; k++)
        {
            var q = (ax * ((k & 1) == 0 ? b.X0 : b.X1) + ay * ((k & 2) == 0 ? b.Y0 : b.Y1)) * ppu;
            r = MathF.Max(r, new Vector2(q.X * sx, q.Y * sy).LengthSquared());
        }
        return MathF.Sqrt(r) + b.Line * 0.5f * MathF.Max(sx, sy);
    }

    /// <summary>
    /// How far a shape's picture may reach from its origin on screen (left, right, up, down, window pixels), with
    /// room for the outline's outer half and a pixel of rounding on every side; and its radius.
    /// </summary>
    static (float L, float R, float U, float D, float Radius) Box(in Bounds b, Vector2 ax, Vector2 ay, float ppu, float sx, float sy)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, r = 0;
        for (int k = 0; k < 4; k++)
        {
            var q = (ax * ((k & 1) == 0 ? b.X0 : b.X1) + ay * ((k & 2) == 0 ? b.Y0 : b.Y1)) * ppu;
            float px = q.X * sx, py = -q.Y * sy; // screen rows run down
            (x0, x1, y0, y1) = (MathF.Min(x0, px), MathF.Max(x1, px), MathF.Min(y0, py), MathF.Max(y1, py));
            r = MathF.Max(r, px * px + py * py);
        }
        float mx = b.Line * 0.5f * sx + 2, my = b.Line * 0.5f * sy + 2;
        return (mx - x0, x1 + mx, my - y0, y1 + my, MathF.Sqrt(r) + b.Line * 0.5f * MathF.Max(sx, sy));
    }

    /// <summary>
    /// A slot of <paramref name="w"/>×<paramref name="h"/>: on a shelf of the nearest height that has room, a shelf of
    /// a block not cut yet, or else the shelf (or, of another height, the whole block) laid longest ago, given up.
    /// Nothing laid this frame is given up: false when nothing else is left.
    /// </summary>
    bool TakeSlot(int w, int h, out int shelf, out int x, out int top)
    {
        shelf = x = top = 0;
        int height = 0;
        for (int k = 0; k < ShelfHeights.Length; k++) if (ShelfHeights[k] >= h) { height = ShelfHeights[k]; break; }
        if (height == 0 || w > Block) return false;
        int shelves = Block / height, blocks = Math.Min(Blocks, BlockLimit);
        int oldShelf = -1, oldBlock = -1, oldShelfFrame = _frame, oldBlockFrame = _frame;
        for (int b = 0; b < _blocksCut; b++)
        {
            if (_blockHeight[b] == height)
            {
                for (int k = 0; k < shelves; k++)
                {
                    int sh = b * MaxShelves + k;
                    if (_shelfX[sh] + w <= Block) return Take(sh, height, w, out shelf, out x, out top);
                    if (_shelfLast[sh] < oldShelfFrame) (oldShelf, oldShelfFrame) = (sh, _shelfLast[sh]);
                }
                continue;
            }
            int last = int.MinValue;
            int n = Block / _blockHeight[b];
            for (int k = 0; k < n; k++) last = Math.Max(last, _shelfLast[b * MaxShelves + k]);
            if (last < oldBlockFrame) (oldBlock, oldBlockFrame) = (b, last);
        }
        if (_blocksCut < blocks)
        {
            oldBlock = _blocksCut++;
            oldBlockFrame = int.MinValue;
            _blockHeight[oldBlock] = 0;
        }
        if (oldShelf >= 0 && (oldBlock < 0 || oldShelfFrame <= oldBlockFrame))
        {
            Evict(oldShelf);
            return Take(oldShelf, height, w, out shelf, out x, out top);
        }
        if (oldBlock < 0) return false;
        // The block is cut anew into shelves of this height.
        if (_blockHeight[oldBlock] != 0)
            for (int k = 0, n = Block / _blockHeight[oldBlock]; k < n; k++) Evict(oldBlock * MaxShelves + k);
        _blockHeight[oldBlock] = height;
        for (int k = 0; k < MaxShelves; k++) (_shelfX[oldBlock * MaxShelves + k], _shelfLast[oldBlock * MaxShelves + k]) = (0, int.MinValue);
        return Take(oldBlock * MaxShelves, height, w, out shelf, out x, out top);
    }

    bool Take(int sh, int height, int w, out int shelf, out int x, out int top)
    {
        int b = sh / MaxShelves, k = sh % MaxShelves;
        shelf = sh;
        x = b % (AtlasWidth / Block) * Block + _shelfX[sh];
        top = b / (AtlasWidth / Block) * Block + k * height;
        _shelfX[sh] += w;
        return true;
    }

    void Evict(int sh)
    {
        if (_shelfFirst[sh] == null) return;
        ShelvesEvicted++;
        while (_shelfFirst[sh] is { } st) Free(st);
    }

    /// <summary>Gives a stamp's room back; a shelf left empty is filled from its start again.</summary>
    void Free(Stamp st)
    {
        int sh = st.Shelf;
        if (st.ShelfPrev != null) st.ShelfPrev.ShelfNext = st.ShelfNext; else _shelfFirst[sh] = st.ShelfNext;
        if (st.ShelfNext != null) st.ShelfNext.ShelfPrev = st.ShelfPrev;
        if (--_shelfLive[sh] == 0) _shelfX[sh] = 0;
        var tr = st.Owner!;
        if (tr.Exact == st) tr.Exact = null;
        if (st.Bin != NoBin && _steps.TryGetValue((tr, st.Bin), out var kept) && kept == st) _steps.Remove((tr, st.Bin));
        if (st.Prev != null) st.Prev.Next = st.Next; else tr.Stamps = st.Next;
        if (st.Next != null) st.Next.Prev = st.Prev;
        st.Owner = null;
        st.Prev = st.Next = st.ShelfPrev = st.ShelfNext = null;
        st.Look = default;
        st.Shelf = -1;
        _freeStamps.Push(st);
    }

    void FreeAll(Tracked tr)
    {
        while (tr.Stamps is { } st) Free(st);
    }

    /// <summary>Gives back the stamps of shapes not drawn for a while.</summary>
    void Sweep()
    {
        foreach (var (s, tr) in _tracked)
            if (_frame - tr.SeenFrame > KeepFrames) _stale.Add(s);
        foreach (var s in _stale)
        {
            var tr = _tracked[s];
            FreeAll(tr);
            tr.SeenFrame = -10;
            _tracked.Remove(s);
            _spare.Push(tr);
        }
        _stale.Clear();
    }

    /// <summary>
    /// Draws the stamps noted so far into their slots, each through a view that puts the shape's origin in its
    /// slot as far into its window pixel as it fell on screen, and puts them into the atlas. <paramref name="draw"/>
    /// draws a shape at a placement through a view. Call before anything of the frame is drawn; puts the frame's
    /// viewport back.
    /// </summary>
    /// <returns>False when there is no atlas to draw into (every shape is drawn directly from then on) or the new stamps could not be read back (the shapes noted for them are drawn directly this frame).</returns>
    public bool DrawPending(float sx, float sy, Action<ShapeRenderer, WorldView, Vector2, Vector2, Vector2> draw)
    {
        if (_pendingCount == 0) return true;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return DrawPendingNow(sx, sy, draw); }
        finally { DrawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    /// <summary>Stopwatch ticks spent drawing new stamps since start (diagnostics).</summary>
    public static long DrawTicks { get; private set; }

    unsafe bool DrawPendingNow(float sx, float sy, Action<ShapeRenderer, WorldView, Vector2, Vector2, Vector2> draw)
    {
        if (!EnsureAtlas())
        {
            DropPending();
            return false;
        }
        QuadBatch.Flush();
        // As many as the scratch target holds at a time: drawn, read back, uploaded; then the next ones.
        for (int first = 0; first < _pendingCount;)
        {
            ResetScratch();
            int end = first;
            while (end < _pendingCount && TakeScratch(_pending[end].Stamp.W, _pending[end].Stamp.H, out _pending[end].Stamp.SX, out _pending[end].Stamp.SY)) end++;
            if (end == first || !DrawScratch(first, end, sx, sy, draw))
            {
                // Nothing read back: the shapes noted for these stamps are drawn directly, and stamped again later.
                DropPending();
                WindowFrame.Restore();
                return false;
            }
            first = end;
        }
        Array.Clear(_pending);
        _pendingCount = 0;
        ResetScratch();
        WindowFrame.Restore();
        return true;
    }

    /// <summary>Draws pending stamps <paramref name="first"/> to <paramref name="end"/> into the scratch target and puts them into the atlas.</summary>
    unsafe bool DrawScratch(int first, int end, float sx, float sy, Action<ShapeRenderer, WorldView, Vector2, Vector2, Vector2> draw)
    {
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(_scratch);
        Rlgl.EnableScissorTest();
        for (int k = first; k < end; k++)
        {
            var (st, s, o, ax, ay, ppu) = _pending[k];
            StampsDrawn++;
            Rlgl.Viewport(st.SX, st.SY, st.W, st.H);
            Rlgl.Scissor(st.SX, st.SY, st.W, st.H);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, st.W / sx, st.H / sy, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            // The view's centre such that the origin falls at its slot pixel, as far into it as its phase.
            var centre = o + new Vector2(-(st.OX + st.Phase.X - st.W * 0.5f) / (sx * ppu), (st.OY + st.Phase.Y - st.H * 0.5f) / (sy * ppu));
            draw(s, new WorldView(centre, ppu, st.W / sx, st.H / sy), o, ax, ay);
            QuadBatch.Flush(); // before the next slot's viewport
        }
        Rlgl.DisableScissorTest();
        RL.EndTextureMode();
        // Read back (this waits for the driver to draw them) and upload each into its slot of the atlas, which is
        // never drawn into itself (see the class notes for why).
        long read0 = System.Diagnostics.Stopwatch.GetTimestamp();
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(_scratch.Texture.Id, ScratchWidth, ScratchHeight, PixelFormat.UncompressedR8G8B8A8); // bottom row first
        QuadBatch.GlTicks += System.Diagnostics.Stopwatch.GetTimestamp() - read0;
        if (pixels == null) return false;
        fixed (byte* rows = _upload)
        {
            for (int k = first; k < end; k++)
            {
                var st = _pending[k].Stamp;
                int top = st.SY + st.H - 1; // the read-back row of the stamp's top row
                for (int r = 0; r < st.H; r++)
                    Buffer.MemoryCopy(pixels + ((top - r) * ScratchWidth + st.SX) * 4, rows + r * st.W * 4, st.W * 4, st.W * 4);
                RL.UpdateTextureRec(_atlas, new Rectangle(st.X, st.Top, st.W, st.H), rows);
            }
        }
        RL.MemFree(pixels);
        return true;
    }

    void DropPending()
    {
        for (int k = 0; k < _pendingCount; k++) if (_pending[k].Stamp.Owner != null) Free(_pending[k].Stamp);
        Array.Clear(_pending);
        _pendingCount = 0;
        ResetScratch();
    }

    /// <summary>Room for a stamp in the scratch target (GL rows from the bottom, packed in rows from the corner).</summary>
    bool TakeScratch(int w, int h, out int x, out int y)
    {
        if (_scratchX + w > ScratchWidth) { _scratchY += _scratchRowH; _scratchX = 0; _scratchRowH = 0; }
        x = _scratchX;
        y = _scratchY;
        if (w > ScratchWidth || _scratchY + h > ScratchHeight) return false;
        _scratchX += w;
        _scratchRowH = Math.Max(_scratchRowH, h);
        return true;
    }

    void ResetScratch() => _scratchX = _scratchY = _scratchRowH = 0;

    /// <summary>
    /// Lays a stamp on whole window pixels, its origin at most half a pixel from where the shape's falls (on
    /// it exactly while the shape stays where it was when the stamp was drawn).
    /// </summary>
    public void Lay(Stamp st, float sx, float sy)
    {
        // Only the part of the slot the picture may cover: under software GL an empty pixel blended costs as much as a drawn one.
        float ox = st.OX + st.Phase.X, oy = st.OY + st.Phase.Y;
        int a = Math.Max(0, (int)MathF.Floor(ox - st.L)), b = Math.Min(st.W, (int)MathF.Ceiling(ox + st.R));
        int c = Math.Max(0, (int)MathF.Floor(oy - st.U)), d = Math.Min(st.H, (int)MathF.Ceiling(oy + st.D));
        float px0 = MathF.Round(st.At.X * sx - st.Phase.X) - st.OX, py0 = MathF.Round(st.At.Y * sy - st.Phase.Y) - st.OY;
        float x0 = (px0 + a) / sx, x1 = (px0 + b) / sx, y0 = (py0 + c) / sy, y1 = (py0 + d) / sy;
        float u0 = (float)(st.X + a) / AtlasWidth, u1 = (float)(st.X + b) / AtlasWidth;
        float vTop = (float)(st.Top + c) / AtlasHeight, vBottom = (float)(st.Top + d) / AtlasHeight;
        QuadBatch.Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
            new(u0, vTop), new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new Raylib_cs.Color(255, 255, 255, 255), _atlas.Id);
    }

    bool EnsureAtlas()
    {
        if (_hasAtlas) return true;
        if (_failed) return false;
        // A plain texture, filled by uploads only (only uploaded texels are ever laid); the stamps are drawn in a scratch target.
        _scratch = LoadColourTarget(ScratchWidth, ScratchHeight);
        uint id;
        unsafe { id = Rlgl.LoadTexture(null, AtlasWidth, AtlasHeight, PixelFormat.UncompressedR8G8B8A8, 1); }
        _atlas = new Texture2D { Id = id, Width = AtlasWidth, Height = AtlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (_scratch.Id == 0 || id == 0)
        {
            if (_scratch.Id != 0) RL.UnloadRenderTexture(_scratch);
            if (id != 0) Rlgl.UnloadTexture(id);
            _failed = true;
            return false;
        }
        _hasAtlas = true;
        return true;
    }

    /// <summary>A render texture with a colour buffer only: stamps are flat shapes drawn without depth.</summary>
    static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete || target.Texture.Id == 0)
        {
            RL.UnloadRenderTexture(target);
            return default;
        }
        return target;
    }

    /// <summary>Forgets every shape (a new scene); the atlas stays for the next.</summary>
    public void Clear()
    {
        foreach (var tr in _tracked.Values) { FreeAll(tr); tr.SeenFrame = -10; _spare.Push(tr); }
        _tracked.Clear();
        _steps.Clear();
        Array.Clear(_pending);
        _pendingCount = 0;
        ResetScratch();
        Array.Clear(_blockHeight);
        Array.Clear(_shelfX);
        Array.Clear(_shelfLive);
        Array.Clear(_shelfFirst);
        _blocksCut = 0;
    }

    public void Dispose()
    {
        Clear();
        if (_hasAtlas)
        {
            Rlgl.UnloadTexture(_atlas.Id);
            RL.UnloadRenderTexture(_scratch);
        }
        _hasAtlas = false;
    }
}
