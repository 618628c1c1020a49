using System.Text.Json;

namespace Tidecatcher.Server.Common;

/// <summary>Turns any unhandled failure into a logged 500 with a JSON message the game can log.</summary>
public sealed class ApiErrorMiddleware(RequestDelegate next, RefusalLog refusals, ILogger<ApiErrorMiddleware> logger)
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
            refusals.Refused(context, "malformed request: " + e.Message);
            // Kestrel gave up on this request's body: nothing more can be read on its connection.
            await WriteAsync(context, StatusCodes.Status400BadRequest, "malformed request", closeConnection: true);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await WriteAsync(context, StatusCodes.Status500InternalServerError,
                e is ServerFaultException fault ? fault.Message : "internal server error");
        }
    }

    private static async Task WriteAsync(HttpContext context, int status, string message, bool closeConnection = false)
    {
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        context.Response.StatusCode = status;
        if (closeConnection)
        {
            context.Response.Headers.Connection = "close";
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, new ErrorAnswer(message));
    }
}

/// <summary>A server-side fault whose message is safe to show to the caller.</summary>
public sealed class ServerFaultException(string message, Exception? inner = null) : Exception(message, inner);
