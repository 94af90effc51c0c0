/*
 * Turns the terrain JSON of a scene into a small tree of game objects: one root, with a child for
 * each unbroken run of a legend character within a row. Build first resolves the two component
 * types through Part, then reads the legend into a table of Piece values, then walks the rows and
 * makes the children from that table. Problems go to the builder and reading goes on where it can,
 * so one pass can report several. A root is returned even when the data is refused, and then it
 * has no children.
 */
using System.Numerics;
using System.Text.Json;
using Fivestone.Platform.Data;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Content;

/// <summary>
/// Builds a scene's "terrain": rows of characters, each run of one character becoming a piece with a
/// rectangle look ("ShapeRenderer") and, unless the legend says solid: false, a box collider
/// ("BoxCollider2D"). Both come from the component registry and are filled through their data fields,
/// like components written in a scene file.
/// </summary>
internal sealed class TerrainBuilder
{
    static readonly HashSet<string> Keys = ["origin", "cell", "rows", "legend"];
    static readonly HashSet<string> LegendKeys = ["color", "outline", "surface", "order", "solid", "tag"];

    // Legend keys that are the look's fields by other names; each is read as that field's type.
    static readonly (string Key, string Field)[] LookFields = [("color", "Color"), ("outline", "OutlineColor"), ("surface", "Surface")];

    readonly ObjectBuilder _b;

    public TerrainBuilder(ObjectBuilder builder) => _b = builder;

    void Problem(string place, string message) => _b.Problem(place, message);

    public GameObject Build(JsonElement t)
    {
        var root = new GameObject("Terrain");
        var f = FieldReader.Open(t, "terrain", Problem, "an object with origin, cell, rows and legend", Keys);
        if (!f.IsObject) return root;
        var look = Part("ShapeRenderer");
        // Both types are looked up before either is tested, so two missing ones are reported in
        // one pass. The collider type is needed even when no legend entry is solid.
        var solid = Part("BoxCollider2D");
        if (look is null || solid is null) return root;
        Vector3 origin = Vector3.Zero;
        if (f.TryGet("origin", out var o) && !ObjectBuilder.TryVector(o, 3, out origin)) f.Problem("origin", "expected [x, y] of the top-left corner");
        // float.Epsilon is the smallest positive float, so zero and negative sizes are refused and
        // 1 is used instead.
        float cell = f.Float("cell", 1f, float.Epsilon, expected: "expected a positive number");
        if (!f.TryGet("rows", out var rows) || rows.ValueKind != JsonValueKind.Array) { f.Problem("rows", "expected an array of strings"); return root; }
        var legend = new Dictionary<char, Piece>();
        if (f.TryGet("legend", out var lg) && lg.ValueKind == JsonValueKind.Object)
        {
            foreach (var e in lg.EnumerateObject())
            {
                string place = $"terrain.legend[\"{e.Name}\"]";
                if (e.Name.Length != 1) { Problem(place, "each key is one character"); continue; }
                var d = FieldReader.Open(e.Value, place, Problem, "an object {color, outline, surface, order, solid, tag}", LegendKeys);
                if (!d.IsObject) continue;
                var fields = new List<(Member, object?)>();
                foreach (var (key, field) in LookFields)
                    if (d.TryGet(key, out var v) && look.Value.Members.Find(field) is { } m && ValueReaders.TryRead(_b, v, m.Type, d.At(key), out var value))
                        fields.Add((m, value));
                // A look field that failed to read is not in the list, so the new component keeps
                // its own value for it. A character given twice takes its last entry.
                legend[e.Name[0]] = new Piece(fields, d.Int("order", 0), d.Bool("solid", true), d.String("tag"));
            }
        }
        else Problem("terrain.legend", "expected an object mapping one character to {color, outline, surface, order, solid, tag}");

        var shapeField = look.Value.Members.Find("Shape");
        // Parsed once and reused for the pieces. It stays null when the look has no enum field
        // named Shape, and the shape is then left as created.
        object? rect = shapeField is { Type.IsEnum: true } ? Enum.Parse(shapeField.Type, "Rect") : null;
        int r = 0;
        foreach (var rowEl in rows.EnumerateArray())
        {
            // A row that is not a string counts as empty but still advances r, so the rows below
            // it keep their height.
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
                    // An entry that was present but not an object was reported when it was opened;
                    // this lookup in the raw JSON keeps it from being reported again for each run
                    // that uses it.
                    if (!lg.TryGetProperty(ch.ToString(), out _)) Problem($"terrain.rows[{r}]", $"character '{ch}' at column {start} is not in the legend");
                    continue;
                }
                var piece = new GameObject($"{ch}_{r}_{start}");
                float w = (x - start) * cell;
                var size = new Vector2(w, cell);
                // The position is the piece's centre, while origin is the top-left corner and rows
                // go down in Y. With origin (0, 0) and cell 1, "..###" as row 2 gives start 2 and
                // w 3, so the centre is (3.5, -2.5).
                piece.Transform.LocalPosition = new Vector3(origin.X + start * cell + w / 2, origin.Y - r * cell - cell / 2, 0);
                var shape = look.Value.New();
                if (rect != null) shapeField!.Set(shape, rect);
                look.Value.Set(shape, "Size", size);
                look.Value.Set(shape, "SortingOrder", def.Order);
                foreach (var (m, value) in def.Fields) m.Set(shape, value);
                piece.AddComponent(shape);
                if (def.Solid)
                {
                    var box = solid.Value.New();
                    solid.Value.Set(box, "Size", size);
                    piece.AddComponent(box);
                }
                if (def.Tag != null) piece.Tag = def.Tag;
                piece.Transform.SetParent(root.Transform, keepWorld: false);
            }
            r++;
        }
        return root;
    }

    PartType? Part(string name)
    {
        if (_b.Content.Registry.TryGet(name, out var type)) return new PartType(type, TypeFacts.Of(type).Members);
        Problem("terrain", $"terrain needs the component type '{name}', which is not registered");
        return null;
    }

    readonly record struct PartType(Type Type, MemberTable Members)
    {
        public Component New() => (Component)Activator.CreateInstance(Type)!;
        /// <summary>
        /// A field name the component type lacks is skipped without a report.
        /// </summary>
        public void Set(Component c, string field, object value) => Members.Find(field)?.Set(c, value);
    }

    readonly record struct Piece(List<(Member Field, object? Value)> Fields, int Order, bool Solid, string? Tag);
}
