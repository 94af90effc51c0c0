/*
 * Paint cuts a block's horizontal span to the screen and hands it to one painter per surface kind.
 * Each painter lays a base over the whole span first, then adds details, so later calls cover
 * earlier ones. It gets both the cut span l..r, which bounds the drawing, and the uncut left with
 * worldLeft, which anchors the pattern. Cells turns the visible span into world cell indices,
 * ScreenX turns an index back into pixels, and Rand varies a cell by its index alone. No state is
 * kept between calls, so a cell looks the same in the next frame.
 */
using Fivestone.Platform.Rendering;
using Color = Raylib_cs.Color;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// The faces of terrain blocks: a lit lip on top and a pattern over the body (grass tufts, soil specks,
/// stone courses, planks, basalt columns, bricks). Patterns are fixed to world positions, so they scroll with
/// the ground, and only the part of a block on screen is painted.
/// </summary>
static class SurfacePainter
{
    /// <summary>How far past the screen's sides a long block is still painted.</summary>
    public const float ScreenMargin = 4;

    /// <summary>
    /// Paints a block whose screen rectangle is left..right × top..bottom; <paramref name="worldLeft"/> is its
    /// left edge in world units. The part beyond <paramref name="margin"/> pixels past either side of the
    /// screen is left out.
    /// </summary>
    public static void Paint(SurfaceKind kind, Color fill, float left, float top, float right, float bottom, float worldLeft, float worldTop, float ppu, float screenWidth, float margin = ScreenMargin)
    {
        float l = MathF.Max(left, -margin), r = MathF.Min(right, screenWidth + margin);
        // Also ends here for a block wholly off either side: with a 1280 pixel screen and margin
        // 4, a block starting at 1300 gives l = 1300 and r = 1284.
        if (r <= l) return;
        float h = bottom - top;
        switch (kind)
        {
            case SurfaceKind.Grass: Grass(fill, l, top, r, bottom, left, worldLeft, ppu); break;
            case SurfaceKind.Soil: Soil(fill, l, top, r, bottom, left, worldLeft, worldTop, ppu, dark: false); break;
            case SurfaceKind.Ash: Soil(fill, l, top, r, bottom, left, worldLeft, worldTop, ppu, dark: true); break;
            case SurfaceKind.Stone: Courses(fill, l, top, r, bottom, left, worldLeft, worldTop, ppu, 1.0f, 0.5f, lip: ColorFill.Lighter(fill, 0.25f)); break;
            case SurfaceKind.Brick: Courses(fill, l, top, r, bottom, left, worldLeft, worldTop, ppu, 1.2f, 0.4f, lip: new Color(214, 178, 92)); break;
            case SurfaceKind.Marble: Marble(fill, l, top, r, bottom, left, worldLeft, ppu); break;
            case SurfaceKind.Wood: Wood(fill, l, top, r, bottom, left, worldLeft, ppu); break;
            case SurfaceKind.Basalt: Basalt(fill, l, top, r, bottom, left, worldLeft, ppu); break;
        }
        _ = h;
    }

    /// <summary>
    /// Depends on nothing but its two arguments, and their order matters: Rand(c, row) and
    /// Rand(row, c) serve as two separate draws for one cell.
    /// </summary>
    static uint Hash(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        return h;
    }

    /// <summary>
    /// Uses the low 16 bits, so the result runs from 0 to 1 with both ends possible.
    /// </summary>
    static float Rand(int a, int b) => (Hash(a, b) & 0xFFFF) / 65535f;

    /// <summary>Column index range of world cells of width <paramref name="step"/> covering screen l..r.</summary>
    static (int, int) Cells(float l, float r, float left, float worldLeft, float ppu, float step)
    {
        // Measures from the uncut left, so cutting l leaves the grid in place. With left -200, l
        // -4, worldLeft 10, ppu 50 and step 0.5, wl is 13.92 and the first index 27, whose screen
        // x is -25: callers have to cut or skip what starts before l.
        float wl = worldLeft + (l - left) / ppu, wr = worldLeft + (r - left) / ppu;
        // Floor, not a plain cast, because a cast rounds negative positions towards zero and would
        // lose the cell at the left edge: -0.6 must give -1.
        return ((int)MathF.Floor(wl / step), (int)MathF.Ceiling(wr / step));
    }

