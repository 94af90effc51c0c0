using Fivestone.Game.Tests.Flow;
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Hazards;

/// <summary>A real engine with an empty scene and builders for the objects the hazard tests need.</summary>
internal sealed class HazardWorld : IDisposable
{
    public HazardWorld()
    {
        Engine = FlowFixture.NewEngine(scene: "hazards-test");
    }

    public Engine Engine { get; }

    /// <summary>An object of the running scene (a root, or a child of <paramref name="parent"/>), with its components.</summary>
    public GameObject Add(string name, Vector3 position, Action<GameObject>? build = null, GameObject? parent = null, string tag = "")
    {
        var o = Engine.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.LocalPosition = position;
        build?.Invoke(o);
        return o;
    }

    /// <summary>The hero body as the traps expect it: tag, health, rigid body, box and capsule collider.</summary>
    public Hero AddHero(Vector3 position, string tag = "Player")
    {
        var o = new GameObject("Hero") { Tag = tag };
        o.Transform.LocalPosition = position;
        var body = o.AddComponent<Rigidbody2D>();
        var capsule = o.AddComponent<CapsuleCollider2D>();
        var box = o.AddComponent<BoxCollider2D>();
        var health = o.AddComponent<PlayerHealthScript>();
        Engine.Add(o);
        return new Hero(o, body, capsule, box, health);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>
    /// Configuration faults other than those of the hero's own components: the stand-in heroes here carry
    /// no health bars or controller, which the full health component reports as missing.
    /// </summary>
    public static List<string> HazardFaults(Engine engine)
    {
        var list = new List<string>();
        foreach (var f in engine.Faults.Faults)
            if (!f.Place.Contains(", PlayerHealthScript.", StringComparison.Ordinal) && !f.Place.Contains(", MovementScript.", StringComparison.Ordinal))
                list.Add(f.Place + ": " + f.Message);
        return list;
    }

    public List<string> HazardFaults() => HazardFaults(Engine);
}

internal sealed record Hero(GameObject Object, Rigidbody2D Body, CapsuleCollider2D Capsule, BoxCollider2D Box, PlayerHealthScript Health);
