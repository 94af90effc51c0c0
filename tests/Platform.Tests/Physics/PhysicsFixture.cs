using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>Writes every contact hook it gets as "enter X", "exit X" or "hit X" (X: the other object's name).</summary>
public class Recorder : Component, ITriggerListener, ICollisionListener
{
    public readonly List<string> Log = new();

    public virtual void OnTriggerEnter(Collider2D other) => Log.Add("enter " + Name(other));
    public void OnTriggerExit(Collider2D other) => Log.Add("exit " + Name(other));
    public void OnCollision(Collision2D contact)
    {
        Log.Add("hit " + Name(contact.OtherCollider));
        LastContact = contact;
    }

    public Collision2D? LastContact { get; private set; }

    /// <summary>Object name, plus the collider kind when the object has several colliders.</summary>
    static string Name(Collider2D c)
    {
        int n = 0;
        foreach (var comp in c.GameObject.Components) if (comp is Collider2D) n++;
        return n > 1 ? c.GameObject.Name + "." + c.GetType().Name : c.GameObject.Name;
    }

    public int Count(string entry) => Log.Count(l => l == entry);
}

/// <summary>A coin: counts a pickup and silences its circle at the first enter, as the game's coins do.</summary>
public sealed class CoinLike : Recorder
{
    public int Picked;

    public override void OnTriggerEnter(Collider2D other)
    {
        base.OnTriggerEnter(other);
        Picked++;
        var circle = GameObject.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Enabled = false;
    }
}

/// <summary>Disables one collider in its per-frame hook once armed (a hit window closing in a frame hook).</summary>
public sealed class FrameDisabler : Component
{
    public Collider2D? Target;
    public bool Armed;

    protected override void OnFrame()
    {
        if (!Armed || Target is null) return;
        Target.Enabled = false;
        Armed = false;
    }
}

/// <summary>Small scene builders for physics tests: a fresh engine, no gravity unless asked for.</summary>
public sealed class PhysicsScene : IDisposable
{
    public readonly Engine E = new();

    public PhysicsScene(bool gravity = false)
    {
        E.NewScene("physics test");
        if (!gravity) E.Physics.Gravity = Vector2.Zero;
    }

    public GameObject Obj(string name, float x, float y, GameObject? parent = null)
    {
        var o = E.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public GameObject Body(string name, float x, float y, BodyType kind = BodyType.Dynamic, GameObject? parent = null)
    {
        var o = Obj(name, x, y, parent);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.BodyType = kind;
        return o;
    }

    public static BoxCollider2D Box(GameObject o, float w, float h, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        b.IsTrigger = trigger;
        return b;
    }

    public static CircleCollider2D Circle(GameObject o, float radius, bool trigger = false)
    {
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>Runs frames (1/60 s each); physics steps at 50 Hz, so two frames hold at least one step.</summary>
    public void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++) E.RunFrame();
    }

    public void Dispose() => E.Dispose();
}
