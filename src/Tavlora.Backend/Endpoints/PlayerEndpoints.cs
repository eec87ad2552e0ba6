using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>Player details with the remote configuration, the profile picture, the leaderboard.</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app, IEndpointRouteBuilder player)
    {
        player.MapPost("api/player/details", Details);
        // Not among the player routes: the picture's multipart form is read with limits of its own, and too large a one is told apart.
        app.MapPost("api/player/profile/image/update", UploadImage);
        app.MapGet("storage/Profile/{**path}", ProfilePicture);
        app.MapGet("api/player/leaderboard", Leaderboard);
    }

    /// <summary>
    /// Player 12 gets "pp12.jpg". One fixed name per player means a new picture replaces the old
    /// one.
    /// </summary>
    public static string PictureName(long playerId) => "pp" + Reply.Num(playerId) + ".jpg";

    /// <summary>Written straight to the response: the configuration's parts are JSON texts already and go out as they are.</summary>
    [PlayerRoute(OutcomeKey = "message", ActivePlayer = true)]
    private static async Task Details(PlayerCall call, HttpContext ctx, RemoteConfig config)
    {
        var p = call.Player;
        var c = await config.GetAsync();

        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using var w = new Utf8JsonWriter(ctx.Response.BodyWriter);
        w.WriteStartObject();
        w.WriteString("message", "All Details Fetched Successfully");
        w.WriteStartObject("playerdata");
        w.WriteString("playerid", Reply.Num(p.Id));
        w.WriteString("username", p.Username);
        w.WriteString("playcoin", Reply.Num(p.Balance));
        w.WriteString("totalcoin", Reply.Num(p.Balance));
        w.WriteString("wincoin", Reply.Num(p.Wincoin));
        w.WriteString("refer_code", Reply.Num(p.ReferCode));
        w.WriteString("refrelCoin", Reply.Num(p.RefrelCoin));
        w.WriteString("GamePlayed", Reply.Num(p.GamesPlayed));
        w.WriteString("twoPlayWin", Reply.Num(p.TwoWins));
        w.WriteString("FourPlayWin", Reply.Num(p.FourWins));
        w.WriteString("photo", Reply.OrNull(p.Photo));
        w.WriteString("accountHolder", Reply.OrNull(p.BankHolder));
        w.WriteString("accountNumber", Reply.OrNull(p.BankAccount));
        w.WriteString("ifsc", Reply.OrNull(p.BankIfsc));
        w.WriteEndObject();
        w.WritePropertyName("gameconfig");
        w.WriteRawValue(c.GameConfigJson, skipInputValidation: true);
        w.WritePropertyName("shop_coin");
        w.WriteRawValue(c.ShopJson, skipInputValidation: true);
        w.WritePropertyName("bidvalues");
        w.WriteRawValue(c.StakesJson, skipInputValidation: true);
        w.WriteEndObject();
        await w.FlushAsync();
    }

    /// <summary>
    /// The length is tested first, so a short or empty file gives false instead of an index error.
    /// </summary>
    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
    /// <summary>
    /// Compares the eight-byte PNG signature, which is why ProfilePicture reads eight bytes of a
    /// file.
    /// </summary>
    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static async Task<ReplyResult> UploadImage(HttpContext ctx, IBackendStore store, SessionTokens sessions,
        BackendSettings settings, ILoggerFactory logs)
    {
        // Room for the picture plus the form around it; larger bodies are cut off while being read.
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = settings.MaxImageBytes + 64 * 1024;
        if (ctx.Request.ContentLength > settings.MaxImageBytes + 64 * 1024)
            return Reply.Outcome("notice", "Image Too Large", 413);
        if (!ctx.Request.HasFormContentType) return Reply.InvalidRequest();
        IFormCollection raw;
        try
        {
            raw = await ctx.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = settings.MaxImageBytes + 64 * 1024 }, ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return e is BadHttpRequestException { StatusCode: 413 } || e is InvalidDataException && e.Message.Contains("limit")
                ? Reply.Outcome("notice", "Image Too Large", 413)
                : Reply.InvalidRequest();
        }
        var form = new Form(raw);
        if (await Session.PlayerAsync(ctx, sessions, form) is not { } id) return Reply.Unauthorized();
        var file = raw.Files.GetFile("profile_img");
        if (file == null) return Reply.Notice("Invalid Image");
        var name = PictureName(id);
        if (file.FileName != name) return Reply.Notice("Invalid File Name");
        if (file.Length > settings.MaxImageBytes) return Reply.Outcome("notice", "Image Too Large", 413);
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes);
        // The name always ends in ".jpg"; what is kept must really be a JPEG or PNG picture.
        if (!IsJpeg(bytes) && !IsPng(bytes)) return Reply.Notice("Invalid Image");
        var folder = Path.Combine(settings.DataDir, "Profile");
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        await File.WriteAllBytesAsync(temp, bytes);
        File.Move(temp, Path.Combine(folder, name), overwrite: true);
        await store.SetPhotoAsync(id, name);
        logs.CreateLogger("Tavlora.Backend.Profile").LogInformation("profile picture of {Player} updated ({Bytes} bytes)", id, bytes.Length);
        return Reply.Notice("Image Updated");
    }

    /// <summary>
    /// Pictures are named "pp" + id + ".jpg"; only the last part of the path counts, so the client's
    /// two ways of building a picture address ("storage/Profile/pp1.jpg", ".../Profile/pp1.jpg") both work.
    /// </summary>
    private static Results<NotFound, PhysicalFileHttpResult> ProfilePicture(string? path, BackendSettings settings, HttpContext ctx)
    {
        var name = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        if (!IsPictureName(name)) return TypedResults.NotFound();
        var file = Path.Combine(settings.DataDir, "Profile", name);
        if (!File.Exists(file)) return TypedResults.NotFound();
        var head = new byte[8];
        using (var s = File.OpenRead(file)) s.ReadAtLeast(head, 8, throwOnEndOfStream: false);
        // A picture is replaced in place under the same name, so it is never cached for long.
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        return TypedResults.PhysicalFile(file, IsPng(head) ? "image/png" : "image/jpeg", enableRangeProcessing: false);
    }

    /// <summary>
    /// The shortest valid name, "pp1.jpg", has 7 characters. The length test also has to come
    /// before the slice, which needs at least 6. The longest id has 19 digits and gives 25
    /// characters, within the upper bound.
    /// </summary>
    private static bool IsPictureName(string name) =>
        name.Length is > 6 and < 30 && name.StartsWith("pp", StringComparison.Ordinal) && name.EndsWith(".jpg", StringComparison.Ordinal)
        && name[2..^4].All(char.IsAsciiDigit);

    private static async Task<ReplyResult> Leaderboard(IBackendStore store, BackendSettings settings)
    {
        var rows = await store.LeaderboardAsync(settings.LeaderboardSize);
        return Reply.Notice("Leaderboard", ("leaderboard", rows.Select(r => new Dictionary<string, string?>
        {
            ["username"] = r.Username,
            ["wincoin"] = Reply.Num(r.Wincoin),
            // Joined straight onto "storage/Profile" by the client, hence the leading "/".
            ["photo"] = r.Photo == null ? null : "/" + r.Photo,
        }).ToList()));
    }
}