    static float ScreenX(float wx, float left, float worldLeft, float ppu) => left + (wx - worldLeft) * ppu;

    /// <summary>A speck of the pattern, cut to the block's sides l..r: one at a block's end must not hang over a ditch.</summary>
    static void Inside(float x, float y, float w, float h, float l, float r, Color c)
    {
        // Trims both ends; a speck wholly outside gets x1 <= x0 and is dropped.
        float x0 = MathF.Max(x, l), x1 = MathF.Min(x + w, r);
        if (x1 > x0) QuadBatch.Rect(x0, y, x1 - x0, h, c);
    }

    static void Grass(Color fill, float l, float top, float r, float bottom, float left, float worldLeft, float ppu)
    {
        var lip = ColorFill.Lighter(fill, 0.28f);
        var edge = ColorFill.Darker(fill, 0.35f);
        float lipH = 0.2f * ppu;
        // The gradient starts under the lip, so its full range falls on the visible body.
        ColorFill.VerticalRect(l, top + lipH, r - l, bottom - top - lipH, fill, ColorFill.Darker(fill, 0.22f));
        QuadBatch.Rect(l, top + lipH, r - l, 0.06f * ppu, edge);
        QuadBatch.Rect(l, top, r - l, lipH, lip);
        // Tufts along the top and a scalloped underside of the lip.
        const float step = 0.3f;
        var (c0, c1) = Cells(l, r, left, worldLeft, ppu, step);
        for (int c = c0; c <= c1; c++)
        {
            float x = ScreenX(c * step, left, worldLeft, ppu);
            // Cells can return an index on either side of the span; a centre up to 8 pixels
            // outside is kept so that a tuft at the edge still shows.
            if (x < l - 8 || x > r + 8) continue;
            // Between 0.08 and 0.24 units tall, which is 4 to 12 pixels at ppu 50.
            float hgt = (0.08f + 0.16f * Rand(c, 7)) * ppu, w = 0.09f * ppu;
            // The base sits one pixel inside the lip, leaving no seam, and the tip leans right of
            // the centre.
            QuadBatch.Triangle(new(x - w, top + 1), new(x + w, top + 1), new(x + w * 0.4f, top - hgt), lip);
            // Half a step to each side makes neighbouring scallops meet exactly.
            float sw = step * 0.5f * ppu;
            QuadBatch.Triangle(new(x - sw, top + lipH - 1), new(x + sw, top + lipH - 1), new(x, top + lipH + 0.1f * ppu), lip);
            // Passes for about one cell in five.
            if (Rand(c, 11) > 0.8f)
                Inside(x, top + lipH + (0.3f + 0.4f * Rand(c, 3)) * ppu, 0.08f * ppu, 0.06f * ppu, l, r, edge);
        }
    }

    static void Soil(Color fill, float l, float top, float r, float bottom, float left, float worldLeft, float worldTop, float ppu, bool dark)
    {
        ColorFill.VerticalRect(l, top, r - l, bottom - top, fill, ColorFill.Darker(fill, 0.18f));
        var speck = dark ? ColorFill.Lighter(fill, 0.12f) : ColorFill.Darker(fill, 0.3f);
        var stone = ColorFill.Lighter(fill, 0.18f);
        // Counts half units of height, so blocks whose tops differ get different specks: a top at
        // 3.5 gives row 7.
        int row = (int)MathF.Round(worldTop * 2);
        var (c0, c1) = Cells(l, r, left, worldLeft, ppu, 0.5f);
        for (int c = c0; c <= c1; c++)
        {
            float x = ScreenX(c * 0.5f, left, worldLeft, ppu);
            float y = top + (bottom - top) * Rand(c, row);
            float s = (0.05f + 0.06f * Rand(row, c)) * ppu;
            // Inside cuts at the sides only; a speck that would cross the bottom is left out
            // whole.
            if (y + s < bottom) Inside(x, y, s * 1.6f, s, l, r, speck);
            // About one cell in seven also gets a stone, placed by draws of its own.
            if (Rand(c, row + 5) > 0.86f)
            {
                float sy = top + (bottom - top) * Rand(row + 3, c);
                float sr = 0.12f * ppu;
                // The second rectangle shades the lowest 30% of the stone, ending level with it
                // since 0.7 + 0.3 = 1.
                if (sy + sr < bottom) { Inside(x + 4, sy, sr * 1.5f, sr, l, r, stone); Inside(x + 4, sy + sr * 0.7f, sr * 1.5f, sr * 0.3f, l, r, speck); }
            }
        }
    }

