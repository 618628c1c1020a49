using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.ResponseCompression;

namespace Tidecatcher.Server.Sheets;

public static class DataApi
{
    public const string DataPath = "/data/getData";

    public static WebApplicationBuilder AddSheets(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton(services => SheetFolder.Locate(builder.Configuration,
            services.GetRequiredService<IWebHostEnvironment>().ContentRootPath));
        builder.Services.AddSingleton<SheetCatalog>();
        return builder;
    }

    /// <summary>The game's data download; none of the three requests carries a body.</summary>
    public static IEndpointRouteBuilder MapDataApi(this IEndpointRouteBuilder app)
    {
        var data = app.MapGroup("/data");

        // Version, download size in KiB and sheet count. The game reads the two later fields as a decimal
        // and an int in the device's number format, so both are plain digits that read alike everywhere.
        data.MapPost("/getUpdateData", async (SheetCatalog catalog, CancellationToken ct) =>
        {
            var set = await catalog.GetAsync(ct);
            long kib = (set.DataAnswer.Length + 1023L) / 1024;
            return Results.Text(string.Create(CultureInfo.InvariantCulture, $"{set.Version}\t{kib}\t{set.Keys.Count}"),
                "text/plain", Encoding.UTF8);
        });

        data.MapPost("/getTotalFileSize", async (SheetCatalog catalog, CancellationToken ct) =>
        {
            var set = await catalog.GetAsync(ct);
            return Results.Text(set.DataAnswer.Length.ToString(CultureInfo.InvariantCulture), "text/plain", Encoding.UTF8);
        });

        data.MapPost("/getData", async (SheetCatalog catalog, CancellationToken ct) =>
        {
            var set = await catalog.GetAsync(ct);
            return Results.Bytes(set.DataAnswer, "application/json; charset=utf-8");
        });

        return app;
    }

    /// <summary>The data download is the one large answer: compressed when the client accepts it.</summary>
    public static WebApplicationBuilder AddDataCompression(this WebApplicationBuilder builder)
    {
        builder.Services.AddResponseCompression(o =>
        {
            o.Providers.Add<BrotliCompressionProvider>();
            o.Providers.Add<GzipCompressionProvider>();
        });
        // Each download is compressed afresh; the fastest levels already shrink the sheet text several times.
        builder.Services.Configure<BrotliCompressionProviderOptions>(o => o.Level = System.IO.Compression.CompressionLevel.Fastest);
        builder.Services.Configure<GzipCompressionProviderOptions>(o => o.Level = System.IO.Compression.CompressionLevel.Fastest);
        return builder;
    }

    public static WebApplication UseDataCompression(this WebApplication app)
    {
        app.UseWhen(http => http.Request.Path.Equals(DataPath, StringComparison.OrdinalIgnoreCase), branch => branch.UseResponseCompression());
        return app;
    }

    /// <summary>Publishes the sheets at start, so a new version is numbered before the first player asks.</summary>
    public static async Task PublishSheetsAsync(this WebApplication app, CancellationToken ct)
    {
        try
        {
            await app.Services.GetRequiredService<SheetCatalog>().GetAsync(ct);
        }
        catch (Common.ServerFaultException)
        {
            // Already logged; the player requests work without sheets, and the data requests answer 500.
        }
    }
}
