using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer;

/// <summary>
/// A feature that plugs extra services and routes into the content server (the recognition
/// service is one). Modules are listed in <see cref="ContentServerModules.BuiltIn"/> or added per
/// server through <see cref="ContentServerOptions.Modules"/>.
/// </summary>
public interface IContentServerModule
{
    /// <summary>Registers the module's services. Runs before the app is built.</summary>
    void ConfigureServices(IServiceCollection services, ContentServerContext context);

    /// <summary>Maps the module's routes. Runs after the content routes are mapped.</summary>
    void MapEndpoints(WebApplication app);

    /// <summary>Runs after every catalogue import in this process, and once at start-up with the stored catalogue.</summary>
    void OnCatalogueImported(CatalogueRepository catalogue);
}
