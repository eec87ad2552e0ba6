using Tavlora.Game.Platform;

namespace Tavlora.Game.Rooms;

/// <summary>
/// Other players' profile pictures for the waiting room and the match, fetched from the picture store
/// the way the player's own picture is. Each is fetched once a session and kept per player (a logout
/// forgets them all); pictures above <see cref="MaxBytes"/>, or that are not PNG or JPEG, keep the seat's
/// stand-in with a log line. At most <see cref="MaxPlayers"/> players a session and
/// <see cref="MaxInFlight"/> downloads at once, so a busy lobby cannot flood the network or memory.
/// </summary>
public sealed class OpponentPictures
{
    /// <summary>The backend takes uploads up to 2 MB.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;
    public const int MaxPlayers = 64;
    public const int MaxInFlight = 3;

    private static readonly HostLocal<OpponentPictures?> Slot = new(() => null);
    private readonly AppHost _host;
    // A null entry: the player has no usable picture this session.
    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Picture>>> _waiting = new(StringComparer.Ordinal);
    private readonly Queue<string> _queued = new();
    private int _inFlight;
    private int _generation;

    private OpponentPictures(AppHost host)
    {
        _host = host;
        _generation = host.Http.Generation;
    }

    public static OpponentPictures For(AppHost host)
    {
        var p = Slot.Value ??= new OpponentPictures(host);
        if (p._generation != host.Http.Generation) p.Forget();
        return p;
    }

    /// <summary>Pictures fetched or found missing this session.</summary>
    public int Known => _pictures.Count;

    /// <summary>
    /// The picture's address: the store's base address when one is set, else the backend's own store.
    /// Null for seats that have no account picture (bots, local seats, anything that is not a backend id).
    /// </summary>
    public static string? AddressOf(AppHost host, string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 19 || !id.All(char.IsAsciiDigit)) return null;
        var name = "pp" + id + ".jpg";
        var store = host.Settings.PictureBaseURL;
        // A path without a host is sent to the backend's base address.
        return store.Length > 0 ? store + "Profile/" + name : "storage/Profile/" + name;
    }

    /// <summary>
    /// Asks for a player's picture; <paramref name="apply"/> runs on the frame thread when it is there (at
    /// once when it is known already) and never when the player has none. Callers check that what they
    /// would show it on still exists.
    /// </summary>
    public void Request(string? id, Action<Picture> apply)
    {
        if (AddressOf(_host, id) == null) return;
        if (_pictures.TryGetValue(id!, out var known))
        {
            if (known != null) apply(known);
            return;
        }
        if (_waiting.TryGetValue(id!, out var list)) { list.Add(apply); return; }
        if (_pictures.Count + _waiting.Count >= MaxPlayers)
        {
            _host.Log.Warn($"picture of player {id} not fetched: {MaxPlayers} pictures this session already");
            return;
        }
        _waiting[id!] = new List<Action<Picture>> { apply };
        _queued.Enqueue(id!);
        Pump();
    }

    private void Pump()
    {
        while (_inFlight < MaxInFlight && _queued.Count > 0) Fetch(_queued.Dequeue());
    }

    private async void Fetch(string id)
    {
        _inFlight++;
        var generation = _host.Http.Generation;
        HttpReply reply;
        try { reply = await _host.Http.GetAbsolute(AddressOf(_host, id)!); }
        catch (Exception e) { reply = HttpReply.Failed(e.Message); }
        // A logout in between: the session these pictures belong to is gone.
        if (generation != _host.Http.Generation) return;
        _inFlight--;
        var picture = Read(id, reply);
        _pictures[id] = picture;
        if (_waiting.Remove(id, out var appliers) && picture != null)
            foreach (var apply in appliers) apply(picture);
        Pump();
    }

    private Picture? Read(string id, HttpReply reply)
    {
        string? why = null;
        if (reply.Cancelled) why = "cancelled";
        else if (reply.Status == 404) why = "the player has none";
        else if (reply.IsTransportError) why = reply.Error ?? $"HTTP {reply.Status}";
        else if (reply.Bytes is not { } bytes || bytes.Length == 0) why = "empty";
        else if (bytes.Length > MaxBytes) why = $"{bytes.Length} bytes, more than {MaxBytes}";
        else if (!IsPng(bytes) && !IsJpeg(bytes)) why = "not a PNG or JPEG picture";
        if (why == null) return Picture.FromBytes("player/" + id + "/" + reply.Bytes!.Length, reply.Bytes!);
        _host.Log.Info($"picture of player {id} not shown ({why}); the seat keeps its stand-in");
        return null;
    }

    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
    private static bool IsPng(byte[] b) => b.Length >= 8 && b.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private void Forget()
    {
        _pictures.Clear();
        _waiting.Clear();
        _queued.Clear();
        _inFlight = 0;
        _generation = _host.Http.Generation;
    }
}
