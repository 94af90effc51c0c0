using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// The stone HUD: one button per colour, shown while stones of that colour are held, with the count on
/// it. A press spends a stone and arms that colour's power for 5 s; while armed no other stone is used.
/// Sits on the HUD object tagged "Canv".
/// </summary>
public sealed class CollectScript : Component
{
    public int powerBl;
    public int powerRe;
    public int powerYe;
    public int powerBr;
    public int powerGr;
    public GameObject? p1;
    Label? p1Text;
    public GameObject? p2;
    Label? p2Text;
    public GameObject? p3;
    Label? p3Text;
    public GameObject? p4;
    Label? p4Text;
    public GameObject? p5;
    Label? p5Text;
    public bool once;
    public static int cPoint;
    public GameObject? powerOnEff1;
    public GameObject? powerOnEff2;
    public GameObject? powerOnEff3;
    public GameObject? powerOnEff4;
    public GameObject? powerOnEff5;

    protected override void OnCreate()
    {
        powerBl = 0;
        powerRe = 0;
        powerYe = 0;
        powerBr = 0;
        powerGr = 0;
        p1Text = Need(p1, nameof(p1)).GetComponentInChildren<Label>();
        p2Text = Need(p2, nameof(p2)).GetComponentInChildren<Label>();
        p3Text = Need(p3, nameof(p3)).GetComponentInChildren<Label>();
        p4Text = Need(p4, nameof(p4)).GetComponentInChildren<Label>();
        p5Text = Need(p5, nameof(p5)).GetComponentInChildren<Label>();
        Effect(1).SetActive(false);
        Effect(2).SetActive(false);
        Effect(3).SetActive(false);
        Effect(4).SetActive(false);
        Effect(5).SetActive(false);
    }

    protected override void OnFrame()
    {
        powerBl = LevelCollectPoint.collectBl;
        powerRe = LevelCollectPoint.collectRe;
        powerYe = LevelCollectPoint.collectYe;
        powerBr = LevelCollectPoint.collectBr;
        powerGr = LevelCollectPoint.collectGr;

        Need(p1Text, "p1 label").Text = CountText.Of(powerBl);
        Need(p2Text, "p2 label").Text = CountText.Of(powerRe);
        Need(p3Text, "p3 label").Text = CountText.Of(powerYe);
        Need(p4Text, "p4 label").Text = CountText.Of(powerBr);
        Need(p5Text, "p5 label").Text = CountText.Of(powerGr);

        Need(p1, nameof(p1)).SetActive(powerBl > 0);
        Need(p2, nameof(p2)).SetActive(powerRe > 0);
        Need(p3, nameof(p3)).SetActive(powerYe > 0);
        Need(p4, nameof(p4)).SetActive(powerBr > 0);
        Need(p5, nameof(p5)).SetActive(powerGr > 0);

        if (once && cPoint >= 1 && cPoint <= 5)
        {
            Effect(cPoint).SetActive(true);
        }
        else
        {
            for (int n = 1; n <= 5; n++) Effect(n).SetActive(false);
        }
    }

    public void UsePower1() => UsePower(1);
    public void UsePower2() => UsePower(2);
    public void UsePower3() => UsePower(3);
    public void UsePower4() => UsePower(4);
    public void UsePower5() => UsePower(5);

    void UsePower(int colour)
    {
        if (once) return;
        // The copy of this frame decides; the lowered count shows on the button from the next frame.
        if (Copy(colour) < 1) return;
        switch (colour)
        {
            case 1: LevelCollectPoint.collectBl -= 1; break;
            case 2: LevelCollectPoint.collectRe -= 1; break;
            case 3: LevelCollectPoint.collectYe -= 1; break;
            case 4: LevelCollectPoint.collectBr -= 1; break;
            default: LevelCollectPoint.collectGr -= 1; break;
        }
        cPoint = colour;
        StartSequence(PowerDown(), nameof(PowerDown));
        once = true;
        Engine.Audio.Play(SoundNames.Arm, SoundNames.Hero);
    }

    StepSequence? _powerDown;

    /// <summary>Holds the power lock for 5 s of game time. The armed colour is left for the burst to clear. Built once: arming makes no garbage.</summary>
    StepSequence PowerDown() => _powerDown ??= new StepSequence()
        .Then(() => once = true)
        .Wait(5f)
        .Then(() => once = false);

    int Copy(int colour) => colour switch
    {
        1 => powerBl,
        2 => powerRe,
        3 => powerYe,
        4 => powerBr,
        _ => powerGr,
    };

    GameObject Effect(int colour) => colour switch
    {
        1 => Need(powerOnEff1, nameof(powerOnEff1)),
        2 => Need(powerOnEff2, nameof(powerOnEff2)),
        3 => Need(powerOnEff3, nameof(powerOnEff3)),
        4 => Need(powerOnEff4, nameof(powerOnEff4)),
        _ => Need(powerOnEff5, nameof(powerOnEff5)),
    };
}
