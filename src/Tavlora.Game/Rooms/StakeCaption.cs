using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Rooms;

/// <summary>Keeps a start button's caption saying the stake it plays for ("Quick ₹ 10"), as the stakes arrive or change.</summary>
public sealed class StakeCaption : Behaviour
{
    public string Caption = "";
    public Func<int>? Stake;
    private int _shown = -1;

    protected internal override void Update()
    {
        var stake = Stake?.Invoke() ?? 0;
        if (stake == _shown || control.Find("Text") is not Label text) return;
        _shown = stake;
        text.Text = stake > 0 ? Caption + Money.Text(stake) : Caption.TrimEnd();
    }
}
