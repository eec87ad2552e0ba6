using Microsoft.AspNetCore.Http;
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

    /// <summary>The caller's account, known to exist and not banned, on routes whose <see cref="PlayerRouteAttribute.ActivePlayer"/> is set.</summary>
    public PlayerRow Player => _player ?? throw new InvalidOperationException("this route does not load the calling player");

    /// <summary>The handler's argument before the route's filter binds it.</summary>
    public static ValueTask<PlayerCall?> BindAsync(HttpContext ctx) => ValueTask.FromResult<PlayerCall?>(Unchecked);

    private static InvalidOperationException NotChecked() => new("a player call used outside the player routes");
}
