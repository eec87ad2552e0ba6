using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// The group of routes a signed-in player calls with a form. Its filter reads the form and checks the session once
/// per call, answering an unreadable form with "Invalid Request" (400) and a missing, expired or foreign session with
/// "Unauthorized" (401), then hands the handler its <see cref="PlayerCall"/>.
/// </summary>
public static class PlayerRoutes
{
    /// <param name="outcomeKey">Where the client of these routes reads a refusal: "notice", or "message" for the player details.</param>
    /// <param name="activePlayer">Also load the caller's account, refusing an unknown one (401) and a banned one ("User Banned").</param>
    public static RouteGroupBuilder MapPlayerRoutes(this IEndpointRouteBuilder app, string outcomeKey = "notice", bool activePlayer = false) =>
        app.MapGroup("").AddEndpointFilterFactory((factory, next) => Filter(factory, next, outcomeKey, activePlayer));

    private static EndpointFilterDelegate Filter(EndpointFilterFactoryContext factory, EndpointFilterDelegate next, string key, bool active)
    {
        var parameters = factory.MethodInfo.GetParameters();
        var index = Array.FindIndex(parameters, p => p.ParameterType == typeof(PlayerCall));
        if (index < 0)
            throw new InvalidOperationException($"player route handler {factory.MethodInfo.Name} takes no {nameof(PlayerCall)}");
        return async ctx =>
        {
            var http = ctx.HttpContext;
            var form = await Form.ReadAsync(http);
            if (form == null) return Reply.InvalidRequest(key);
            var tokens = http.RequestServices.GetRequiredService<SessionTokens>();
            if (await Session.PlayerAsync(http, tokens, form) is not { } id) return Reply.Unauthorized();
            PlayerRow? player = null;
            if (active)
            {
                player = await http.RequestServices.GetRequiredService<IBackendStore>().GetPlayerAsync(id);
                if (player == null) return Reply.Unauthorized();
                if (player.Banned) return Reply.Outcome(key, "User Banned", 200);
            }
            ctx.Arguments[index] = PlayerCall.Checked(form, id, player);
            return await next(ctx);
        };
    }
}
