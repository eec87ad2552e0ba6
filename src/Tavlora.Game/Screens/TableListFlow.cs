using System.Numerics;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Screens;

/// <summary>
/// Lays out the table list's sheet for what it shows: the stake rows under the variant choice (and
/// under the private sizes when they show), the buttons right under the last row, "Other stakes" in
/// the middle when "Join by code" is not beside it.
/// </summary>
public sealed class TableListFlow : Behaviour
{
    public const float Left = 40, RowStep = 74, FirstRowY = 176, FirstRowUnderSizesY = 244, ButtonWidth = 280, SheetWidth = 660;

    public Control? sizes;
    public Showlist? list;
    public Control? stepper;
    public Control? join;

    protected internal override void Start() => Place();
    protected internal override void Update() => Place();

    public void Place()
    {
        if (list == null) return;
        var y = sizes is { Active: true } ? FirstRowUnderSizesY : FirstRowY;
        var next = y;
        for (var i = 0; i < list.Rows.Count; i++)
        {
            var row = list.Rows[i].control;
            var at = new Vector2(Left, y + i * RowStep);
            if (row.Position != at) row.Position = at;
            if (row.Active) next = at.Y + RowStep;
        }
        var buttonsY = next + 12;
        var joinShown = join is { Active: true };
        if (stepper != null)
            Move(stepper, new Vector2(joinShown ? Left : (SheetWidth - ButtonWidth) / 2, buttonsY));
        if (join != null) Move(join, new Vector2(SheetWidth - Left - ButtonWidth, buttonsY));
    }

    private static void Move(Control c, Vector2 to)
    {
        if (c.Position != to) c.Position = to;
    }
}
