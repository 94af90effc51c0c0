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
/// colours drawing it gives. A shape is kept once its look held for a few frames; while it turns, changes
/// colour, flashes or fades it is drawn directly (turning by so little that no pixel moves half a pixel, it keeps its stamp).
/// </summary>
sealed class ShapeStamps : IDisposable
{
    /// <summary>Everything that decides a shape's picture apart from its place.</summary>
    public readonly record struct Look(
        ShapeKind Shape, Vector2 Size, Vector2 Offset, PColor Color, PColor Outline, float OutlineWidth, float Corner,
        Vector2[] Points, int PointCount, PColor Gradient, float Shade, Vector2 AxisX, Vector2 AxisY, float PixelsPerUnit, float Sx, float Sy);

    public sealed class Stamp
    {
        internal Look Seen;        // the look at the last frame it was seen
        internal int SeenFrame = -10;
        internal int Held;         // frames in a row the look stayed the same
        internal Look Kept;        // the look its slot holds
        internal bool HasSlot;
        internal int Class;
        internal int X, Top;       // its slot's corner in the atlas (rows from the atlas's top)
        internal Vector2 At;       // this frame: where its origin falls, in virtual pixels
        internal Vector2 Phase;    // where in its window pixel the origin fell when the stamp was drawn
        internal Vector2 Box;      // half the size of the box the picture lies in, window pixels from the origin
        internal float SeenTurn;   // the shape's turn (radians) at the last frame it was seen
        internal int Still;        // frames in a row the look and the turn stayed the same
        internal float KeptTurn;   // the turn its slot was drawn at
    }

    /// <summary>Marks a shape found off screen while noting: it is not drawn at all this frame.</summary>
    public static readonly Stamp OffScreen = new();

    // Square slots of these edges (window pixels); a bigger shape is drawn directly.
    static readonly int[] Classes = [16, 32, 64, 128, 256];
    const int Block = 256, AtlasWidth = 2048, AtlasHeight = 1024;
    const int KeepFrames = 90;

    /// <summary>
    /// A look must hold this many frames before it is stamped: a part that turns back and forth (an arm at
    /// rest) passes through the same angle for two frames now and then, and a stamp for that is wasted.
    /// </summary>
    const int SettleFrames = 3;

    /// <summary>New stamps drawn in one frame at most (a level's start, a new hero facing).</summary>
    public const int StampsPerFrame = 24;

    // Keyed by the shape and what shows it (null: the playfield; a portrait widget draws it again at its own scale).
    readonly Dictionary<(ShapeRenderer Shape, object? Viewer), Stamp> _stamps = new(SpareStamps);
    readonly Stack<Stamp> _spare = new(SpareStamps);
    readonly List<(ShapeRenderer, object?)> _stale = new(64);
    readonly Stack<(int X, int Y)>[] _free = new Stack<(int, int)>[Classes.Length];
    int _nextBlock;
    readonly (Stamp Stamp, ShapeRenderer Shape, Vector2 O, Vector2 AxisX, Vector2 AxisY, float Ppu)[] _pending =
        new (Stamp, ShapeRenderer, Vector2, Vector2, Vector2, float)[StampsPerFrame];
    int _pendingCount;
    RenderTexture2D _atlas;
    bool _hasAtlas, _failed;
    int _frame;

    // Records for this many shapes seen within a few seconds, and room for every slot the atlas can be cut
    // into, are made up front, so shapes coming into view allocate nothing.
    const int SpareStamps = 1024;

    public ShapeStamps()
    {
        int blocks = AtlasWidth / Block * (AtlasHeight / Block);
        for (int k = 0; k < Classes.Length; k++) _free[k] = new Stack<(int, int)>(blocks * (Block / Classes[k]) * (Block / Classes[k]));
        for (int k = 0; k < SpareStamps; k++) _spare.Push(new Stamp());
    }

    /// <summary>Off: every shape is drawn directly (for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Off: a shape that turned at all is drawn directly until it holds still (for comparisons).</summary>
    public bool TurnStamps { get; set; } = true;

    /// <summary>Stamps drawn since start (diagnostics: shapes that hold their look draw none).</summary>
    public static long StampsDrawn { get; private set; }

    /// <summary>Shapes laid from a stamp in the last frame (diagnostics).</summary>
    public int LaidCount { get; private set; }

    public void NextFrame()
    {
        _frame++;
        LaidCount = 0;
        if (_frame % 30 == 0) Sweep();
    }

