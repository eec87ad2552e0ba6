/*
 * Checks the win percentage as a plain calculation, then walks one signed-up player through the
 * profile panel and a picture change. LoginRig joins the game host to a backend, so the uploaded
 * picture can be read back from storage as well as from the game's own state. The long test is one
 * chain: sign up, refuse a text file, accept a picture, poll on, then start again, and each step
 * relies on the state left by the one before.
 */
using Tavlora.Backend.Tests;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Account.Tests;

/// <summary>The profile panel's figures, and the picture change against the real backend.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// 1 of 8 is 12.5 and goes down to 12, while 3 of 8 is 37.5 and goes up to 38: a half goes to
    /// the even neighbour. With no games played the answer is 0%, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "43%")]
    [InlineData(1, 8, "12%")]
    [InlineData(3, 8, "38%")]
    [InlineData(0, 5, "0%")]
    [InlineData(2, 0, "0%")]
    public void The_win_rate_rounds_halves_to_even(long wins, long played, string shown) =>
        Assert.Equal(shown, PlayerInfoController.WinRate(wins, played));

    [Fact]
    public async Task The_panel_shows_the_details_figures_and_a_dropped_picture_becomes_the_profile_picture()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.SignUp(BackendHost.NewMobile(), "Picture Taker");
        rig.Host.RunFor(InitMenuScript.PollSeconds + 0.1);
        rig.Settle();
        rig.Tap("ProfileButton");
        Assert.Equal("Picture Taker", rig.Text("playername"));
        Assert.Equal("0", rig.Text("GamesPlayedValue"));
        Assert.Equal("0%", rig.Text("WinRateValue"));

        rig.Type("PicturePath", "/tmp/notes.txt");
        rig.Tap("ChangePicture");
        Assert.Equal("That file is not a picture this game can read.", rig.Text("PictureNotice"));
        // The text file is turned down inside the game, so no upload request may have left.
        Assert.Equal(0, rig.Http.Count("api/player/profile/image/update"));

        rig.Host.DropFile("/home/player/me.png");
        rig.Settle();
        Assert.Equal(("/home/player/me.png", EditProfileController.MaxSize), rig.Pictures.Prepared[^1]);
        Assert.Equal("Picture changed.", rig.Text("PictureNotice"));
        Assert.Equal(FakePictures.Png, rig.Host.Game.avatarMy?.Bytes);
        var id = rig.Prefs.GetString("PID");
        var stored = await rig.Backend.GetAsync("storage/Profile/pp" + id + ".jpg");
        Assert.Equal(System.Net.HttpStatusCode.OK, stored.Status);

        // The next passes name the same picture: it is not downloaded again.
        for (var i = 0; i < 3; i++) { rig.Host.RunFor(InitMenuScript.PollSeconds + 0.1); rig.Settle(); }
        Assert.Equal(0, rig.Http.Count("storage/Profile/pp" + id + ".jpg"));

        // A new start downloads it once and shows it.
        rig.Open();
        rig.Host.RunFor(0.5);
        rig.Settle();
        // The counter stood at 0 before the restart, so 1 is exactly the download made by the new
        // start.
        Assert.Equal(1, rig.Http.Count("storage/Profile/pp" + id + ".jpg"));
        Assert.Equal(FakePictures.Png, rig.Host.Game.avatarMy?.Bytes);
        for (var i = 0; i < 2; i++) { rig.Host.RunFor(InitMenuScript.PollSeconds + 0.1); rig.Settle(); }
        Assert.Equal(1, rig.Http.Count("storage/Profile/pp" + id + ".jpg"));
    }
}
