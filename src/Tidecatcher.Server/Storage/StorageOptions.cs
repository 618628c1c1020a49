namespace Tidecatcher.Server.Storage;

/// <summary>The "Storage" configuration section.</summary>
public sealed class StorageOptions
{
    public const string Section = "Storage";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>ADO.NET connection string; for SQLite a relative Data Source lives in <see cref="DataDir"/>.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Folder of the SQLite file; defaults to "data" under the content root.</summary>
    public string? DataDir { get; set; }
}
