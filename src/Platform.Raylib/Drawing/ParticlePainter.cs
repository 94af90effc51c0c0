/*
 * Walks the particle span in index order, so later particles paint over earlier ones. Each one
 * that is alive and may be in view gets a colour blended by its T and a pixel radius, then goes to
 * QuadBatch as flat quads, with Ring building the one outline QuadBatch has no call for.
 */
using System.Numerics;
using Fivestone.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>Draws the live particles of the pool in one pass, in the same batch as the shapes.</summary>
internal static class ParticlePainter
{
    public static void Draw(ReadOnlySpan<Particle> items, WorldView view)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var p = ref items[i];
            if (!p.Alive) continue;
            if (!view.MayShow(p.Position, p.Size + 1)) continue;
            float t = p.T;
            var c = ColorFill.Lerp(SceneRenderer.ToR(p.Color0), SceneRenderer.ToR(p.Color1), t);
            var at = view.ToScreen(p.Position);
            // Size is a full width in world units: 0.5 at 12 pixels per unit gives r = 3. The
            // floor keeps tiny particles two pixels wide.
            float r = MathF.Max(1f, p.Size * view.PixelsPerUnit * 0.5f);
            switch (p.Shape)
            {
                case ParticleShape.Spark:
                    {
                        // Y is negated because screen Y grows downward. Speed 10 at 12 pixels per
                        // unit trails 4.2 pixels behind and 1.26 ahead; a motionless spark draws
                        // nothing, as Segment skips zero length.
                        var v = new Vector2(p.Velocity.X, -p.Velocity.Y) * (view.PixelsPerUnit * 0.035f);
                        QuadBatch.Segment(at - v, at + v * 0.3f, r * 1.2f, c);
                        break;
                    }
                case ParticleShape.Circle: QuadBatch.Disc(at, r, c, 10); break;
                case ParticleShape.Ring: Ring(at, r, MathF.Max(1.5f, r * 0.25f), c); break;
                default: QuadBatch.Rect(at.X - r, at.Y - r, 2 * r, 2 * r, c); break;
            }
        }
    }

    static void Ring(Vector2 c, float radius, float thick, RColor col)
    {
        const int n = 20;
        var prev = c + new Vector2(radius, 0);
        for (int i = 1; i <= n; i++)
        {
            // At i = n the angle is a full turn, which closes the ring.
            float a = 2 * MathF.PI * i / n;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            QuadBatch.Segment(prev, next, thick, col);
            prev = next;
        }
    }
}
