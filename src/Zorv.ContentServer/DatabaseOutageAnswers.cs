using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer;

/// <summary>
/// While the database is away (restarting, unreachable) a request that needs it gets 503 with
/// Retry-After, which the app's outbox takes as "later", instead of a 500. Nothing it sent was
/// stored, so nothing acknowledged is lost. The outage is logged once when it starts and once when
/// a request gets through again, not once per refused request.
/// </summary>
internal static class DatabaseOutageAnswers
{
    public const int RETRY_AFTER_SECONDS = 1;

    public static void UseDatabaseOutageAnswers(this WebApplication app, ContentDatabase database)
    {
        ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zorv.ContentServer.Database");
        int away = 0;
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (database.IsUnavailable(e) && !context.Response.HasStarted)
            {
                if (Interlocked.Exchange(ref away, 1) == 0)
                    logger.LogWarning("The database {Database} is away ({Reason}); requests that need it get 503 until it is back.",
                        database.Description, e.Message);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = RETRY_AFTER_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await context.Response.WriteAsJsonAsync(new { error = "The database is away for the moment; try again shortly." });
                return;
            }
            if (Volatile.Read(ref away) == 1 && context.Response.StatusCode < 500 && Interlocked.Exchange(ref away, 0) == 1)
                logger.LogWarning("The database {Database} is back.", database.Description);
        });
    }
}
