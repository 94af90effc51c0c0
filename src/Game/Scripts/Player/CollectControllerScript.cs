using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// On the hero body: an attack while a stone power is armed fires that colour's burst 0.3 s into the
/// attack and ends the power 1 s later.
/// </summary>
public sealed class CollectControllerScript : Component
{
    public GameObject? specialPowerBl;
    public GameObject? specialPowerRe;
    public GameObject? specialPowerYe;
    public GameObject? specialPowerBr;
    public GameObject? specialPowerGr;
    MovementScript? moveScript;
    CollectScript? collectS;

    protected override void OnCreate()
    {
        HideAll();
        moveScript = GameObject.GetComponent<MovementScript>();
        var hud = Engine.FindWithTag(Tags.Canv)
            ?? throw new ConfigurationException("no object tagged \"Canv\" (the stone HUD) in the scene");
        collectS = hud.GetComponent<CollectScript>();
        // A copy a frame for the 1.3 s each runs: made now rather than during the first armed attack.
        PrepareSequence(StartPowerAct(), 80, nameof(StartPowerAct));
    }

    protected override void OnFrame()
    {
        var move = Need(moveScript, "MovementScript on the hero body");
        // One copy per frame of the attack move: the copies are meant to overlap, each on its own clock.
        // The lock is only asked for during an attack.
        if (move.isfightOn && Need(collectS, "CollectScript on the \"Canv\" object").once)
            StartSequence(StartPowerAct(), nameof(StartPowerAct));
    }

    StepSequence? _startPowerAct;

    // Built once: the overlapping copies are started again as they end, so an attack makes no garbage.
    StepSequence StartPowerAct() => _startPowerAct ??= new StepSequence()
        .Wait(0.3f)
        .Then(() =>
        {
            // Read now, not when the copy began: a power armed meanwhile is the one that fires.
            switch (CollectScript.cPoint)
            {
                case 1: Burst(1).SetActive(true); break;
                case 2: Burst(2).SetActive(true); break;
                case 3: Burst(3).SetActive(true); break;
                case 4: Burst(4).SetActive(true); break;
                case 5: Burst(5).SetActive(true); break;
            }
        })
        .Wait(1f)
        .Then(() =>
        {
            HideAll();
            CollectScript.cPoint = 0;
        });

    void HideAll()
    {
        for (int n = 1; n <= 5; n++) Burst(n).SetActive(false);
    }

    GameObject Burst(int colour) => colour switch
    {
        1 => Need(specialPowerBl, nameof(specialPowerBl)),
        2 => Need(specialPowerRe, nameof(specialPowerRe)),
        3 => Need(specialPowerYe, nameof(specialPowerYe)),
        4 => Need(specialPowerBr, nameof(specialPowerBr)),
        _ => Need(specialPowerGr, nameof(specialPowerGr)),
    };
}
