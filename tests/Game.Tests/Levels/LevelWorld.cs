/*
 * Loads a real scene into an engine for the level tests and answers whether a point of a level's
 * terrain is solid. Load builds an engine over the shared content, asserts that the scene loaded,
 * and hands back a world that owns the engine until Dispose. Tests then place the hero, set the
 * stick and run frames, in that order. TerrainGrid reads the terrain from the level's JSON itself
 * and needs no engine, so a test can find ditches and crates before it loads the scene.
 */
using System.Numerics;
using System.Text.Json;
using Fivestone.Game.Tests.Flow;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Levels;

/// <summary>A shipped scene loaded into a quiet engine, with look-ups over every object in it.</summary>
internal sealed class LevelWorld : IDisposable
{
    /// <summary>
    /// Static, so the worlds share one library and whatever it keeps between scenes; the engine and
    /// preferences belong to each world.
    /// </summary>
    public static readonly ContentLibrary Content = FlowFixture.RealContent();

    public readonly Engine Engine;
    public readonly PreferenceStore Prefs;

    LevelWorld(Engine engine, PreferenceStore prefs)
    {
        Engine = engine;
        Prefs = prefs;
    }

    /// <summary>Loads a scene by file (relative to the content folder) or by build index.</summary>
    public static LevelWorld Load(string file, PreferenceStore? prefs = null)
    {
        prefs ??= new PreferenceStore();
        var e = FlowFixture.NewEngine(prefs, Content);
        Assert.True(e.LoadSceneNow(file), e.FaultText());
        return new LevelWorld(e, prefs);
    }

    public static LevelWorld Load(int buildIndex, PreferenceStore? prefs = null)
    {
        prefs ??= new PreferenceStore();
        var e = FlowFixture.NewEngine(prefs, Content);
        Assert.True(e.LoadSceneNow(buildIndex), e.FaultText());
        return new LevelWorld(e, prefs);
    }

    public void Dispose() => Engine.Dispose();

    public void Frames(int n) => Engine.Frames(n);

    public GameObject Obj(string path) => Engine.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    /// <summary>Every object of the scene, active or not, parents before children.</summary>
    public List<GameObject> AllObjects()
    {
        var list = new List<GameObject>();
        void Walk(GameObject o)
        {
            list.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.GameObject);
        }
        foreach (var r in Engine.Scene!.RootObjects) Walk(r);
        return list;
    }

    /// <summary>
    /// One list is passed to GetComponents for each object, so this relies on that call adding to
    /// the list rather than clearing it.
    /// </summary>
    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects()) o.GetComponents(list);
        return list;
    }

    public GameObject Hero => Engine.FindWithTag("Player")!;

    /// <summary>Puts the hero somewhere else, standing, as a level start there would.</summary>
    public void PlaceHero(float x, float y)
    {
        // The velocity is cleared along with the move; otherwise a fall or run from the old place
        // would carry on at the new one.
        Hero.Transform.Position = new Vector3(x, y, 0);
        Hero.GetComponent<Fivestone.Platform.Physics.Rigidbody2D>()!.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Both axes are written on each call, so Stick(1f) after Stick(1f, 1f) lets go of jump while
    /// still holding right.
    /// </summary>
    public void Stick(float horizontal, float vertical = 0f)
    {
        Engine.Input.SetAxis("test", "Horizontal", horizontal);
        Engine.Input.SetAxis("test", "Vertical", vertical);
    }
}

/// <summary>The terrain grid of a level file: which cells are solid.</summary>
internal sealed class TerrainGrid
{
    readonly string[] _rows;
    readonly float _ox, _oy;

    public TerrainGrid(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(FlowFixture.RealContentRoot(), file)));
        var t = doc.RootElement.GetProperty("terrain");
        _ox = t.GetProperty("origin")[0].GetSingle();
        _oy = t.GetProperty("origin")[1].GetSingle();
        _rows = t.GetProperty("rows").EnumerateArray().Select(r => r.GetString()!).ToArray();
    }

    public bool Solid(float x, float y)
    {
        // Rows count downwards from the origin's height: with origin (0, 10), the point (2.5, 8.5)
        // gives column 2, row 1. Floor, unlike a plain cast, keeps -0.5 out of cell 0.
        int col = (int)MathF.Floor(x - _ox), row = (int)MathF.Floor(_oy - y);
        // Tested before the columns, so above the grid is open even beyond its sides, while past
        // the sides or below the last row counts as solid.
        if (row < 0) return false;
        if (row >= _rows.Length || col < 0 || col >= _rows[row].Length) return true;
        return _rows[row][col] != '.';
    }
}