    static void Courses(Color fill, float l, float top, float r, float bottom, float left, float worldLeft, float worldTop, float ppu, float blockW, float courseH, Color lip)
    {
        var mortar = ColorFill.Darker(fill, 0.35f);
        var light = ColorFill.Lighter(fill, 0.1f);
        // Mortar goes down first as the ground; the joints are simply what the blocks leave
        // uncovered.
        QuadBatch.Rect(l, top, r - l, bottom - top, mortar);
        float ch = courseH * ppu;
        // A block that holds two and a half courses (bricks on a one-unit row) takes three: rounding the half
        // by the pixel sum alone gave two or three as the block moved by a hair, and the courses flickered.
        int courses = Math.Max(1, (int)MathF.Round((bottom - top) / ch + 0.01f));
        // Stretches the courses to fill the height exactly. One unit of brick at ppu 50 is 50 / 20
        // = 2.5, rounded to 3 courses of 16.7 pixels.
        ch = (bottom - top) / courses;
        // Rows are numbered upwards in the world, hence baseRow - k going down. A stone block with
        // its top at 2 has rows 4 and 3, and one below it with its top at 1 carries on at row 2,
        // keeping the bond.
        int baseRow = (int)MathF.Round(worldTop / courseH);
        float gap = MathF.Max(1.5f, 0.05f * ppu);
        for (int k = 0; k < courses; k++)
        {
            int row = baseRow - k;
            float y = top + k * ch;
            float shift = (row & 1) == 0 ? 0 : blockW * 0.5f;
            // Taking shift off worldLeft gives indices in the shifted grid, matching the + shift
            // in the ScreenX calls below.
            var (c0, c1) = Cells(l, r, left, worldLeft - shift, ppu, blockW);
            for (int c = c0 - 1; c <= c1; c++)
            {
                // Half the gap comes off each side of a block, making a full joint between two; a
                // block cut at l or r runs right up to the cut.
                float x0 = MathF.Max(l, ScreenX(c * blockW + shift, left, worldLeft, ppu) + gap * 0.5f);
                float x1 = MathF.Min(r, ScreenX((c + 1) * blockW + shift, left, worldLeft, ppu) - gap * 0.5f);
                if (x1 <= x0) continue;
                var tone = Rand(c, row) > 0.5f ? fill : ColorFill.Darker(fill, 0.07f);
                QuadBatch.Rect(x0, y + gap * 0.5f, x1 - x0, ch - gap, tone);
                QuadBatch.Rect(x0, y + gap * 0.5f, x1 - x0, MathF.Max(1, ch * 0.14f), light);
            }
        }
        QuadBatch.Rect(l, top, r - l, MathF.Max(2, 0.08f * ppu), lip);
    }

    static void Marble(Color fill, float l, float top, float r, float bottom, float left, float worldLeft, float ppu)
    {
        ColorFill.VerticalRect(l, top, r - l, bottom - top, ColorFill.Lighter(fill, 0.1f), ColorFill.Darker(fill, 0.15f));
        var vein = ColorFill.Darker(fill, 0.2f);
        var (c0, c1) = Cells(l, r, left, worldLeft, ppu, 1.5f);
        for (int c = c0; c <= c1; c++)
        {
            float x = ScreenX(c * 1.5f, left, worldLeft, ppu);
            QuadBatch.Rect(x, top, MathF.Max(1.5f, 0.04f * ppu), bottom - top, vein);
            // Starts the slanting vein at 30% to 70% of the height; it spans 0.2 to 1.1 of a 1.5
            // unit cell, so it stays clear of the next upright one.
            float vy = top + (bottom - top) * (0.3f + 0.4f * Rand(c, 1));
            QuadBatch.Segment(new(x + 0.2f * ppu, vy), new(x + 1.1f * ppu, vy + 0.2f * ppu), 1.5f, vein);
        }
        QuadBatch.Rect(l, top, r - l, MathF.Max(2, 0.1f * ppu), new Color(214, 178, 92));
        QuadBatch.Rect(l, top + 0.1f * ppu, r - l, MathF.Max(1, 0.03f * ppu), new Color(120, 92, 40));
    }

