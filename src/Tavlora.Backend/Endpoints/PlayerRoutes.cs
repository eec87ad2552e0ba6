using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// The signed-in caller of a player route: the form it posted and the player its bearer token names, which must
/// be the form's "playerid". Filled in by the filter of <see cref="PlayerRoutes"/>; a handler mapped anywhere else
/// gets an unchecked call whose members throw rather than act for nobody.
/// </summary>
public sealed class PlayerCall
{
    private static readonly PlayerCall Unchecked = new(null, 0, null);

    private readonly Form? _form;
    private readonly long _id;
    private readonly PlayerRow? _player;

    private PlayerCall(Form? form, long id, PlayerRow? player)
    {
        _form = form;
        _id = id;
        _player = player;
    }

    internal static PlayerCall Checked(Form form, long id, PlayerRow? player) => new(form, id, player);

    public Form Form => _form ?? throw NotChecked();

    public long Id => _form != null ? _id : throw NotChecked();

    /// <summary>The caller's account, known to exist and not banned, in a group mapped with activePlayer.</summary>
    public PlayerRow Player => _player ?? throw new InvalidOperationException("this route does not load the calling player");

    /// <summary>The handler's argument before the route's filter binds it.</summary>
    public static ValueTask<PlayerCall?> BindAsync(HttpContext ctx) => ValueTask.FromResult<PlayerCall?>(Unchecked);

    private static InvalidOperationException NotChecked() => new("a player call used outside the player routes");
}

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
