/*
 * Holds the dashboard's static files in memory and answers requests for them. The bytes are read
 * from the assembly's embedded resources when the class is first used, and Serve wraps them in a
 * result that adds the browser policy headers. DashboardModule maps a route for each name in
 * FILES, so a new file needs only an entry in CONTENTS and its embedded resource.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http;

namespace Zorv.ContentServer.Dashboard;

/// <summary>The dashboard's page, script and style sheet, built into the server's assembly.</summary>
internal static class DashboardPage
{
    public const string PAGE = "index.html";

    // The page loads nothing from elsewhere and runs no inline script.
    private const string POLICY = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'self'";

    /// <summary>
    /// Filled while routes are mapped, since listing FILES initialises the class; a missing
    /// resource therefore fails the server's start, not a later request.
    /// </summary>
    private static readonly Dictionary<string, (byte[] Bytes, string Type)> CONTENTS = new()
    {
        [PAGE] = (Read(PAGE), "text/html; charset=utf-8"),
        ["dashboard.js"] = (Read("dashboard.js"), "text/javascript; charset=utf-8"),
        ["dashboard.css"] = (Read("dashboard.css"), "text/css; charset=utf-8"),
        ["icon.svg"] = (Read("icon.svg"), "image/svg+xml"),
    };

    /// <summary>The files beside the page, served under /dashboard/ by their names.</summary>
    public static IEnumerable<string> FILES => CONTENTS.Keys.Where(name => name != PAGE);

    public static IResult Serve(string file)
    {
        (byte[] bytes, string type) = CONTENTS[file];
        return new PageResult(bytes, type);
    }

    private static byte[] Read(string file)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zorv.ContentServer.Dashboard." + file)
            ?? throw new InvalidOperationException($"The dashboard's {file} is not built into the server.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class PageResult(byte[] bytes, string type) : IResult
    {
        /// <summary>
        /// The headers go in first, because they can no longer change once the body has started.
        /// </summary>
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.ContentSecurityPolicy = POLICY;
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            return Results.Bytes(bytes, type).ExecuteAsync(context);
        }
    }
}
