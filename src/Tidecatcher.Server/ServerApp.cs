using Microsoft.AspNetCore.HttpOverrides;
using Tidecatcher.Server.Rooms.Cluster;
using Tidecatcher.Server.Common;
using Tidecatcher.Server.Players;
using Tidecatcher.Server.Rooms;
using Tidecatcher.Server.Sheets;
using Tidecatcher.Server.Storage;

namespace Tidecatcher.Server;

/// <summary>Builds the game web server; Program and the tests both start it from here.</summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The handlers stop reading at JsonBody.MaxBytes; this bounds what Kestrel drains after such a refusal.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = 16 * JsonBody.MaxBytes);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.AddStorage().AddSheets().AddPlayers().AddRequestLimits().AddDataCompression();
        builder.AddRooms().AddCluster();
        configure?.Invoke(builder);
        return builder.Build();
    }

    /// <summary>Schema first, then the sheets (their version lives in the database), then the routes.</summary>
    public static async Task PrepareAsync(this WebApplication app, CancellationToken ct = default)
    {
        await app.CreateSchemaAsync(ct);
        await app.PublishSheetsAsync(ct);
        // Behind a proxy on this machine, the client's own address is the one the limits count.
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor });
        app.UseRateLimiter();
        app.UseMiddleware<ApiErrorMiddleware>();
        app.UseDataCompression();
        app.MapDataApi();
        app.MapPlayerApi();
        app.MapRoomHub();
    }
}
