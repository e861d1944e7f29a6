/*
 * Wires the operator's dashboard into the server's routes. ConfigureServices only keeps the
 * context, and MapEndpoints needs it, so the host calls them in that order. Requests under
 * /dashboard pass one filter that checks the key, then reach either a built-in page file or a
 * handler that parses the period, reads the figures through DashboardQueries and answers them as
 * JSON or CSV.
 */
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Dashboard;

/// <summary>
/// The operator's dashboard: a page at /dashboard/ that draws the usage figures of a period, the
/// JSON behind it and its tables as CSV. Every route asks for the operator key; without a key set
/// there are no routes at all, so the dashboard answers 404 like any unknown path.
/// </summary>
public sealed class DashboardModule : IContentServerModule
{
    private ContentServerContext? m_context;

    public void ConfigureServices(IServiceCollection services, ContentServerContext context) => m_context = context;

    public void MapEndpoints(WebApplication app)
    {
        ContentServerContext context = m_context
            ?? throw new InvalidOperationException("The dashboard's services are configured before its endpoints are mapped");
        if (string.IsNullOrEmpty(context.Options.OperatorKey))
            return;
        var key = new OperatorKey(context.Options.OperatorKey);
        // One instance serves concurrent requests: it keeps only the database and catalogue
        // references and opens a connection for each read.
        var queries = new DashboardQueries(context.Database, context.Catalogue);
        TimeProvider clock = context.Options.Clock ?? TimeProvider.System;

        RouteGroupBuilder dashboard = app.MapGroup("/dashboard");
        // The headers are set before the key is checked, so a refusal carries them too. Returning
        // without calling next keeps the handler from running.
        dashboard.AddEndpointFilter(async (invocation, next) =>
        {
            HttpResponse response = invocation.HttpContext.Response;
            response.Headers[HeaderNames.CacheControl] = "no-store";
            response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
            if (!key.Admits(invocation.HttpContext.Request))
            {
                OperatorKey.Challenge(response);
                return Results.Text("The operator key is missing or wrong.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            }
            return await next(invocation);
        });

        dashboard.MapGet("/", () => DashboardPage.Serve(DashboardPage.PAGE));
        // The loop variable is new in each round, so each route's handler captures its own file
        // name.
        foreach (string file in DashboardPage.FILES)
            dashboard.MapGet("/" + file, () => DashboardPage.Serve(file));
        dashboard.MapGet("/figures", async (HttpRequest request) =>
        {
            if (!TryPeriod(request, clock, out DashboardPeriod period, out IResult? refusal))
                return refusal;
            // A database read: off the connection's own thread, which serves other requests meanwhile.
            await Task.Yield();
            return Results.Json(queries.Read(period));
        });
        dashboard.MapGet("/{table}.csv", async (string table, HttpRequest request) =>
        {
            // The name is checked before any database work, and case counts: "Days" gets 404. A
            // name added to TABLES needs a case in DashboardCsv.Write, or the request ends in the
            // exception below.
            if (!DashboardCsv.TABLES.Contains(table))
                return Results.NotFound();
            if (!TryPeriod(request, clock, out DashboardPeriod period, out IResult? refusal))
                return refusal;
            await Task.Yield();
            string csv = DashboardCsv.Write(queries.Read(period), table)
                ?? throw new InvalidOperationException($"No CSV is written for the table {table}");
            // Built from a listed table name and two formatted days, so it holds no quote that
            // would end the header value early.
            string name = $"zorv-{table}-{DashboardPeriod.Text(period.From)}-{DashboardPeriod.Text(period.To)}.csv";
            request.HttpContext.Response.Headers[HeaderNames.ContentDisposition] = $"attachment; filename=\"{name}\"";
            return Results.Text(csv, "text/csv; charset=utf-8");
        });
    }

    /// <summary>
    /// Nothing to rebuild: each read takes the catalogue's current snapshot.
    /// </summary>
    public void OnCatalogueImported(CatalogueRepository catalogue)
    {
    }

    private static bool TryPeriod(HttpRequest request, TimeProvider clock, out DashboardPeriod period, [NotNullWhen(false)] out IResult? refusal)
    {
        DateOnly today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        refusal = null;
        // An absent query value arrives as null and takes its default. A value given twice is
        // joined with a comma, which does not parse as a day and so answers 400.
        if (DashboardPeriod.TryParse(request.Query["from"], request.Query["to"], today, out period, out string? error))
            return true;
        refusal = Results.BadRequest(new { error });
        return false;
    }
}
