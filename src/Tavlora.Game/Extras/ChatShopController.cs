namespace Tavlora.Game.Extras;

/// <summary>The chat shop: one entry per phrase pack, with its name and phrases.</summary>
public sealed class ChatShopController : PackShopController
{
    protected override string Kind => OwnedPacks.ChatKind;
    protected override IReadOnlyList<int> DefaultPrices => Core.StaticStrings.chatPrices;
    public override int EntryCount => Core.StaticStrings.chatNames.Count;

    /// <summary>At menu start: the packs bought on any device reach this one's match chat.</summary>
    protected internal override void Start() => Refresh();

    public override bool Owns(int k) => Match.ChatWindowController.Owns(OwnedPacks.ChatRecord(Host.Preferences), k);

    public override void fillData(int k)
    {
        var e = entries[k];
        if (e.nameText != null) e.nameText.Text = Core.StaticStrings.chatNames[k];
        var phrases = Core.StaticStrings.chatMessagesExtended[k];
        for (var i = 0; i < e.sampleTexts.Length; i++) e.sampleTexts[i].Text = i < phrases.Count ? phrases[i] : "";
        FillCommon(k);
    }
}