    /// <summary>
    /// The stamp to lay for a shape this frame, or null to draw it directly. <paramref name="at"/> is where its
    /// origin falls (virtual pixels); <paramref name="box"/> how far its picture may reach from there across and
    /// down, in window pixels. A shape whose look held a few frames gets a stamp drawn by <see cref="DrawPending"/>:
    /// still this frame when <paramref name="drawnBeforeLaid"/> (the playfield, noted before anything is drawn),
    /// else at the next frame's start, and it is laid from then on.
    /// </summary>
    public Stamp? Note(ShapeRenderer s, object? viewer, in Look look, float turn, Vector2 o, Vector2 axisX, Vector2 axisY, Vector2 at, Vector2 box, float sx, float sy, bool drawnBeforeLaid = true)
    {
        if (!Enabled || _failed) return null;
        if (!_stamps.TryGetValue((s, viewer), out var st))
        {
            st = _spare.Count > 0 ? _spare.Pop() : new Stamp();
            _stamps[(s, viewer)] = st;
        }
        bool same = st.SeenFrame == _frame - 1 && st.Seen == look && (TurnStamps || st.SeenTurn == turn);
        st.Held = same ? st.Held + 1 : 0;
        st.Still = same && st.SeenTurn == turn ? st.Still + 1 : 0;
        bool settled = st.Held >= SettleFrames;
        st.Seen = look;
        st.SeenTurn = turn;
        st.SeenFrame = _frame;
        st.At = at;
        if (st.HasSlot && st.Kept == look)
        {
            // A part that only turns a little (a figure breathing) is laid from its stamp; once it holds still
            // at another turn it is stamped again there, so a still shape is laid pixel for pixel as drawn.
            float by = Wrapped(turn - st.KeptTurn);
            bool restamp = by != 0 && st.Still >= SettleFrames && _pendingCount < StampsPerFrame;
            if (!TurnStamps && by != 0) restamp = true;
            if (!restamp)
            {
                if (!TurnFits(st.Box, by)) return null;
                LaidCount++;
                return st;
            }
        }
        if (!settled || _pendingCount >= StampsPerFrame) return null;
        int cls = ClassFor(2 * MathF.Max(box.X, box.Y) + 2); // and a pixel either side for where the origin falls in its pixel
        if (cls < 0) return null;
        Release(st);
        if (!TakeSlot(cls, out st.X, out st.Top)) return null;
        st.HasSlot = true;
        st.Class = cls;
        st.Box = box;
        // Drawn with the origin where it falls in its pixel now, so a shape that holds still is laid pixel for pixel as drawn.
        st.Phase = new Vector2(at.X * sx - MathF.Floor(at.X * sx), at.Y * sy - MathF.Floor(at.Y * sy));
        st.Kept = look;
        st.KeptTurn = turn;
        _pending[_pendingCount++] = (st, s, o, axisX, axisY, look.PixelsPerUnit);
        if (!drawnBeforeLaid) return null;
        LaidCount++;
        return st;
    }

    /// <summary>
    /// Whether a stamp drawn at another turn still shows the shape as drawn, laid as it is: while no pixel of
    /// it is more than half a pixel from where the turn puts it (a figure breathing), as for a stamp that moved.
    /// Turned further it is drawn directly: turning the stamp itself would break thin marks apart under nearest
    /// texels, and turn the shade and gradient, which keep to the screen.
    /// </summary>
    static bool TurnFits(Vector2 box, float by) => MathF.Abs(by) * MathF.Max(box.X, box.Y) <= 0.5f;

    static float Wrapped(float a) => a > MathF.PI ? a - 2 * MathF.PI : a < -MathF.PI ? a + 2 * MathF.PI : a;

    static int ClassFor(float edge)
    {
        for (int k = 0; k < Classes.Length; k++) if (Classes[k] >= edge) return k;
        return -1;
    }

    bool TakeSlot(int cls, out int x, out int top)
    {
        x = top = 0;
        var free = _free[cls];
        if (free.Count == 0)
        {
            // A block of the atlas is cut into slots of one size when that size runs out.
            int blocks = AtlasWidth / Block * (AtlasHeight / Block);
            if (_nextBlock >= blocks) return false;
            int bx = _nextBlock % (AtlasWidth / Block) * Block, by = _nextBlock / (AtlasWidth / Block) * Block;
            _nextBlock++;
            int edge = Classes[cls];
            for (int dy = Block - edge; dy >= 0; dy -= edge)
                for (int dx = Block - edge; dx >= 0; dx -= edge) free.Push((bx + dx, by + dy));
        }
        (x, top) = free.Pop();
        return true;
    }

    void Release(Stamp st)
    {
        if (!st.HasSlot) return;
        _free[st.Class].Push((st.X, st.Top));
        st.HasSlot = false;
    }

    /// <summary>Gives back the slots of shapes not drawn for a while.</summary>
    void Sweep()
    {
        foreach (var (s, st) in _stamps)
            if (_frame - st.SeenFrame > KeepFrames) _stale.Add(s);
        foreach (var s in _stale)
        {
            var st = _stamps[s];
            Release(st);
            st.SeenFrame = -10;
            _stamps.Remove(s);
            _spare.Push(st);
        }
        _stale.Clear();
    }

