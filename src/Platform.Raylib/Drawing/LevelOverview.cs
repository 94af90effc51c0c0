using System.Numerics;
using Fivestone.Platform.Physics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// A whole level in one picture at small scale (--overview): the world from its westmost to its eastmost
/// collider, the sky and the layers behind it, no HUD. Drawn into an off-screen texture once, then saved.
/// </summary>
public static class LevelOverview
{
    /// <summary>Pixels per world unit; a long level is drawn smaller so the picture stays under MaxWidth.</summary>
    public const float PixelsPerUnit = 12;
    public const int MaxWidth = 4096;
    /// <summary>What the level cameras show in height (below the pit floors up to the top of a jump off the highest ledge).</summary>
    public const float Bottom = -3.5f, Top = 13f;
    /// <summary>A level's end walls rise to the top of its terrain, one above <see cref="Top"/> in a level of the usual
    /// height; a level that climbs raises its terrain, and the picture grows with it.</summary>
    const float WallAboveTop = 1f;

    public static bool Save(Engine engine, SceneRenderer renderer, string path)
    {
        if (!Bounds(engine, out float west, out float east, out float high)) { engine.Log.Error("overview: the scene has no colliders to frame"); return false; }
        west -= 2; east += 2;
        float top = MathF.Max(Top, high - WallAboveTop);
        float ppu = MathF.Min(PixelsPerUnit, MaxWidth / (east - west));
        int w = (int)MathF.Ceiling((east - west) * ppu), h = (int)MathF.Ceiling((top - Bottom) * ppu);
        var view = new WorldView(new Vector2((west + east) / 2, (top + Bottom) / 2), ppu, w, h);
        var target = RL.LoadRenderTexture(w, h);
        RL.BeginTextureMode(target);
        Rlgl.DisableScissorTest();
        renderer.DrawView(view);
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img); // GL keeps rows bottom first
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool ok = RL.ExportImage(img, full);
        RL.UnloadImage(img);
        RL.UnloadRenderTexture(target);
        if (ok) engine.Log.Write($"overview saved: {full} ({w}x{h})");
        else engine.Log.Error($"overview: could not write '{full}'");
        return ok;
    }

    /// <summary>West and east ends of the playfield: the colliders' objects (terrain, props, enemies, the hero);
    /// and the top of the highest solid one (triggers such as camera zones reach into the sky).</summary>
    static bool Bounds(Engine engine, out float west, out float east, out float high)
    {
        west = float.MaxValue; east = float.MinValue; high = float.MinValue;
        foreach (var c in engine.Components)
        {
            if (c is not Collider2D col || !c.GameObject.ActiveInHierarchy) continue;
            float x = col.Transform.Position.X;
            west = MathF.Min(west, x); east = MathF.Max(east, x);
            if (!col.IsTrigger) high = MathF.Max(high, col.Transform.Position.Y + (col is BoxCollider2D box ? box.Size.Y / 2 : 0));
        }
        return west < east;
    }
}
