using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer;

/// <summary>
/// A client that sends its body too slowly or breaks its chunked framing gets 408 or 400 from the
/// server. That is the client's fault, not the server's: it is logged as one warning line, without
/// the stack trace an unhandled exception would bring.
/// </summary>
internal static class ClientFaultLogging
{
    public static void UseClientFaultLogging(this WebApplication app)
    {
        ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer.Requests");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e)
            {
                logger.LogWarning("{Method} {Path} from {Remote} refused with {Status}: {Reason}", context.Request.Method,
                    context.Request.Path, context.Connection.RemoteIpAddress, e.StatusCode, e.Message);
                if (!context.Response.HasStarted)
                    context.Response.StatusCode = e.StatusCode;
            }
        });
    }
}
