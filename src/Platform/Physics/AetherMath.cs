using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Fivestone.Platform.Physics;

/// <summary>Conversions between the game's numbers and Aether's (Aether has its own vector type).</summary>
internal static class AetherMath
{
    public const float RadToDeg = 180f / MathF.PI;

    public static AVec A(Vector2 v) => new(v.X, v.Y);
    public static Vector2 V(AVec v) => new(v.X, v.Y);
    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    public static float SafeMass(float m) => m > 0 && float.IsFinite(m) ? m : 1f;

    public static ABodyType ToAether(BodyType k) => k switch
    {
        BodyType.Dynamic => ABodyType.Dynamic,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    /// <summary>
    /// A fixture's bounds where its body is now. (The fixture's own stored bounds are not refreshed when a
    /// body is placed by hand, so they are computed from the shape.)
    /// </summary>
    public static void Bounds(AFixture f, out nkast.Aether.Physics2D.Collision.AABB box)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out box, ref xf, 0);
    }
}
