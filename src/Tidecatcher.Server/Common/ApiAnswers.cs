using System.Text.Json.Serialization;

namespace Tidecatcher.Server.Common;

/// <summary>Body of every 400 and 500 answer; the game logs it as it is.</summary>
public sealed record ErrorAnswer([property: JsonPropertyName("message")] string Message);

public static class ApiResults
{
    public static IResult BadRequest(string message) => TypedResults.BadRequest(new ErrorAnswer(message));
}
