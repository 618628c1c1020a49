using Tidecatcher.Server.Common;
using Tidecatcher.Server.Sheets;

namespace Tidecatcher.Server.Players;

public static class PlayerApi
{
    public static WebApplicationBuilder AddPlayers(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<PlayerStore>();
        return builder;
    }

    /// <summary>The backend client's requests: a JSON object in, a JSON object out, 400 with a message for anything else.</summary>
    public static IEndpointRouteBuilder MapPlayerApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/users/newLogin", Login);

        var game = app.MapGroup("/game");
        game.MapPost("/ReqBuyTreasure", BuyTreasure);
        game.MapSave<UserResourceBody, ResourceSave>("/SaveUserResource", ResourceSave.From,
            (store, s, ct) => store.SaveResourcesAsync(s, ct), s => s.Guid, "resources saved");
        game.MapSave<TreasureUpdateBody, TreasureSave>("/SaveUserTreasure", TreasureSave.From,
            (store, s, ct) => store.SaveTreasuresAsync(s, ct), s => s.Guid, "treasures saved");
        game.MapSave<GamePlayResultBody, PlayResultSave>("/SaveGamePlayResult", PlayResultSave.From,
            (store, s, ct) => store.SavePlayResultAsync(s, ct), s => s.Guid, "play result saved");
        game.MapSave<TouchLogBody, TouchLogSave>("/InsertNewTouchLog", TouchLogSave.From,
            (store, s, ct) => store.SaveTouchLogAsync(s, ct), s => s.Guid, "touch log saved");
        game.MapSave<TreasureUpgradeLogBody, TreasureUpgradeLogSave>("/recordTreasureUpgrade", TreasureUpgradeLogSave.From,
            (store, s, ct) => store.SaveTreasureUpgradeLogAsync(s, ct), s => s.Guid, "treasure upgrade log saved");
        game.MapSave<ResourceChangeLogBody, ResourceChangeLogSave>("/recordResourceChange", ResourceChangeLogSave.From,
            (store, s, ct) => store.SaveResourceChangeLogAsync(s, ct), s => s.Guid, "resource change log saved");
        game.MapSave<LetterBody, LetterSave>("/InsertLetter", LetterSave.From,
            (store, s, ct) => store.SaveLetterAsync(s, ct), s => s.Guid, "letter saved");
        return app;
    }

    private static async Task<IResult> Login(HttpContext http, PlayerStore store, ILogger<PlayerStore> logger, CancellationToken ct)
    {
        var read = await JsonBody.ReadAsync<LoginBody>(http.Request, ct);
        if (read.Value is not { } body)
        {
            return Reject(http, logger, read.Error!);
        }
        var check = new BodyCheck();
        // An empty identifier is how a new installation asks for one.
        string guid = check.Text(body.Guid, "guid", maxLength: 64);
        int deviceType = check.Count(body.DeviceType, "deviceType");
        if (check.Error is { } error)
        {
            return Reject(http, logger, error);
        }
        var (issued, isNew) = await store.LoginAsync(guid, deviceType, ct);
        logger.LogInformation(isNew ? "Login: new player {Player}" : "Login: player {Player}", PlayerTag.Of(issued));
        return TypedResults.Ok(new LoginAnswer(true, issued, isNew ? "new player" : "welcome back"));
    }

    private static async Task<IResult> BuyTreasure(HttpContext http, PlayerStore store, SheetCatalog sheets, ILogger<PlayerStore> logger, CancellationToken ct)
    {
        var read = await JsonBody.ReadAsync<PurchaseBody>(http.Request, ct);
        if (read.Value is not { } body)
        {
            return Reject(http, logger, read.Error!);
        }
        var check = new BodyCheck();
        string guid = check.Player(body.Guid, "guid");
        if (check.Error is { } error)
        {
            return Reject(http, logger, error);
        }
        var set = await sheets.GetAsync(ct);
        if (await store.BuyTreasureAsync(guid, set.Treasures, ct) is not { } answer)
        {
            return Reject(http, logger, "unknown player identifier");
        }
        logger.LogInformation("Player {Player} drew treasure {Index}", PlayerTag.Of(guid), answer.TreasureIndex);
        return TypedResults.Ok(answer);
    }

    private static void MapSave<TBody, TSave>(this RouteGroupBuilder group, string path,
        Func<TBody, BodyCheck, TSave> bind, Func<PlayerStore, TSave, CancellationToken, Task<bool>> save,
        Func<TSave, string> guidOf, string saved)
        where TBody : class
    {
        group.MapPost(path, async (HttpContext http, PlayerStore store, ILogger<PlayerStore> logger, CancellationToken ct) =>
        {
            var read = await JsonBody.ReadAsync<TBody>(http.Request, ct);
            if (read.Value is not { } body)
            {
                return Reject(http, logger, read.Error!);
            }
            var check = new BodyCheck();
            var values = bind(body, check);
            if (check.Error is { } error)
            {
                return Reject(http, logger, error);
            }
            if (!await save(store, values, ct))
            {
                return Reject(http, logger, "unknown player identifier");
            }
            logger.LogDebug("{Path} for player {Player}", http.Request.Path, PlayerTag.Of(guidOf(values)));
            return TypedResults.Ok(new SaveAnswer(true, saved));
        });
    }

    private static IResult Reject(HttpContext http, ILogger logger, string reason)
    {
        // The reasons never quote the body, so no identifier reaches the log through them.
        logger.LogInformation("Rejected {Path}: {Reason}", http.Request.Path, reason);
        return ApiResults.BadRequest(reason);
    }
}
