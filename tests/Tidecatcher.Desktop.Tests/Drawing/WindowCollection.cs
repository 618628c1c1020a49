namespace Tidecatcher.Desktop.Tests;

/// <summary>Tests that open a raylib window in this process: raylib has one window per process, so they take turns, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "raylib window";
}
