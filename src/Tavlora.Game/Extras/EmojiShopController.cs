/*
 * Supplies the shared pack shop with the emoji packs' kind, prices, ownership and pictures. Entry
 * numbers start after the first pack, so each picture index is shifted by one whole pack.
 */
using System.Globalization;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>The emoji shop: one entry per emoji pack after the free first one, showing that pack's pictures.</summary>
public sealed class EmojiShopController : PackShopController
{
    public Picture[] emojiSprites = Array.Empty<Picture>();
    public int emojiPerPack = 6;
    public int packsCount = 2;

    protected override string Kind => OwnedPacks.EmojiKind;
    protected override IReadOnlyList<int> DefaultPrices => Core.StaticStrings.emojisPrices;
    public override int EntryCount => Math.Max(0, packsCount - 1);

    public override bool Owns(int k) => Match.ChatWindowController.Owns(OwnedPacks.EmojiRecord(Host.Preferences), k);

    public override void fillData(int i)
    {
        var e = entries[i];
        if (e.nameText != null) e.nameText.Text = "Emoji pack " + (i + 2).ToString(CultureInfo.InvariantCulture);
        for (var j = 0; j < e.sampleImages.Length; j++)
        {
            // Skips the first pack: with 6 pictures per pack, entry 0 starts at picture 6 and
            // entry 1 at picture 12.
            var n = (i + 1) * emojiPerPack + j;
            // Hides slots beyond the pack's size or the end of the picture array, which also keeps
            // the read below in range.
            e.sampleImages[j].Active = j < emojiPerPack && n < emojiSprites.Length;
            if (e.sampleImages[j].Active) e.sampleImages[j].Picture = emojiSprites[n];
        }
        FillCommon(i);
    }
}
