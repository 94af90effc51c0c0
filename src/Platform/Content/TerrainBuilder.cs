using System.Numerics;
using System.Text.Json;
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
    readonly Action<string, string> _problem;

    public TerrainBuilder(Action<string, string> problem) => _problem = problem;

    void Problem(string place, string message) => _problem(place, message);

    public GameObject Build(JsonElement t)
    {
        var root = new GameObject("Terrain");
        if (t.ValueKind != JsonValueKind.Object) { Problem("terrain", "expected an object with origin, cell, rows and legend"); return root; }
        Vector3 origin = Vector3.Zero;
        if (t.TryGetProperty("origin", out var o) && !ObjectBuilder.TryVector(o, 3, out origin)) Problem("terrain.origin", "expected [x, y] of the top-left corner");
        float cell = 1f;
        if (t.TryGetProperty("cell", out var ce) && (ce.ValueKind != JsonValueKind.Number || (cell = ce.GetSingle()) <= 0)) Problem("terrain.cell", "expected a positive number");
        if (!t.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array) { Problem("terrain.rows", "expected an array of strings"); return root; }
        var legend = new Dictionary<char, JsonElement>();
        if (t.TryGetProperty("legend", out var lg) && lg.ValueKind == JsonValueKind.Object)
        {
            foreach (var e in lg.EnumerateObject())
                if (e.Name.Length != 1) Problem($"terrain.legend[\"{e.Name}\"]", "each key is one character");
                else legend[e.Name[0]] = e.Value;
        }
        else Problem("terrain.legend", "expected an object mapping one character to {color, solid, tag, order}");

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
                if (!legend.TryGetValue(ch, out var def)) { Problem($"terrain.rows[{r}]", $"character '{ch}' at column {start} is not in the legend"); continue; }
                var piece = new GameObject($"{ch}_{r}_{start}");
                float w = (x - start) * cell;
                piece.Transform.LocalPosition = new Vector3(origin.X + start * cell + w / 2, origin.Y - r * cell - cell / 2, 0);
                var shape = new ShapeRenderer { Shape = ShapeKind.Rect, Size = new Vector2(w, cell) };
                if (def.TryGetProperty("color", out var col)) { if (col.ValueKind == JsonValueKind.String && Color.TryParse(col.GetString()!, out var cc)) shape.Color = cc; else Problem($"terrain.legend[\"{ch}\"].color", "expected \"#rrggbb\""); }
                if (def.TryGetProperty("outline", out var ol) && ol.ValueKind == JsonValueKind.String && Color.TryParse(ol.GetString()!, out var oc)) shape.OutlineColor = oc;
                if (def.TryGetProperty("order", out var ord) && ord.ValueKind == JsonValueKind.Number) shape.SortingOrder = ord.GetInt32();
                piece.AddComponent(shape);
                bool solid = !def.TryGetProperty("solid", out var so) || so.ValueKind != JsonValueKind.False;
                if (solid) piece.AddComponent(new BoxCollider2D { Size = new Vector2(w, cell) });
                if (def.TryGetProperty("tag", out var tg) && tg.ValueKind == JsonValueKind.String) piece.Tag = tg.GetString()!;
                piece.Transform.SetParent(root.Transform, keepWorld: false);
            }
            r++;
        }
        return root;
    }
}
