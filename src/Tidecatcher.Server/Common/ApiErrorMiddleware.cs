using System.Text.Json;

namespace Tidecatcher.Server.Common;

/// <summary>Turns any unhandled failure into a logged 500 with a JSON message the game can log.</summary>
public sealed class ApiErrorMiddleware(RequestDelegate next, ILogger<ApiErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller hung up; there is nobody left to answer.
        }
        catch (BadHttpRequestException e)
        {
            logger.LogInformation("Bad request on {Path}: {Reason}", context.Request.Path, e.Message);
            await WriteAsync(context, StatusCodes.Status400BadRequest, "malformed request");
        }
        catch (Exception e)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, StatusCodes.Status500InternalServerError,
                e is ServerFaultException fault ? fault.Message : "internal server error");
        }
    }

    private static async Task WriteAsync(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, new ErrorAnswer(message));
    }
}

/// <summary>A server-side fault whose message is safe to show to the caller.</summary>
public sealed class ServerFaultException(string message, Exception? inner = null) : Exception(message, inner);
