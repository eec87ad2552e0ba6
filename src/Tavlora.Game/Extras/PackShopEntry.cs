using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>One entry of a pack shop: its price, name, samples and buy button.</summary>
public sealed class PackShopEntry
{
    public Label? priceText, nameText;
    public Label[] sampleTexts = Array.Empty<Label>();
    public Image[] sampleImages = Array.Empty<Image>();
    public Button? buyButton;
    public Label? buyText;
}
