using System.Text.Json;
using Fivestone.Platform.Content;
using Fivestone.Platform.Data;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform;

/// <summary>
/// Scene-data readers for the types of layers above content (a colour, a shared physics material). The
/// engine adds them once, so the content reader itself names no rendering or physics type.
/// </summary>
internal static class LayerValueReaders
{
    static readonly string[] MaterialKeys = ["material", "bounciness", "friction"];

    public static void Register()
    {
        ValueReaders.Register(typeof(Color), ReadColor);
        ValueReaders.Register(typeof(PhysicsMaterial2D), ReadMaterial);
    }

    static bool ReadColor(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        if (!Color.TryRead(v, out var c)) return b.Fail(place, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..255", v);
        value = c;
        return true;
    }

    // Materials are shared by name within an engine, so two colliders naming "ball" bounce alike.
    static bool ReadMaterial(ObjectBuilder b, JsonElement v, Type t, string place, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        bool ok = true;
        var f = FieldReader.Open(v, place, (p, m) => { ok = false; b.Problem(p, m); }, "{\"material\": \"name\", \"bounciness\": b, \"friction\": f}", MaterialKeys);
        var name = f.String("material");
        if (f.IsObject && name is null) { f.Problem("material", "missing: expected the material's name"); ok = false; }
        float bounce = f.Float("bounciness", 0f, 0f);
        float friction = f.Float("friction", PhysicsMaterial2D.DefaultFriction, 0f);
        if (!ok) return false;
        value = b.Engine.Physics.SharedMaterial(name!, bounce, friction);
        return true;
    }
}
