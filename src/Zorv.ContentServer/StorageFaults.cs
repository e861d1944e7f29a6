using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer;

/// <summary>
/// A request whose statement found the database damaged, or that came while the damaged file is
/// being replaced, or while a database over the network is away (restarting, unreachable), answers
/// 503 with Retry-After instead of a 500 or a hang: the app sends a refused report again later,
/// and nothing it sent was stored, so nothing acknowledged is lost. A recovery is logged once by
/// the database, an outage once when it starts and once when a request gets through again.
/// </summary>
internal static class StorageFaults
{
    public static void UseStorageFaults(this WebApplication app, ContentDatabase database)
    {
        ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer.Database");
        int away = 0;
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (database.IsUnavailable(e) || database.IsDamage(e))
            {
                if (database.IsDamage(e))
                    database.RecoverFrom(e);
                else if (e is not DatabaseUnavailableException && Interlocked.Exchange(ref away, 1) == 0)
                    logger.LogWarning("The database {Database} is away ({Reason}); requests that need it get 503 until it is back.",
                        database.Description, e.Message);
                if (context.Response.HasStarted)
                {
                    context.Abort();
                    return;
                }
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "1";
                await context.Response.WriteAsJsonAsync(new
                {
                    error = e is DatabaseUnavailableException || database.IsDamage(e)
                        ? DatabaseUnavailableException.TEXT
                        : "The database is away for the moment; try again shortly.",
                });
                return;
            }
            if (Volatile.Read(ref away) == 1 && context.Response.StatusCode < 500 && Interlocked.Exchange(ref away, 0) == 1)
                logger.LogWarning("The database {Database} is back.", database.Description);
        });
    }
}
