using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// One store entry: a buy button, a price label and a progress bar for the upgrade saved under
/// <see cref="itemName"/>. Each purchase raises the level by one, up to 5.
/// </summary>
public sealed class UpdatePointScript : Component
{
    int upCount;
    bool once;
    public FillImage? bar;
    int coinCount;
    public string itemName = "";
    public int price;
    Label? priceText;

    protected override void OnCreate()
    {
        upCount = 0;
        priceText = GameObject.GetComponentInChildren<Label>();
    }

    protected override void OnFrame()
    {
        upCount = Engine.Prefs.GetInt(itemName);
        Need(priceText, "price label (a Label on the entry or below it)").Text = CountText.Of(price);
        Engine.Log.Write(CountText.Of(upCount));
        coinCount = CoinManager.coinValue;
        // A finished item (level 5) leaves its bar as it is.
        switch (upCount)
        {
            case 0: Bar().FillAmount = 0.2f; break;
            case 1: Bar().FillAmount = 0.4f; break;
            case 2: Bar().FillAmount = 0.6f; break;
            case 3: Bar().FillAmount = 0.8f; break;
            case 4: Bar().FillAmount = 1.0f; break;
        }
    }

    FillImage Bar() => Need(bar, nameof(bar));

    public void UpdateItem()
    {
        if (once) return;
        // The live coin count, not this entry's copy from the last frame: two entries pressed in one
        // frame would otherwise both pass on the same coins and drive the count below zero.
        if (CoinManager.coinValue < price) return;
        if (upCount > 4) return;
        StartSequence(UpIer(), nameof(UpIer));
        once = true;
    }

    IEnumerator<float> UpIer()
    {
        once = true;
        upCount += 1;
        CoinManager.coinValue -= price;
        Engine.Prefs.SetInt(itemName, upCount);
        Engine.Prefs.SetInt(PrefKeys.CoinValue, CoinManager.coinValue);
        yield return 0.5f;
        once = false;
    }
}
