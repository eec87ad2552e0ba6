using Microsoft.AspNetCore.Http;
using Tavlora.Backend.Auth;

namespace Tavlora.Backend.Endpoints;

/// <summary>The session check of every player call: a valid bearer token whose player is the form's "playerid".</summary>
public static class Session
{
    public static async ValueTask<long?> PlayerAsync(HttpContext ctx, SessionTokens tokens, Form form)
    {
        var id = await TokenPlayerAsync(ctx, tokens);
        if (id == null) return null;
        return form["playerid"] == Reply.Num(id.Value) ? id : null;
    }

    public static async ValueTask<long?> TokenPlayerAsync(HttpContext ctx, SessionTokens tokens)
    {
        var header = ctx.Request.Headers.Authorization;
        if (header.Count != 1) return null;
        var value = header[0];
        if (value == null || !value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var id = await tokens.ValidateAsync(value[7..].Trim());
        // The address a signed-in player calls from is the one the paid tables compare.
        if (id is { } player && ctx.RequestServices.GetService(typeof(ClientAddresses)) is ClientAddresses addresses)
            await addresses.NoteAsync(player, ctx.Connection.RemoteIpAddress?.ToString());
        return id;
    }
}
