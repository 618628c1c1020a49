namespace Tidecatcher.Game;

/// <summary>Downloaded data that cannot be read at all; it stops the processing of the whole download.</summary>
public sealed class DataFormatException(string message) : Exception(message);
