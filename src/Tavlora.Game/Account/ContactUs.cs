using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>"Contact us": says on screen where to write (and opens a new mail to it), or that no address is set.</summary>
public static class ContactUs
{
    public const string NoAddressText = "No contact address is set up for this game yet.";

    public static string AddressText(string address) => "Write to us at " + address + "\nA new mail to it opens in your mail app.";

    public static void Open(AppHost host, string address, string subject)
    {
        address = address.Trim();
        if (address.Length == 0)
        {
            host.Log.Info("contact us: no support address is configured (Support:Email, or the server's Links:SupportEmail)");
            MatchNotice.Show(host, NoAddressText, null);
            return;
        }
        MatchNotice.Show(host, AddressText(address), null);
        host.UrlOpener.Open("mailto:" + address + "?subject=" + Authenticator.Escape(subject));
    }
}
