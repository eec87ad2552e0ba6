/*
 * Keeps one player picture in step between the device and the server. A dropped file, a typed path
 * and the file chooser all end in Upload, which prepares the bytes, posts them and shows them once
 * the server confirms. The details pass calls LoadImageProfile, which fetches the picture the
 * server names. Both paths finish in Show and share _loadedName, so a picture just uploaded is not
 * downloaded again. After each await they check that the object still exists and that the Http
 * generation is unchanged, and drop the result otherwise.
 */
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Account;

/// <summary>
/// The player's picture: changed from a file dropped on the window, a typed path, or the desktop's
/// file chooser; scaled and re-encoded before the upload, which the server names from the session.
/// The picture the details name is downloaded when it changes, and a failed download is not retried
/// in the same session.
/// </summary>
public sealed class EditProfileController : Behaviour
{
    public const int MaxSize = 512;
    public Control? loading;
    public Image? Pro_Pic, ProfilePhotoPanel, MenuAvatar;
    public TextInput? PicturePath;
    public Label? PictureNotice;
    public Button? ChangeButton;
    public Picture? sprites;
    /// <summary>
    /// Server name of the picture on show or being downloaded; null at first and after a failed
    /// download.
    /// </summary>
    private string? _loadedName;
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private int _uploads;

    /// <summary>
    /// Subscribed here and released in OnDestroy, since the host's event would otherwise go on
    /// calling a destroyed controller.
    /// </summary>
    protected internal override void Awake() => Host.FileDropped += OnDropped;
    protected internal override void OnDestroy() => Host.FileDropped -= OnDropped;

    private void OnDropped(string path)
    {
        if (IsDestroyed || !AccountSession.IsSignedIn(Host)) return;
        _ = Upload(path);
    }

    public void ChangeFromPath()
    {
        var path = PicturePath?.Text.Trim() ?? "";
        if (path.Length == 0) { Say("Type the path of a picture, or drop one on the window."); return; }
        _ = Upload(path);
    }

    public async void Choose()
    {
        var path = await Host.ImagePicker.ChooseAsync();
        if (IsDestroyed || path == null) return;
        await Upload(path);
    }

    public async Task Upload(string path)
    {
        // The disabled button doubles as the lock: a second file dropped during an upload is
        // ignored, not queued.
        if (ChangeButton is { Interactable: false }) return;
        if (ChangeButton != null) ChangeButton.Interactable = false;
        if (loading != null) loading.Active = true;
        var generation = Host.Http.Generation;
        try
        {
            byte[]? png;
            try { png = await Host.ImagePicker.PrepareAsync(path, MaxSize); }
            catch (Exception e)
            {
                Host.Log.Warn($"the picture could not be prepared: {e.GetType().Name}: {e.Message}");
                png = null;
            }
            // A changed generation means the reply would belong to an earlier session, so it must
            // not touch this one's picture.
            if (IsDestroyed || generation != Host.Http.Generation) return;
            if (png == null) { Say("That file is not a picture this game can read."); return; }
            var id = Host.Preferences.GetString("PID", "");
            var reply = await Host.Http.Send(new HttpRequest("POST", "api/player/profile/image/update",
                [new("playerid", id)], Host.Http.Bearer) { Files = [("profile_img", "pp" + id + ".jpg", "image/jpg", png)] });
            if (IsDestroyed || reply.Cancelled || generation != Host.Http.Generation) return;
            var notice = JsonReply.Parse(reply.Body)?.Text("notice");
            if (notice != "Image Updated")
            {
                Host.Log.Warn($"profile picture upload: {(reply.Status == 0 ? reply.Error : notice ?? $"HTTP {reply.Status}")}");
                Say(notice == "Image Too Large" ? "That picture is too large." : "The picture could not be changed. Please try again.");
                return;
            }
            // The counter gives each upload its own key, upload1 then upload2, although the player
            // id stays the same.
            sprites = Picture.FromBytes("profile/" + id + "/upload" + ++_uploads, png);
            Show(sprites);
            // The server names the picture from the session; the next details name it so.
            _loadedName = "pp" + id + ".jpg";
            Say("Picture changed.");
        }
        finally
        {
            // Runs after the early returns above as well, so a refused picture still unlocks the
            // button and hides the loading sign.
            if (!IsDestroyed)
            {
                if (ChangeButton != null) ChangeButton.Interactable = true;
                if (loading != null) loading.Active = false;
            }
        }
    }

    /// <summary>Called by each details pass: downloads the named picture only when the name is new.</summary>
    public async void LoadImageProfile(string? picName)
    {
        if (string.IsNullOrEmpty(picName) || picName == _loadedName || _failed.Contains(picName)) return;
        var baseUrl = Host.Settings.PictureBaseURL;
        if (string.IsNullOrEmpty(baseUrl)) return;
        // Claimed before the await, so a details pass arriving during the download sees the same
        // name and starts no second one.
        _loadedName = picName;
        var generation = Host.Http.Generation;
        var reply = await Host.Http.GetAbsolute(baseUrl + "Profile/" + Uri.EscapeDataString(picName));
        if (IsDestroyed || reply.Cancelled || generation != Host.Http.Generation) return;
        // A body of 8 bytes or fewer counts as a failed download, even when the transport
        // succeeded.
        if (reply.IsTransportError || reply.Bytes is not { Length: > 8 } bytes)
        {
            Host.Log.Warn($"profile picture could not be downloaded ({reply.Error ?? "empty"}); the previous one stays");
            _failed.Add(picName);
            _loadedName = null;
            return;
        }
        Show(Picture.FromBytes("profile/" + picName + "/" + bytes.Length, bytes));
    }

    private void Show(Picture pic)
    {
        // Also kept in the game state, from which the menu fills the profile panel.
        Host.Game.avatarMy = pic;
        foreach (var img in new[] { Pro_Pic, ProfilePhotoPanel, MenuAvatar })
            if (img != null) img.Picture = pic;
    }

    private void Say(string text)
    {
        if (PictureNotice != null) PictureNotice.Text = text;
    }
}