    void ResetSlots()
    {
        foreach (var f in _free) f.Clear();
        _nextBlock = 0;
    }

    /// <summary>
    /// Draws the stamps noted this frame into their slots, each through a view that puts the shape's origin at
    /// its slot's centre, as far into its window pixel as it fell on screen. <paramref name="draw"/> draws a shape at a
    /// placement through a view. Call before anything of the frame is drawn; puts the frame's viewport back.
    /// </summary>
    /// <returns>False when there is no atlas to draw into: every shape is drawn directly from then on.</returns>
    public bool DrawPending(float sx, float sy, Action<ShapeRenderer, WorldView, Vector2, Vector2, Vector2> draw)
    {
        if (_pendingCount == 0) return true;
        if (!EnsureAtlas())
        {
            for (int k = 0; k < _pendingCount; k++) Release(_pending[k].Stamp);
            Array.Clear(_pending);
            _pendingCount = 0;
            return false;
        }
        QuadBatch.Flush();
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(_atlas);
        Rlgl.EnableScissorTest();
        for (int k = 0; k < _pendingCount; k++)
        {
            var (st, s, o, ax, ay, ppu) = _pending[k];
            _pending[k] = default;
            StampsDrawn++;
            int edge = Classes[st.Class];
            int x = st.X, top = st.Top;
            int glY = AtlasHeight - top - edge; // GL counts rows from the bottom
            Rlgl.Viewport(x, glY, edge, edge);
            Rlgl.Scissor(x, glY, edge, edge);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, edge / sx, edge / sy, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            var centre = o + new Vector2(-st.Phase.X / (sx * ppu), st.Phase.Y / (sy * ppu));
            draw(s, new WorldView(centre, ppu, edge / sx, edge / sy), o, ax, ay);
            QuadBatch.Flush(); // before the next slot's viewport
        }
        _pendingCount = 0;
        Rlgl.DisableScissorTest();
        RL.EndTextureMode();
        WindowFrame.Restore();
        return true;
    }

    /// <summary>
    /// Lays a stamp on whole window pixels, its origin at most half a pixel from where the shape's falls (on
    /// it exactly while the shape stays where it was when the stamp was drawn).
    /// </summary>
    public void Lay(Stamp st, float sx, float sy)
    {
        int edge = Classes[st.Class];
        // Only the part of the slot the picture may cover: the rest is empty, and under software GL an empty
        // pixel blended costs as much as a drawn one.
        float mid = edge * 0.5f;
        int a = Math.Max(0, (int)MathF.Floor(mid + st.Phase.X - st.Box.X)), b = Math.Min(edge, (int)MathF.Ceiling(mid + st.Phase.X + st.Box.X));
        int c = Math.Max(0, (int)MathF.Floor(mid + st.Phase.Y - st.Box.Y)), d = Math.Min(edge, (int)MathF.Ceiling(mid + st.Phase.Y + st.Box.Y));
        float px0 = MathF.Round(st.At.X * sx - st.Phase.X) - edge / 2, py0 = MathF.Round(st.At.Y * sy - st.Phase.Y) - edge / 2;
        float x0 = (px0 + a) / sx, x1 = (px0 + b) / sx, y0 = (py0 + c) / sy, y1 = (py0 + d) / sy;
        float u0 = (float)(st.X + a) / AtlasWidth, u1 = (float)(st.X + b) / AtlasWidth;
        // Render textures are stored bottom row first: a slot's top row has its highest v.
        float vTop = (float)(AtlasHeight - st.Top - c) / AtlasHeight, vBottom = (float)(AtlasHeight - st.Top - d) / AtlasHeight;
        QuadBatch.Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
            new(u0, vTop), new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new Raylib_cs.Color(255, 255, 255, 255), _atlas.Texture.Id);
    }

    bool EnsureAtlas()
    {
        if (_hasAtlas) return true;
        if (_failed) return false;
        _atlas = RL.LoadRenderTexture(AtlasWidth, AtlasHeight);
        if (!RL.IsRenderTextureValid(_atlas)) { _failed = true; return false; }
        _hasAtlas = true;
        return true;
    }

    /// <summary>Forgets every shape (a new scene); the atlas stays for the next.</summary>
    public void Clear()
    {
        foreach (var st in _stamps.Values) { st.HasSlot = false; st.SeenFrame = -10; _spare.Push(st); }
        _stamps.Clear();
        Array.Clear(_pending);
        _pendingCount = 0;
        ResetSlots();
    }

    public void Dispose()
    {
        Clear();
        if (_hasAtlas) RL.UnloadRenderTexture(_atlas);
        _hasAtlas = false;
    }
}
