using System.Numerics;
using System.Text.Json;
using Fivestone.Platform.Data;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// Builds a scene's "terrain": rows of characters, each run of one character becoming a piece with a
/// rectangle look and (unless the legend says solid: false) a box collider.
/// </summary>
internal sealed class TerrainBuilder
{
    static readonly HashSet<string> Keys = ["origin", "cell", "rows", "legend"];
    static readonly HashSet<string> LegendKeys = ["color", "outline", "surface", "order", "solid", "tag"];

    readonly ProblemSink _problem;

    public TerrainBuilder(ProblemSink problem) => _problem = problem;

    void Problem(string place, string message) => _problem(place, message);

    public GameObject Build(JsonElement t)
    {
        var root = new GameObject("Terrain");
        var f = FieldReader.Open(t, "terrain", _problem, "an object with origin, cell, rows and legend", Keys);
        if (!f.IsObject) return root;
        Vector3 origin = Vector3.Zero;
        if (f.TryGet("origin", out var o) && !ObjectBuilder.TryVector(o, 3, out origin)) f.Problem("origin", "expected [x, y] of the top-left corner");
        float cell = f.Float("cell", 1f, float.Epsilon, expected: "expected a positive number");
        if (!f.TryGet("rows", out var rows) || rows.ValueKind != JsonValueKind.Array) { f.Problem("rows", "expected an array of strings"); return root; }
        var legend = new Dictionary<char, Piece>();
        if (f.TryGet("legend", out var lg) && lg.ValueKind == JsonValueKind.Object)
        {
            foreach (var e in lg.EnumerateObject())
            {
                string place = $"terrain.legend[\"{e.Name}\"]";
                if (e.Name.Length != 1) { Problem(place, "each key is one character"); continue; }
                var d = FieldReader.Open(e.Value, place, _problem, "an object {color, outline, surface, order, solid, tag}", LegendKeys);
                if (!d.IsObject) continue;
                legend[e.Name[0]] = new Piece(ReadColor(d, "color"), ReadColor(d, "outline"), ReadSurface(d), d.Int("order", 0), d.Bool("solid", true), d.String("tag"));
            }
        }
        else Problem("terrain.legend", "expected an object mapping one character to {color, outline, surface, order, solid, tag}");

        int r = 0;
        foreach (var rowEl in rows.EnumerateArray())
        {
            var row = rowEl.ValueKind == JsonValueKind.String ? rowEl.GetString()! : "";
            if (rowEl.ValueKind != JsonValueKind.String) Problem($"terrain.rows[{r}]", "expected a string");
            int x = 0;
            while (x < row.Length)
            {
                char ch = row[x];
                if (ch is ' ' or '.') { x++; continue; }
                int start = x;
                while (x < row.Length && row[x] == ch) x++;
                if (!legend.TryGetValue(ch, out var def))
                {
                    if (!lg.TryGetProperty(ch.ToString(), out _)) Problem($"terrain.rows[{r}]", $"character '{ch}' at column {start} is not in the legend");
                    continue;
                }
                var piece = new GameObject($"{ch}_{r}_{start}");
                float w = (x - start) * cell;
                piece.Transform.LocalPosition = new Vector3(origin.X + start * cell + w / 2, origin.Y - r * cell - cell / 2, 0);
                var shape = new ShapeRenderer { Shape = ShapeKind.Rect, Size = new Vector2(w, cell), SortingOrder = def.Order };
                if (def.Color is { } c) shape.Color = c;
                if (def.Outline is { } oc) shape.OutlineColor = oc;
                shape.Surface = def.Surface;
                piece.AddComponent(shape);
                if (def.Solid) piece.AddComponent(new BoxCollider2D { Size = new Vector2(w, cell) });
                if (def.Tag != null) piece.Tag = def.Tag;
                piece.Transform.SetParent(root.Transform, keepWorld: false);
            }
            r++;
        }
        return root;
    }

    static Color? ReadColor(FieldReader d, string key)
    {
        if (!d.TryGet(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
        d.Problem(key, $"expected \"#rrggbb\", got {FieldReader.Shown(v)}");
        return null;
    }

    static SurfaceKind ReadSurface(FieldReader d)
    {
        if (!d.TryGet("surface", out var v)) return SurfaceKind.None;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<SurfaceKind>(v.GetString(), ignoreCase: false, out var k) && Enum.IsDefined(k) && !char.IsDigit(v.GetString()![0])) return k;
        d.Problem("surface", $"expected one of {string.Join(", ", Enum.GetNames<SurfaceKind>())}, got {FieldReader.Shown(v)}");
        return SurfaceKind.None;
    }

    readonly record struct Piece(Color? Color, Color? Outline, SurfaceKind Surface, int Order, bool Solid, string? Tag);
}
