using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer;

/// <summary>
/// A client that sends its body too slowly or breaks its chunked framing gets 408 or 400 from the
/// server. That is the client's fault, not the server's: it is logged as one warning line, without
/// the stack trace an unhandled exception would bring, and at most one line per interval, with a
/// count of the refusals not logged since the last line.
/// </summary>
internal static class ClientFaultLogging
{
    private static readonly TimeSpan LOG_INTERVAL = TimeSpan.FromSeconds(10);

    public static void UseClientFaultLogging(this WebApplication app, TimeProvider clock)
    {
        ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer.Requests");
        var lines = new RateLimitedLog(clock, LOG_INTERVAL);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e)
            {
                if (lines.TryTake(out long heldBack))
                {
                    logger.LogWarning("{Method} {Path} from {Remote} refused with {Status}: {Reason} ({HeldBack} more such refusals since the last line)",
                        context.Request.Method, context.Request.Path, context.Connection.RemoteIpAddress, e.StatusCode, e.Message, heldBack);
                }
                if (!context.Response.HasStarted)
                    context.Response.StatusCode = e.StatusCode;
            }
        });
    }
}
