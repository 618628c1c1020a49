/*
 * Maps the game's POST routes and takes each request through the same order of steps: read the
 * JSON, check its values with a BodyCheck, take a rate-limit permit where the route has one, call
 * PlayerStore, and answer. Login and BuyTreasure have handlers of their own, while the saves share
 * MapSave, which is given the binding, the limiter, the store call and the message. Refusals by
 * the checks or the store go through Reject, which records them in RefusalLog and answers 400; a
 * used-up limit is recorded too and answers 429.
 */
using System.Threading.RateLimiting;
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
        // The null means that no per-player limiter is taken for this route.
        game.MapSave<UserResourceBody, ResourceSave>("/SaveUserResource", ResourceSave.From, null,
            (store, s, ct) => store.SaveResourcesAsync(s, ct), s => s.Guid, "resources saved");
        game.MapSave<TreasureUpdateBody, TreasureSave>("/SaveUserTreasure", TreasureSave.From, null,
            (store, s, ct) => store.SaveTreasuresAsync(s, ct), s => s.Guid, "treasures saved");
        game.MapSave<GamePlayResultBody, PlayResultSave>("/SaveGamePlayResult", PlayResultSave.From, null,
            (store, s, ct) => store.SavePlayResultAsync(s, ct), s => s.Guid, "play result saved");
        // The three log routes name the same Logs limiter, keyed by player, so touch, upgrade and
        // resource-change logs of one player use up one shared window.
        game.MapSave<TouchLogBody, TouchLogSave>("/InsertNewTouchLog", TouchLogSave.From, l => l.Logs,
            (store, s, ct) => store.SaveTouchLogAsync(s, ct), s => s.Guid, "touch log saved");
        game.MapSave<TreasureUpgradeLogBody, TreasureUpgradeLogSave>("/recordTreasureUpgrade", TreasureUpgradeLogSave.From, l => l.Logs,
            (store, s, ct) => store.SaveTreasureUpgradeLogAsync(s, ct), s => s.Guid, "treasure upgrade log saved");
        game.MapSave<ResourceChangeLogBody, ResourceChangeLogSave>("/recordResourceChange", ResourceChangeLogSave.From, l => l.Logs,
            (store, s, ct) => store.SaveResourceChangeLogAsync(s, ct), s => s.Guid, "resource change log saved");
        game.MapSave<LetterBody, LetterSave>("/InsertLetter", LetterSave.From, l => l.Letters,
            (store, s, ct) => store.SaveLetterAsync(s, ct), s => s.Guid, "letter saved");
        return app;
    }

    /// <summary>
    /// Confirms a known identifier or issues a new one. An unknown identifier is not refused: it
    /// falls through to the creation of a new player, just as an empty one does, and the answer
    /// then holds a different guid from the one sent.
    /// </summary>
    private static async Task<IResult> Login(HttpContext http, PlayerStore store, RequestLimits limits, RefusalLog refusals, ILogger<PlayerStore> logger, CancellationToken ct)
    {
        var read = await JsonBody.ReadAsync<LoginBody>(http.Request, ct);
        if (read.Value is not { } body)
        {
            return Reject(http, refusals, read);
        }
        // Neither a stage table nor a clock is passed, because this body has no stage and no time
        // to check.
        var check = new BodyCheck();
        // An empty identifier is how a new installation asks for one.
        string guid = check.Text(body.Guid, "guid", maxLength: 64);
        int deviceType = check.Count(body.DeviceType, "deviceType");
        if (check.Error is { } error)
        {
            return Reject(http, refusals, error);
        }
        // The length test comes first so that an empty identifier never reaches the store.
        // Returning logins end here and use no permit of the new-player limit.
        if (guid.Length > 0 && await store.ConfirmLoginAsync(guid, deviceType, ct))
        {
            logger.LogInformation("Login: player {Player}", PlayerTag.Of(guid));
            return TypedResults.Ok(new LoginAnswer(true, guid, "welcome back"));
        }
        // Requests without a remote address share the partition of the empty key.
        var lease = limits.NewPlayers.AttemptAcquire(http.Connection.RemoteIpAddress?.ToString() ?? "");
        if (!lease.IsAcquired)
        {
            refusals.Refused(http, "too many new players from one address");
            // The refused lease is handed over undisposed: the result still reads its retry time
            // and disposes it after writing the answer.
            return RequestLimits.TooMany(lease);
        }
        // Disposing a fixed-window lease does not give the permit back, so the attempt stays
        // counted even if the insert below fails.
        lease.Dispose();
        string issued = await store.CreatePlayerAsync(deviceType, ct);
        logger.LogInformation("Login: new player {Player}", PlayerTag.Of(issued));
        return TypedResults.Ok(new LoginAnswer(true, issued, "new player"));
    }

    private static async Task<IResult> BuyTreasure(HttpContext http, PlayerStore store, SheetCatalog sheets, RefusalLog refusals, ILogger<PlayerStore> logger, CancellationToken ct)
    {
        var read = await JsonBody.ReadAsync<PurchaseBody>(http.Request, ct);
        if (read.Value is not { } body)
        {
            return Reject(http, refusals, read);
        }
        var check = new BodyCheck();
        string guid = check.Player(body.Guid, "guid");
        if (check.Error is { } error)
        {
            return Reject(http, refusals, error);
        }
        var set = await sheets.GetAsync(ct);
        // Null means that the player does not exist; an empty treasure table throws instead and
        // does not come through here.
        if (await store.BuyTreasureAsync(guid, set.Treasures, ct) is not { } answer)
        {
            return Reject(http, refusals, "unknown player identifier");
        }
        logger.LogInformation("Player {Player} drew treasure {Index}", PlayerTag.Of(guid), answer.TreasureIndex);
        return TypedResults.Ok(answer);
    }

    /// <summary>
    /// Registers one save route. TBody is the JSON shape and TSave the checked values; guidOf is
    /// needed because the save records share no base type that exposes their Guid.
    /// </summary>
    private static void MapSave<TBody, TSave>(this RouteGroupBuilder group, string path,
        Func<TBody, BodyCheck, TSave> bind, Func<RequestLimits, PartitionedRateLimiter<string>>? limiter,
        Func<PlayerStore, TSave, CancellationToken, Task<SaveOutcome>> save, Func<TSave, string> guidOf, string saved)
        where TBody : class
    {
        group.MapPost(path, async (HttpContext http, PlayerStore store, SheetCatalog sheets, TimeProvider clock, RequestLimits limits,
            RefusalLog refusals, ILogger<PlayerStore> logger, CancellationToken ct) =>
        {
            var read = await JsonBody.ReadAsync<TBody>(http.Request, ct);
            if (read.Value is not { } body)
            {
                return Reject(http, refusals, read);
            }
            // Without a current sheet set the stage table is null, and the checks against the
            // content are skipped while those of form and range still run.
            var check = new BodyCheck(sheets.Current?.Stages, clock.GetUtcNow().UtcDateTime);
            var values = bind(body, check);
            if (check.Error is { } error)
            {
                return Reject(http, refusals, error);
            }
            string guid = guidOf(values);
            if (limiter is not null)
            {
                // The permit is taken before the store looks the player up, so requests with an
                // unknown identifier count against that identifier's window too.
                var lease = limiter(limits).AttemptAcquire(guid);
                if (!lease.IsAcquired)
                {
                    refusals.Refused(http, "too many requests from one player");
                    return RequestLimits.TooMany(lease);
                }
                lease.Dispose();
            }
            // Saved has no case and falls out of the switch to the success answer. A new outcome
            // that means refusal needs a case here, or it would be reported as saved.
            switch (await save(store, values, ct))
            {
                case SaveOutcome.UnknownPlayer:
                    return Reject(http, refusals, "unknown player identifier");
                case SaveOutcome.StorageFull:
                    return Reject(http, refusals, "the player's storage for this is full");
            }
            logger.LogDebug("{Path} for player {Player}", http.Request.Path, PlayerTag.Of(guid));
            return TypedResults.Ok(new SaveAnswer(true, saved));
        });
    }

    /// <summary>
    /// Answers a body that could not be read. Call it only when Value is null, since it relies on
    /// Error being set then.
    /// </summary>
    private static IResult Reject<T>(HttpContext http, RefusalLog refusals, JsonBody.Read<T> read) where T : class
    {
        if (read.TooLarge)
        {
            // The rest of the body is never read: the connection ends with this answer, and says so.
            http.Response.Headers.Connection = "close";
        }
        return Reject(http, refusals, read.Error!);
    }

    /// <summary>
    /// The one place where a 400 is both recorded and answered. The reason goes to the log and to
    /// the client alike, so it must stay fit for both.
    /// </summary>
    private static IResult Reject(HttpContext http, RefusalLog refusals, string reason)
    {
        // The reasons never quote the body, so no identifier reaches the log through them.
        refusals.Refused(http, reason);
        return ApiResults.BadRequest(reason);
    }
}
