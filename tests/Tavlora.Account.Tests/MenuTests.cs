/*
 * Checks that the menu follows the server's review switch while it runs, and that the legal
 * windows show either the server's text or an error. The first test changes the setting through
 * the admin call, then moves both the server's clock and the game's before looking. The second
 * reads the windows on a signed-in rig, then builds a bare host on a ScriptedHttp without answers
 * to reach the failure path.
 */
using Tavlora.Backend.Tests;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;

namespace Tavlora.Account.Tests;

/// <summary>The menu's review switch and legal windows against the real backend.</summary>
public sealed class MenuTests
{
    [Fact]
    public async Task The_review_switch_hides_the_money_at_the_next_check_and_shows_it_again()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.SignUp(BackendHost.NewMobile(), "Review Watcher");
        Assert.True(rig.Shown("Balance"));
        Assert.Equal("Setting Updated", (await rig.Backend.AdminConfigAsync("review_switch", "0"))["notice"]);
        // The backend keeps its settings for up to 5 s.
        rig.Backend.Clock.Advance(TimeSpan.FromSeconds(6));
        // Two rounds of about 5 s, each settled, leave time for the changed setting to be fetched
        // and then shown by the menu.
        rig.Host.RunFor(5.1);
        rig.Settle();
        rig.Host.RunFor(5);
        rig.Settle();
        Assert.Equal("0", rig.Prefs.GetString("playstore"));
        Assert.False(rig.Shown("Balance"));
        Assert.False(rig.Shown("CoinIcon"));

        Assert.Equal("Setting Updated", (await rig.Backend.AdminConfigAsync("review_switch", "1"))["notice"]);
        rig.Backend.Clock.Advance(TimeSpan.FromSeconds(6));
        rig.Host.RunFor(5);
        rig.Settle();
        rig.Host.RunFor(5);
        rig.Settle();
        Assert.True(rig.Shown("Balance"));
    }

    [Fact]
    public async Task The_legal_windows_show_the_servers_text_or_say_it_failed()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.SignUp(BackendHost.NewMobile(), "Careful Reader");
        rig.Tap("TermsButton");
        Assert.StartsWith("Terms and Conditions", rig.Host.Scenes.Find("TermsWindow")!.Find("Sheet/Text") is Label l ? l.Text : "");
        rig.Tap("CloseButton");
        rig.Tap("PrivacyButton");
        Assert.StartsWith("Privacy Policy", ((Label)rig.Host.Scenes.Find("PrivacyWindow")!.Find("Sheet/Text")!).Text);

        // No bodies are set, so every request fails at once, as with a server that cannot be
        // reached.
        var down = new ScriptedHttp();
        var host = new AppHost(new HostServices { Http = down, Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://down.test/", ["Legal:PageId"] = "0123456789abcdef" } });
        // The window's behaviour is put on a panel by hand, without a scene, so its text label has
        // to be assigned before Load.
        var terms = new Panel("W", host).AddBehaviour<TermsConditions>();
        terms.text = new Label("Text", host);
        host.Run(() => terms.Load());
        LoginRig.Settle(host);
        Assert.Equal(LegalWindowController.ErrorText, terms.text.Text);
        // Nobody is signed in on this host, so the address carries the configured Legal:PageId as
        // its player_id.
        Assert.All(down.Requests, r => Assert.Equal("http://down.test/terms-conditions.php?player_id=0123456789abcdef", r.Url));
    }
}
