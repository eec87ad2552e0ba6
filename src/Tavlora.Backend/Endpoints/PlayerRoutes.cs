using System.Reflection;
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
/// "Unauthorized" (401), then hands the handler its <see cref="PlayerCall"/>. A handler's
/// <see cref="PlayerRouteAttribute"/> changes the outcome key and can have the account loaded and checked too.
/// </summary>
public static class PlayerRoutes
{
    public static RouteGroupBuilder MapPlayerRoutes(this IEndpointRouteBuilder app) => app.MapGroup("").AddEndpointFilterFactory(Filter);

    private static EndpointFilterDelegate Filter(EndpointFilterFactoryContext factory, EndpointFilterDelegate next)
    {
        var parameters = factory.MethodInfo.GetParameters();
        var index = Array.FindIndex(parameters, p => p.ParameterType == typeof(PlayerCall));
        if (index < 0)
            throw new InvalidOperationException($"player route handler {factory.MethodInfo.Name} takes no {nameof(PlayerCall)}");
        var route = factory.MethodInfo.GetCustomAttribute<PlayerRouteAttribute>() ?? new PlayerRouteAttribute();
        var (key, active) = (route.OutcomeKey, route.ActivePlayer);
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
