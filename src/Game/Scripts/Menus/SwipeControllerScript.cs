using System.Numerics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>Shows the one of five panels that belongs to the pager's current page (0, 0) … (0, 4).</summary>
public sealed class SwipeControllerScript : Component
{
    // Pages are compared by squared distance so a pager easing towards a page still counts as on it.
    const float SamePage = 1e-10f;

    public SwipePager? swipeCon;
    public GameObject? panel1;
    public GameObject? panel2;
    public GameObject? panel3;
    public GameObject? panel4;
    public GameObject? panel5;

    protected override void OnCreate()
    {
        Panel(0).SetActive(false);
        Panel(1).SetActive(false);
        Panel(2).SetActive(false);
        Panel(3).SetActive(false);
        Panel(4).SetActive(false);
    }

    protected override void OnFrame()
    {
        var pager = Need(swipeCon, nameof(swipeCon));
        for (int k = 0; k < 5; k++)
        {
            if (Vector2.DistanceSquared(pager.CurrentPage, new Vector2(0f, k)) >= SamePage) continue;
            for (int p = 0; p < 5; p++) Panel(p).SetActive(p == k);
        }
    }

    /// <summary>A page button: goes to page (0, b).</summary>
    public void DownImage(float b) => Need(swipeCon, nameof(swipeCon)).CurrentPage = new Vector2(0f, b);

    /// <summary>A page button: goes to page (0, b), like <see cref="DownImage"/>.</summary>
    public void UpImage(float b) => Need(swipeCon, nameof(swipeCon)).CurrentPage = new Vector2(0f, b);

    GameObject Panel(int index) => index switch
    {
        0 => Need(panel1, nameof(panel1)),
        1 => Need(panel2, nameof(panel2)),
        2 => Need(panel3, nameof(panel3)),
        3 => Need(panel4, nameof(panel4)),
        _ => Need(panel5, nameof(panel5)),
    };
}
