using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// How a store entry reads beside its <see cref="UpdatePointScript"/>: the price turns red and Buy looks
/// disabled while the coins do not reach it (or the item is at its last level), the level stands as "n/5",
/// and a Buy pressed anyway shakes and sounds. Drawing only: what a press buys is the entry's own business.
/// </summary>
public sealed class StoreEntryLook : Component
{
    public const int MaxLevel = 5;
    public const float ShakeSeconds = 0.35f;

    public UpdatePointScript? entry;
    public Button? buy;
    public Label? priceLabel;
    public Label? levelLabel;
    public string deniedSound = "lose";

    Vector2 _buyAt;
    float _shake;
    int _shownLevel = -1;
    bool _shownAffordable = true;

    /// <summary>True while the coins reach the price and the item can still rise.</summary>
    public bool Affordable { get; private set; }

    protected override void OnCreate() => _buyAt = Need(buy, nameof(buy)).Position;

    protected override void OnFrame()
    {
        var e = Need(entry, nameof(entry));
        int level = Engine.Prefs.GetInt(e.itemName);
        Affordable = CoinManager.coinValue >= e.price && level < MaxLevel;
        var b = Need(buy, nameof(buy));
        if (level != _shownLevel || Affordable != _shownAffordable)
        {
            _shownLevel = level;
            _shownAffordable = Affordable;
            b.Dimmed = !Affordable;
            b.Text = level >= MaxLevel ? "Max" : "Buy";
            if (levelLabel != null) levelLabel.Text = CountText.Of(Math.Min(level, MaxLevel)) + "/" + CountText.Of(MaxLevel);
            if (priceLabel != null) priceLabel.Color = CoinManager.coinValue >= e.price || level >= MaxLevel ? Color.White : new Color(255, 120, 100);
        }
        if (_shake > 0)
        {
            _shake = MathF.Max(0, _shake - Time.UnscaledFrameTime);
            float k = _shake / ShakeSeconds;
            b.Position = _buyAt + new Vector2(MathF.Sin(_shake * 70f) * 7f * k, 0);
        }
        else b.Position = _buyAt;
    }

    /// <summary>Wired after the entry's UpdateItem on the Buy button: a press the coins do not cover shakes.</summary>
    public void Denied()
    {
        if (Affordable) return;
        _shake = ShakeSeconds;
        if (deniedSound.Length > 0) Engine.Audio.Play(deniedSound);
    }
}
