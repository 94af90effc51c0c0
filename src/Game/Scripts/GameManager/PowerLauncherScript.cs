using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Three independent slots; each keeps a marker on its enemy while it lives and spawns a template at the
/// marker on the first frame the enemy is found gone.
/// </summary>
public sealed class PowerLauncherScript : Component
{
    public GameObject? enemyFinish1;
    public GameObject? enemyFinish2;
    public GameObject? enemyFinish3;
    public bool once1;
    public bool once2;
    public bool once3;
    public Template? zems1;
    public Template? zems2;
    public Template? zems3;
    public GameObject? pos1;
    public GameObject? pos2;
    public GameObject? pos3;

    protected override void OnFrame()
    {
        // A fault in one slot stops the frame there; the failed slot stays armed and tries again next frame.
        once1 = RunSlot(once1, enemyFinish1, zems1, pos1, 1);
        once2 = RunSlot(once2, enemyFinish2, zems2, pos2, 2);
        once3 = RunSlot(once3, enemyFinish3, zems3, pos3, 3);
    }

    // Named once: building "pos" + slot every frame allocated a string per slot per frame.
    static readonly string[] PosNames = ["pos0", "pos1", "pos2", "pos3"];
    static readonly string[] ZemsNames = ["zems0", "zems1", "zems2", "zems3"];

    bool RunSlot(bool armed, GameObject? enemy, Template? zems, GameObject? pos, int slot)
    {
        if (!armed) return false;
        var marker = Need(pos, PosNames[slot]);
        if (Ref.IsGone(enemy))
        {
            Spawn(Need(zems, ZemsNames[slot]), marker.Transform.Position, marker.Transform.EulerAngles);
            return false;
        }
        marker.Transform.Position = enemy!.Transform.Position;
        return true;
    }
}
