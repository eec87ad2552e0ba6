using System.Text.RegularExpressions;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;

namespace Tavlora.Game.Wallet;

/// <summary>
/// The leaderboard: cleared on each opening, every row made at once from the reply, and the pictures
/// laid on afterwards by the opponents' picture loader as they arrive. A player without a picture
/// gets one of the stock faces.
/// </summary>
public sealed partial class LeaderboardData : Behaviour
{
    /// <summary>Makes one row under the list: rank label, picture, name label, winnings label.</summary>
    public Func<Control, int, (Label Rank, Image Picture, Label Name, Label Winnings)>? leaderboardItem;
    public Control? parentObject;
    public Picture[] avatars = Array.Empty<Picture>();
    public Label? emptyText;
    private int _asked;

    public int Rows => parentObject?.Children.Count ?? 0;

    [GeneratedRegex(@"^/?pp([0-9]{1,19})\.jpg$")]
    private static partial Regex PictureName();

    /// <summary>The player id a picture file name belongs to; null for any other name.</summary>
    public static string? PictureOwner(string? photo) => photo != null && PictureName().Match(photo) is { Success: true } m ? m.Groups[1].Value : null;

    public async void OnShown()
    {
        var ask = ++_asked;
        Clear();
        if (emptyText != null) emptyText.Text = "Loading…";
        var generation = Host.Http.Generation;
        var r = await Host.Http.GetJsonAsync("api/player/leaderboard");
        if (IsDestroyed || r.Cancelled || generation != Host.Http.Generation || ask != _asked) return;
        if (r.Http.IsTransportError || r.Json == null)
        {
            Host.Log.Warn(r.Why("api/player/leaderboard"));
            if (emptyText != null) emptyText.Text = "The leaderboard could not be loaded.";
            return;
        }
        var entries = r.Json.List("leaderboard");
        if (emptyText != null) emptyText.Text = entries.Count == 0 ? "No winners yet." : "";
        if (parentObject == null || leaderboardItem == null) return;
        var pictures = OpponentPictures.For(Host);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var row = leaderboardItem(parentObject, i);
            row.Rank.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.Name.Text = AccountKeys.CleanName(e.Text("username") ?? "");
            row.Winnings.Text = long.TryParse(e.Text("wincoin"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var won)
                ? InitMenuScript.Coins(won) : "";
            if (avatars.Length > 1) row.Picture.Picture = avatars[Host.Random.Range(0, avatars.Length - 1)];
            var image = row.Picture;
            pictures.Request(PictureOwner(e.Text("photo")), p =>
            {
                if (!image.IsDestroyed) image.Picture = p;
            });
        }
        (parentObject as ScrollList)?.Layout();
    }

    private void Clear()
    {
        if (parentObject == null) return;
        foreach (var c in parentObject.Children.ToArray()) Host.Runtime.DestroyNow(c);
        (parentObject as ScrollList)?.ScrollToTop();
    }
}
