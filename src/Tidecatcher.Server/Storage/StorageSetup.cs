/*
 * Binds the storage options, registers the connection factory and writer as singletons, and
 * creates the schema through that same factory once the app is built, so AddStorage has to run
 * before CreateSchemaAsync.
 */
using Microsoft.Extensions.Options;

namespace Tidecatcher.Server.Storage;

public static class StorageSetup
{
    public static WebApplicationBuilder AddStorage(this WebApplicationBuilder builder)
    {
        builder.Services.Configure<StorageOptions>(builder.Configuration.GetSection(StorageOptions.Section));
        // The lambda runs when the factory is first resolved, not here, so the options are read at
        // that moment.
        builder.Services.AddSingleton(services => DbConnectionFactory.Create(
            services.GetRequiredService<IOptions<StorageOptions>>().Value,
            services.GetRequiredService<IWebHostEnvironment>().ContentRootPath));
        builder.Services.AddSingleton<DbWriter>();
        return builder;
    }

    public static async Task CreateSchemaAsync(this WebApplication app, CancellationToken ct)
    {
        var factory = app.Services.GetRequiredService<DbConnectionFactory>();
        await Schema.CreateAsync(factory, ct);
        app.Logger.LogInformation("Storage ready ({Provider}{File})", factory.Dialect.Name,
            factory.SqliteFile is null ? "" : ", " + factory.SqliteFile);
    }
}
