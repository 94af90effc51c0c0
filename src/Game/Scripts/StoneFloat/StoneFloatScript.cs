using Fivestone.Platform.Animation;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A stone that settles when the object named <see cref="col1Name"/> reaches it: the stone becomes
/// static, its animation starts and the arriving object is removed. Names, not tags, are compared.
/// </summary>
public class StoneFloatScript : Component, ITriggerListener
{
    /// <summary>Replaced at creation by the first animation controller on the stone or below it.</summary>
    public Animator? anim;

    /// <summary>Replaced at creation by the stone's own rigid body.</summary>
    public Rigidbody2D? rig2D;

    /// <summary>Exact, case-sensitive name of the object that settles the stone.</summary>
    public string col1Name = "";

    protected override void OnCreate()
    {
        anim = GameObject.GetComponentInChildren<Animator>();
        if (anim is null) throw new ConfigurationException($"no Animator on '{GameObject.Path}' or below it");
        anim.Enabled = false;
        rig2D = GameObject.GetComponent<Rigidbody2D>();
    }

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        var arriving = other.GameObject;
        if (!string.Equals(arriving.Name, col1Name, StringComparison.Ordinal)) return;
        (rig2D ?? throw new ConfigurationException($"'{GameObject.Path}' has no Rigidbody2D")).BodyType = BodyType.Static;
        (anim ?? throw new ConfigurationException($"no Animator on '{GameObject.Path}' or below it")).Enabled = true;
        Destroy(arriving);
    }
}
