using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer;

/// <summary>
/// A request whose statement found the database damaged, or that came while the damaged file is
/// being replaced, answers 503 with Retry-After: the app sends a refused report again later, and
/// the recovery itself is logged once by the database rather than once per request.
/// </summary>
internal static class StorageFaults
{
    public static void UseStorageFaults(this WebApplication app, ContentDatabase database)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is DatabaseUnavailableException || ContentDatabase.IsCorruption(e))
            {
                if (e is not DatabaseUnavailableException)
                    database.RecoverFrom(e);
                if (context.Response.HasStarted)
                {
                    context.Abort();
                    return;
                }
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "1";
                await context.Response.WriteAsJsonAsync(new { error = DatabaseUnavailableException.TEXT });
            }
        });
    }
}
