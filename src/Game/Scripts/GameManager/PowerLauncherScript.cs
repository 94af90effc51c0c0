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
        once1 = RunSlot(once1, enemyFinish1, zems1, pos1, nameof(zems1), nameof(pos1));
        once2 = RunSlot(once2, enemyFinish2, zems2, pos2, nameof(zems2), nameof(pos2));
        once3 = RunSlot(once3, enemyFinish3, zems3, pos3, nameof(zems3), nameof(pos3));
    }

    // Field names are passed as constants: a name built here would allocate every frame.
    bool RunSlot(bool armed, GameObject? enemy, Template? zems, GameObject? pos, string zemsName, string posName)
    {
        if (!armed) return false;
        var marker = Need(pos, posName);
        if (Ref.IsGone(enemy))
        {
            Spawn(Need(zems, zemsName), marker.Transform.Position, marker.Transform.EulerAngles);
            return false;
        }
        marker.Transform.Position = enemy!.Transform.Position;
        return true;
    }
}
