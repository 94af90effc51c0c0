using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Fivestone.App.Tests.Window;

/// <summary>
/// A terrain face's pattern (soil specks, stones, the grass's dark dots) stays inside its block: a speck at a
/// block's end used to hang over the ditch beside it.
/// </summary>
public class SurfaceEdgeTests : IClassFixture<SharedWindow>
{
    [DisplayTheory]
    [InlineData(SurfaceKind.Soil, 0f)]
    [InlineData(SurfaceKind.Soil, 0.37f)]
    [InlineData(SurfaceKind.Ash, 0.11f)]
    [InlineData(SurfaceKind.Grass, 0.23f)]
    public void Nothing_of_a_blocks_pattern_shows_in_the_ditch_beside_it(SurfaceKind kind, float cameraX)
    {
        var background = new Color(255, 0, 255);
        using var engine = new Engine();
        engine.NewScene("ditches");
        var camera = engine.CreateObject("Camera").AddComponent<Camera2D>();
        camera.Background = background;
        camera.ViewHeight = 12;
        camera.Transform.Position = new Vector3(cameraX, 0, 0);
        var terrain = engine.CreateObject("Terrain");
        // Blocks 1.5 wide with 1.5-wide ditches between them: many block ends, each with its own specks.
        var ditches = new List<(float From, float To)>();
        for (int i = -6; i < 6; i++)
        {
            float x0 = i * 3f;
            var o = engine.CreateObject("Block" + i, terrain);
            o.Transform.Position = new Vector3(x0 + 0.75f, -2, 0);
            var s = o.AddComponent<ShapeRenderer>();
            (s.Shape, s.Size, s.Color, s.Surface) = (ShapeKind.Rect, new Vector2(1.5f, 4), new Color(120, 90, 60), kind);
            ditches.Add((x0 + 1.5f, x0 + 3f));
        }
        engine.RunFrame();
        using var renderer = new SceneRenderer(engine, fontPath: null) { KeepLayerPictures = false };
        var (px, _) = LayerTilesTests.Frames(renderer, 2);

        // 60 px a unit (a view 12 high in a 720-high screen); rows of the blocks' bodies, clear of the grass's tufts.
        const float Ppu = 60;
        int marks = 0;
        foreach (var (from, to) in ditches)
        {
            // One pixel in from each side: the block's own edge may fall across the boundary pixel.
            for (float vx = 640 + (from - cameraX) * Ppu + 1.5f; vx < 640 + (to - cameraX) * Ppu - 1.5f; vx++)
                for (float vy = 360 + 0.6f * Ppu; vy < 360 + 3.9f * Ppu; vy += 2)
                {
                    if (vx < 0 || vx >= 1280) continue;
                    if (LayerTilesTests.At(px, new Vector2(vx, vy)) != (255 << 16 | 0 << 8 | 255)) marks++;
                }
        }
        Assert.True(marks == 0, $"{marks} pixels of the pattern lie in the ditches");
    }
}
