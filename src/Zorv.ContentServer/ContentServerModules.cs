namespace Zorv.ContentServer;

/// <summary>The modules every content server carries, whether standalone or embedded in the app.</summary>
public static class ContentServerModules
{
    /// <summary>
    /// Add a feature's module here (one line, a factory so that each server gets its own
    /// instance) so that every server, standalone or embedded, serves it. Per-server extras go to
    /// <see cref="ContentServerOptions.Modules"/> instead.
    /// </summary>
    public static IReadOnlyList<Func<IContentServerModule>> BuiltIn { get; } = new List<Func<IContentServerModule>>
    {
        () => new Recognition.RecognitionModule(),
        () => new Dashboard.DashboardModule(),
    };
}
