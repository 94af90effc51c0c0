/*
 * Checks that building a template from its recipe gives the same result as reading its file, for
 * shipped templates and for whole scenes. The tests make two copies each way and hand the four to
 * TreeComparison, which numbers the parts of each copy and then walks all four in step by
 * reflection. Two copies per way are needed because sharing shows only between siblings. Further
 * tests cover the comparison itself, independence of copies, materials per engine, templates that
 * fail to load or name themselves, and allocation.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

/// <summary>
/// A spawn makes its copy from the template's recipe instead of reading the file again. The copy must be
/// the very copy the file gives: the same objects, components and every field value — private run-time
/// state included — with references pointing into its own copy, and nothing mutable shared between copies
/// that copies from the file do not share too.
/// </summary>
public sealed class TemplateRecipeTests
{
    /// <summary>
    /// One library serves the whole class, so a test that needs other settings makes its own
    /// instead of changing this one.
    /// </summary>
    static readonly ContentLibrary Content = FlowFixture.RealContent();

    /// <summary>
    /// Turns each file path into a template name: enemies/fireball.json under the templates folder
    /// becomes "enemies/fireball", with forward slashes on every system. Ordinal sorting keeps the
    /// case order independent of culture.
    /// </summary>
    public static TheoryData<string> ShippedTemplates()
    {
        var dir = Path.Combine(Content.Root, "templates");
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".json".Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTemplates))]
    public void A_copy_from_the_recipe_is_the_copy_from_the_file_field_by_field(string name)
    {
        using var engine = FlowFixture.NewEngine(content: Content);
        var template = Content.GetTemplate(name);
        // Checked before comparing: without a recipe both pairs would come from the file, and the
        // comparison would pass while proving nothing.
        Assert.True(Content.HasRecipe(name), $"{name} has no recipe: every spawn of it reads the file");
        var file1 = Content.BuildTemplate(name, engine, [name]);
        var file2 = Content.BuildTemplate(name, engine, [name]);
        var recipe1 = template.Build(engine);
        var recipe2 = template.Build(engine);
        new TreeComparison(file1, file2, recipe1, recipe2).Check();
    }

    public static TheoryData<int> BuildScenes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Content.BuildList.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void A_scene_whose_templates_come_from_recipes_is_the_scene_built_from_the_files(int buildIndex)
    {
        var fromFiles = FlowFixture.RealContent();
        // Set on a separate library, because the shared one must go on building instances from
        // recipes for the other side.
        fromFiles.InstancesFromRecipes = false;
        using var a = FlowFixture.NewEngine(content: fromFiles);
        using var b = FlowFixture.NewEngine(content: Content);
        // Each call builds the scene anew, so calling it twice per library gives the sibling
        // copies the sharing check needs.
        List<GameObject> Build(ContentLibrary lib, Engine e) => lib.BuildScene(buildIndex, e)!.Roots.ToList();
        var file1 = Build(fromFiles, a);
        var file2 = Build(fromFiles, a);
        var recipe1 = Build(Content, b);
        var recipe2 = Build(Content, b);
        // Four empty scenes would compare as equal, so an empty build must fail here.
        Assert.NotEmpty(file1);
        new TreeComparison(file1, file2, recipe1, recipe2).Check();
    }

    [Fact]
    public void The_comparison_sees_a_changed_field_and_a_list_two_copies_share()
    {
        using var engine = FlowFixture.NewEngine(content: Content);
        var template = Content.GetTemplate("enemies/fireball");
        GameObject File() => Content.BuildTemplate("enemies/fireball", engine, ["enemies/fireball"]);
        static ShapeRenderer Tail(GameObject o) => o.Find("Tail")!.GetComponent<ShapeRenderer>()!;

        // The untouched copies must pass first; otherwise the failures expected below could come
        // from something other than the planted change.
        new TreeComparison(File(), File(), template.Build(engine), template.Build(engine)).Check();

        var changed = template.Build(engine);
        // One step in one field of the first recipe copy is enough: its value no longer equals
        // that of the file's copies.
        Tail(changed).SortingOrder++;
        Assert.ThrowsAny<Exception>(() => new TreeComparison(File(), File(), changed, template.Build(engine)).Check());

        var one = template.Build(engine);
        var other = template.Build(engine);
        // The values stay equal and only the identity changes: the recipe copies now share a list
        // that the file copies do not, which the sharing check must catch.
        Tail(other).Points = Tail(one).Points;
        Assert.ThrowsAny<Exception>(() => new TreeComparison(File(), File(), one, other).Check());
    }

    [Fact]
    public void Copies_do_not_share_their_lists_and_a_change_to_one_copy_leaves_the_next_as_the_file_has_it()
    {
        using var engine = FlowFixture.NewEngine(content: Content);
        var template = Content.GetTemplate("enemies/fireball");
        var first = template.Build(engine).Find("Tail")!.GetComponent<ShapeRenderer>()!;
        // The values are copied out before the list is changed, so the expected points do not move
        // with it. If copies shared the list, the next one would start with (9, 9).
        var want = first.Points!.ToArray();
        first.Points![0] = new Vector2(9, 9);
        var next = template.Build(engine).Find("Tail")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(want, next.Points);
    }

    [Fact]
    public void A_shared_material_is_the_spawning_engines_own()
    {
        using var a = FlowFixture.NewEngine(content: Content);
        using var b = FlowFixture.NewEngine(content: Content);
        var template = Content.GetTemplate("hazards/rolling_ball");
        // Single makes this throw unless exactly one collider in the tree carries a material, so
        // the result is never an arbitrary pick.
        PhysicsMaterial2D Material(GameObject o)
        {
            var colliders = new List<Collider2D>();
            o.GetComponentsInChildren(colliders);
            return colliders.Select(c => c.Material).Single(m => m != null)!;
        }
        var inA = Material(template.Build(a));
        var inB = Material(template.Build(b));
        // Asking the engine by name must return the very instance on the collider, not merely an
        // equal one. With two engines this shows that a recipe does not carry the first engine's
        // material into the second.
        Assert.Same(a.Physics.SharedMaterial(inA.Name, 0, 0), inA);
        Assert.Same(b.Physics.SharedMaterial(inB.Name, 0, 0), inB);
        Assert.NotSame(inA, inB);
    }

    [Fact]
    public void A_template_with_a_problem_is_read_and_refused_at_every_spawn_and_one_naming_itself_still_spawns()
    {
        // The random suffix keeps simultaneous or interrupted runs from meeting in the same
        // folder.
        var root = Path.Combine(Path.GetTempPath(), "fivestone-recipe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            // SortingOrder is a number, so the text "high" makes the component unreadable while
            // the JSON itself stays valid.
            File.WriteAllText(Path.Combine(root, "templates", "broken.json"),
                """{"root": {"name": "B", "components": [{"type": "ShapeRenderer", "SortingOrder": "high"}]}}""");
            // The template's own component refers back to it by name, the shortest possible cycle.
            File.WriteAllText(Path.Combine(root, "templates", "again.json"),
                """{"root": {"name": "A", "components": [{"type": "FireBallSpawnScript", "fireball": {"template": "again"}}]}}""");
            var lib = new ContentLibrary(root, GameAssembly.CreateRegistry());
            using var engine = FlowFixture.NewEngine(content: lib);

            var broken = lib.GetTemplate("broken");
            Assert.False(lib.HasRecipe("broken"));
            var first = Assert.Throws<ContentException>(() => engine.Spawn(broken, default, default));
            // The second spawn must fail with the same message as the first: a failed attempt must
            // not leave behind something that a later spawn would accept.
            var second = Assert.Throws<ContentException>(() => engine.Spawn(broken, default, default));
            Assert.Contains("SortingOrder", first.Message);
            Assert.Equal(first.Message, second.Message);

            var again = lib.GetTemplate("again");
            Assert.True(lib.HasRecipe("again"));
            var copy = engine.Spawn(again, default, default);
            // The field holds the template, not a built copy of it, which is why the
            // self-reference does not build without end.
            Assert.Same(again, copy.GetComponent<FireBallSpawnScript>()!.fireball);
        }
        finally
        {
            // Runs even when an assertion fails. The engine is declared inside the try block, so
            // it is disposed before its folder goes.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_copy_from_the_recipe_allocates_a_fraction_of_one_from_the_file()
    {
        using var engine = FlowFixture.NewEngine(content: Content);
        var template = Content.GetTemplate("enemies/fireball");
        // One unmeasured build each way first, so that compilation and first-use caches do not
        // count against either side.
        template.Build(engine);
        Content.BuildTemplate("enemies/fireball", engine, ["enemies/fireball"]);
        // The quietest of three of each: a runtime one-off under load lands in one window only.
        long recipe = long.MaxValue, file = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // Counts this thread's allocations only, so tests running in parallel do not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            template.Build(engine);
            recipe = Math.Min(recipe, GC.GetAllocatedBytesForCurrentThread() - before);
            before = GC.GetAllocatedBytesForCurrentThread();
            Content.BuildTemplate("enemies/fireball", engine, ["enemies/fireball"]);
            file = Math.Min(file, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // About 2.2 KB against 19 KB: what is left is the objects themselves.
        Assert.True(recipe * 5 < file, $"recipe copy {recipe} B, file copy {file} B");
    }

    /// <summary>
    /// Walks two copies from the file and two from the recipe side by side: every object's name, tag,
    /// activation, placement, parent and components, and every instance field of every component, deeply.
    /// References into a copy must point at the same place in the other copy; a mutable object two recipe
    /// copies share must be shared by the two file copies too.
    /// </summary>
    internal sealed class TreeComparison
    {
        /// <summary>
        /// Slots 0 and 1 are the file's copies, 2 and 3 the recipe's. Every four-element array
        /// below keeps this order, and slot 0 is the one the others are measured against.
        /// </summary>
        readonly List<GameObject>[] _objects = new List<GameObject>[4];

        /// <summary>Fields left out of the walk (what is meant to differ, told apart elsewhere).</summary>
        public Func<FieldInfo, bool> Skip { get; init; } = IsKeeper;

        /// <summary>Where a spawned copy of a reused template goes once destroyed: a spawn's mark, which a copy built from the file has not.</summary>
        public static bool IsKeeper(FieldInfo f) => f.Name == "<Pool>k__BackingField";

        /// <summary>Maps and sets compared by their entries in order, not by their inner arrays (one emptied and refilled is the same map).</summary>
        public bool CollectionsByContent { get; init; }
        /// <summary>
        /// Gives each object, transform and component its number within its own copy. Equal numbers
        /// mean the same place, which is how references into different copies can be compared.
        /// </summary>
        readonly Dictionary<object, int>[] _places = new Dictionary<object, int>[4];
        /// <summary>
        /// Holds the objects of the first recipe copy already walked, which ends cycles and avoids
        /// repeated work.
        /// </summary>
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

        public TreeComparison(GameObject file1, GameObject file2, GameObject recipe1, GameObject recipe2)
            : this([file1], [file2], [recipe1], [recipe2]) { }

        /// <summary>Whole scenes: every root of each, in order.</summary>
        public TreeComparison(IReadOnlyList<GameObject> file1, IReadOnlyList<GameObject> file2, IReadOnlyList<GameObject> recipe1, IReadOnlyList<GameObject> recipe2)
        {
            IReadOnlyList<GameObject>[] roots = [file1, file2, recipe1, recipe2];
            for (int i = 0; i < 4; i++)
            {
                _objects[i] = new List<GameObject>();
                foreach (var root in roots[i]) Flatten(root, _objects[i]);
                // Keyed by identity, so a type with its own Equals cannot make two parts fall
                // together.
                _places[i] = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
                int k = 0;
                foreach (var o in _objects[i])
                {
                    // Numbers run on through the copy: a root with two components takes 0, its
                    // transform 1, the components 2 and 3, and its first child 4.
                    _places[i][o] = k++;
                    _places[i][o.Transform] = k++;
                    foreach (var c in o.Components) _places[i][c] = k++;
                }
            }
        }

        /// <summary>
        /// Lists a parent before its children and keeps sibling order, so the same index means the
        /// same object in copies of the same shape.
        /// </summary>
        static void Flatten(GameObject o, List<GameObject> into)
        {
            into.Add(o);
            foreach (var c in o.Transform.Children) Flatten(c.GameObject, into);
        }

        public void Check()
        {
            int n = _objects[0].Count;
            // The counts must agree before anything else, since the loop below uses one index for
            // all four lists.
            for (int i = 1; i < 4; i++) Assert.Equal(n, _objects[i].Count);
            for (int k = 0; k < n; k++)
            {
                var o = new[] { _objects[0][k], _objects[1][k], _objects[2][k], _objects[3][k] };
                var path = o[0].Path;
                for (int i = 1; i < 4; i++)
                {
                    Assert.Equal(o[0].Name, o[i].Name);
                    Assert.Equal(o[0].Tag, o[i].Tag);
                    Assert.Equal(o[0].ActiveSelf, o[i].ActiveSelf);
                    // Also guards the component loop below, which indexes all four by the first
                    // copy's count.
                    Assert.Equal(o[0].Components.Count, o[i].Components.Count);
                }
                Walk(o.Select(x => (object?)x).ToArray(), path, 0);
                Walk(o.Select(x => (object?)x.Transform).ToArray(), path + " Transform", 0);
                for (int c = 0; c < o[0].Components.Count; c++)
                    Walk(o.Select(x => (object?)x.Components[c]).ToArray(), $"{path} {o[0].Components[c].GetType().Name}", 0);
            }
        }

        /// <summary>Fields of a copy's own object (a transform, a component): compared member by member.</summary>
        void Walk(object?[] v, string path, int depth)
        {
            // Expects four non-null values. Types are compared exactly, because the fields are
            // read through the first value's type.
            var type = v[0]!.GetType();
            for (int i = 1; i < 4; i++) Assert.True(type == v[i]!.GetType(), $"{path}: {type.Name} against {v[i]!.GetType().Name}");
            if (!_seen.Add(v[2]!)) return;
            // Climbs the base types one by one, because reflection on a derived type does not
            // return the private fields its bases declare.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!Skip(f)) Value(v.Select(x => f.GetValue(x)).ToArray(), $"{path}.{f.Name}", depth + 1);
        }

        /// <summary>
        /// Compares one value across the four copies. The order of cases matters: references into
        /// the copy are settled by place first, then plain values and structs, and only then are
        /// sharing and contents of other objects examined.
        /// </summary>
        void Value(object?[] v, string path, int depth)
        {
            if (v[0] is null)
            {
                for (int i = 1; i < 4; i++) Assert.True(v[i] is null, $"{path}: null in the file's copy, {v[i]} in copy {i}");
                return;
            }
            for (int i = 1; i < 4; i++) Assert.True(v[i] != null && v[i]!.GetType() == v[0]!.GetType(), $"{path}: {v[0]!.GetType().Name} against {v[i]?.GetType().Name ?? "null"}");
            var type = v[0]!.GetType();

            // Objects of the copy itself: the same place in each.
            if (_places[0].TryGetValue(v[0]!, out int place))
            {
                for (int i = 1; i < 4; i++)
                    Assert.True(_places[i].TryGetValue(v[i]!, out int p) && p == place, $"{path}: does not point at the same place of its own copy");
                return;
            }
            // The reverse case: the file's copy refers to something outside itself, so a reference
            // into the copy is wrong in the others.
            for (int i = 1; i < 4; i++)
                Assert.False(_places[i].ContainsKey(v[i]!), $"{path}: points into copy {i} where the file's copy points outside it");

            if (type.IsPrimitive || type.IsEnum || v[0] is string or decimal or Type or MemberInfo)
            {
                for (int i = 1; i < 4; i++) Assert.True(Equals(v[0], v[i]), $"{path}: {v[0]} against {v[i]}");
                return;
            }
            // Compared as text, ahead of the struct case, which would otherwise follow its fields
            // into the parsed document behind it.
            if (v[0] is JsonElement je)
            {
                for (int i = 1; i < 4; i++) Assert.Equal(je.GetRawText(), ((JsonElement)v[i]!).GetRawText());
                return;
            }
            if (type.IsValueType)
            {
                // Structs: field by field, so one holding a reference is followed too.
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                // A struct of plain numbers, such as a Vector2 with its two floats, holds no
                // reference to follow, so Equals settles it.
                if (fields.Length == 0 || fields.All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum))
                {
                    for (int i = 1; i < 4; i++) Assert.True(Equals(v[0], v[i]), $"{path}: {v[0]} against {v[i]}");
                    return;
                }
                foreach (var f in fields) Value(v.Select(x => f.GetValue(x)).ToArray(), $"{path}.{f.Name}", depth + 1);
                return;
            }

            // Anything else is a reference: what the file's copies share, the recipe's copies share, and no more.
            bool fileShares = ReferenceEquals(v[0], v[1]), recipeShares = ReferenceEquals(v[2], v[3]);
            // Works on pairs: a list made afresh for each file copy but handed to both recipe
            // copies gives false against true and fails, even if the contents match.
            Assert.True(fileShares == recipeShares, $"{path}: shared by {(fileShares ? "the file's copies only" : "the recipe's copies only")}");
            // Handled before contents are compared: two libraries hold different Template objects,
            // so names must match across the pairs and identity only within each.
            if (v[0] is Template t)
            {
                // One per name in a library (the copies compared may come from two libraries).
                for (int i = 1; i < 4; i++) Assert.Equal(t.Name, ((Template)v[i]!).Name);
                Assert.Same(v[0], v[1]);
                Assert.Same(v[2], v[3]);
                return;
            }
            // If each pair shares its own instance but the two differ, as with materials of two
            // engines, this does not return and the contents are compared below.
            if (fileShares && ReferenceEquals(v[0], v[2])) return; // one shared thing (a material, a static default)
            // The same method must be called, and its target is followed like any other value, so
            // a handler bound to a component must be bound to that component in its own copy.
            if (v[0] is Delegate d)
            {
                for (int i = 1; i < 4; i++) Assert.Equal(d.Method, ((Delegate)v[i]!).Method);
                Value(v.Select(x => ((Delegate)x!).Target).ToArray(), path + ".Target", depth + 1);
                return;
            }
            // Takes arrays as well as lists, element by element, so unused slots at the end of a
            // list's inner array are not compared.
            if (v[0] is IList list)
            {
                for (int i = 1; i < 4; i++) Assert.True(((IList)v[i]!).Count == list.Count, $"{path}: {list.Count} items against {((IList)v[i]!).Count}");
                for (int k = 0; k < list.Count; k++) Value(v.Select(x => ((IList)x!)[k]).ToArray(), $"{path}[{k}]", depth + 1);
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    // Reading by element would hide a different reserve of space, so the capacity
                    // is compared separately.
                    var capacity = type.GetProperty("Capacity")!;
                    for (int i = 1; i < 4; i++) Assert.True(Equals(capacity.GetValue(v[0]), capacity.GetValue(v[i])), $"{path}: capacity");
                }
                return;
            }
            // Lists and arrays have returned already, leaving types such as Dictionary and
            // HashSet. Their entries must come out in the same order; a dictionary's entries are
            // structs, so key and value are then compared as fields.
            if (CollectionsByContent && v[0] is IEnumerable and not IList && type.Namespace == "System.Collections.Generic")
            {
                var items = v.Select(x => ((IEnumerable)x!).Cast<object?>().ToList()).ToArray();
                for (int i = 1; i < 4; i++) Assert.True(items[i].Count == items[0].Count, $"{path}: {items[0].Count} entries against {items[i].Count}");
                for (int k = 0; k < items[0].Count; k++) Value(items.Select(x => x[k]).ToArray(), $"{path}[{k}]", depth + 1);
                return;
            }
            // Fails rather than stops quietly, so a deep chain cannot pass without having been
            // compared.
            Assert.True(depth < 12, $"{path}: too deep");
            Walk(v, path, depth);
        }
    }
}
