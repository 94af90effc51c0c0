using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// Introduces the level's boss when the hero first comes near: a name banner that fades in and out, and a
/// health bar at the top of the screen until the boss falls. Reads the boss from the level's
/// <see cref="GameManagerScript"/> on the same object; changes nothing the game's rules read.
/// </summary>
public sealed class BossBar : Component
{
    /// <summary>The name on the banner (empty: the boss object's name).</summary>
    public string title = "";

    /// <summary>How close (world units, sideways) the hero comes before the boss is introduced.</summary>
    public float revealDistance = 14f;

    public GameObject? bar;
    public FillImage? fill;
    public GameObject? banner;
    public Label? bannerName;
    public Label? barName;

    const float BannerSeconds = 2.6f;
    float _shown = -1;

    protected override void OnCreate()
    {
        bar?.SetActive(false);
        banner?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var manager = GameObject.GetComponent<GameManagerScript>();
        var boss = manager?.bossEnemy;
        if (Ref.IsGone(boss))
        {
            bar?.SetActive(false);
            banner?.SetActive(false);
            return;
        }
        var health = boss!.GetComponentInChildren<EnemyHealthScript>();
        // A fallen champion's body lingers while it fades: its empty bar goes at once.
        if (health != null && health.healthPoint <= 0)
        {
            bar?.SetActive(false);
            banner?.SetActive(false);
            return;
        }
        if (_shown < 0)
        {
            var hero = manager!.player;
            if (Ref.IsGone(hero) || health is null) return;
            if (MathF.Abs(hero!.Transform.Position.X - health.Transform.Position.X) > revealDistance) return;
            _shown = 0;
            string name = title.Length > 0 ? title : boss.Name;
            if (bannerName != null) bannerName.Text = name;
            if (barName != null) barName.Text = name;
            bar?.SetActive(true);
            banner?.SetActive(true);
        }
        _shown += Time.FrameTime;
        if (fill != null && health != null) fill.FillAmount = Math.Clamp(health.healthPoint, 0, 1);
        if (banner != null && banner.ActiveSelf)
        {
            if (_shown >= BannerSeconds) banner.SetActive(false);
            else if (bannerName != null)
            {
                float a = MathF.Min(1, MathF.Min(_shown / 0.35f, (BannerSeconds - _shown) / 0.5f));
                bannerName.Color = bannerName.Color with { A = (byte)(255 * Math.Clamp(a, 0, 1)) };
            }
        }
    }
}
