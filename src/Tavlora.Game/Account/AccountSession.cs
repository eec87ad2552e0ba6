using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The signed-in session: the player id under "PID", the short-lived access token (in memory, sent as
/// the bearer of every call) and the refresh token that the automatic login presents (in the session
/// store, never in the preferences).
/// </summary>
public static class AccountSession
{
    public static bool IsSignedIn(AppHost host) => host.Http.Bearer != null;

    /// <summary>Takes a login reply's "playerid", "token" and "refresh_token"; false when any is missing.</summary>
    public static bool Begin(AppHost host, JsonReply reply)
    {
        var id = reply.Text("playerid");
        var token = reply.Text("token");
        var refresh = reply.Text("refresh_token");
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token) || string.IsNullOrEmpty(refresh)) return false;
        host.Http.Bearer = token;
        host.SessionStore.Save(refresh);
        host.Preferences.SetString("PID", id);
        host.Preferences.Save();
        // Every login path names the local seat the same way.
        var manager = host.EnsureRoomManager();
        if (manager != null) manager.PlayFabId = id;
        host.Log.Info($"signed in as player {id}");
        // The room service takes the session token: online play begins with the login.
        manager?.GoOnline();
        // Win claims and match records an earlier session of this account could not send.
        Tavlora.Game.Settlement.SettlementOutbox.SendOwedFor(host);
        return true;
    }

    /// <summary>
    /// The one logout: leave any room, disconnect, tell the server to end the session, cancel every
    /// request in flight, drop the token and the account's keys (settings and device id stay), destroy
    /// the long-lived objects and open "LoginSplash".
    /// </summary>
    public static void Logout(AppHost host)
    {
        host.Run(() =>
        {
            var room = host.RoomService;
            if (room.InRoom) room.LeaveRoom();
            if (room.IsConnected) room.Disconnect();
            var refresh = host.SessionStore.Load();
            var bearer = host.Http.Bearer;
            var id = host.Preferences.GetString("PID", "");
            host.Http.CancelAll();
            if (bearer != null || refresh != null)
            {
                // Sent after the cancel, so it is the one request of the old session still going out.
                var fields = new List<KeyValuePair<string, string>> { new("playerid", id) };
                if (refresh != null) fields.Add(new("refresh_token", refresh));
                _ = host.Http.Send(new HttpRequest("POST", "api/logout", fields, bearer));
            }
            host.SessionStore.Delete();
            AccountKeys.DeleteAll(host.Preferences);
            foreach (var root in host.Scenes.Roots.ToArray())
                if (root.IsPersistent) Behaviour.Destroy(root);
            var game = host.Game;
            game.avatarMy = null;
            game.nameMy = null;
            game.TotalCoins = 0;
            game.resetAllData();
            host.Log.Info("signed out");
            host.Scenes.LoadScene(ScreenNames.LoginSplash);
        });
    }
}