    static void Wood(Color fill, float l, float top, float r, float bottom, float left, float worldLeft, float ppu)
    {
        var dark = ColorFill.Darker(fill, 0.35f);
        var lite = ColorFill.Lighter(fill, 0.18f);
        QuadBatch.Rect(l, top, r - l, bottom - top, fill);
        float h = bottom - top;
        // Planks are about 0.3 units high, and at least one is drawn: one unit rounds 3.33 to 3.
        int planks = Math.Max(1, (int)MathF.Round(h / (0.3f * ppu)));
        float ph = h / planks;
        for (int k = 0; k < planks; k++)
        {
            float y = top + k * ph;
            QuadBatch.Rect(l, y, r - l, MathF.Max(1, ph * 0.12f), lite);
            QuadBatch.Rect(l, y + ph - MathF.Max(1.5f, ph * 0.1f), r - l, MathF.Max(1.5f, ph * 0.1f), dark);
            var (c0, c1) = Cells(l, r, left, worldLeft, ppu, 0.7f);
            for (int c = c0; c <= c1; c++)
            {
                float x = ScreenX(c * 0.7f + 0.3f * Rand(c, k), left, worldLeft, ppu);
                float gy = y + ph * (0.35f + 0.3f * Rand(k, c));
                float len = (0.2f + 0.3f * Rand(c + 9, k)) * ppu;
                // Grain that would cross a side is dropped whole, not cut.
                if (x >= l && x + len <= r) QuadBatch.Rect(x, gy, len, 1.2f, dark);
            }
            var (e0, e1) = Cells(l, r, left, worldLeft + (k & 1) * 0.9f, ppu, 1.8f);
            for (int c = e0; c <= e1; c++)
            {
                // Board ends come every 1.8 units, moved by half a board on odd planks so that
                // they don't line up.
                float x = ScreenX(c * 1.8f + (k & 1) * 0.9f, left, worldLeft, ppu);
                if (x > l && x < r) QuadBatch.Rect(x, y, 1.5f, ph, dark);
            }
        }
    }

    static void Basalt(Color fill, float l, float top, float r, float bottom, float left, float worldLeft, float ppu)
    {
        var dark = ColorFill.Darker(fill, 0.4f);
        var lite = ColorFill.Lighter(fill, 0.2f);
        ColorFill.VerticalRect(l, top, r - l, bottom - top, ColorFill.Lighter(fill, 0.06f), ColorFill.Darker(fill, 0.25f));
        var (c0, c1) = Cells(l, r, left, worldLeft, ppu, 0.6f);
        for (int c = c0; c <= c1; c++)
        {
            float x = ScreenX(c * 0.6f, left, worldLeft, ppu);
            if (x < l || x > r) continue;
            QuadBatch.Rect(x, top + 0.12f * ppu, MathF.Max(1.5f, 0.04f * ppu), bottom - top - 0.12f * ppu, dark);
            float cy = top + (bottom - top) * (0.4f + 0.5f * Rand(c, 2));
            // The crack spans a whole column, so it is skipped where the column is cut on the
            // right or the bottom is within 3 pixels.
            if (cy < bottom - 3 && x + 0.6f * ppu <= r) QuadBatch.Segment(new(x, cy), new(x + 0.6f * ppu, cy + 0.08f * ppu * (Rand(c, 4) - 0.5f)), 1.5f, dark);
        }
        // A broken lit top edge.
        var (t0, t1) = Cells(l, r, left, worldLeft, ppu, 0.3f);
        for (int c = t0; c <= t1; c++)
        {
            // Each piece ends where the next begins, so the edge has no holes and only its height
            // varies, from 0.07 to 0.14 units.
            float x0 = MathF.Max(l, ScreenX(c * 0.3f, left, worldLeft, ppu)), x1 = MathF.Min(r, ScreenX((c + 1) * 0.3f, left, worldLeft, ppu));
            if (x1 > x0) QuadBatch.Rect(x0, top, x1 - x0, (0.07f + 0.07f * Rand(c, 9)) * ppu, lite);
        }
    }
}
