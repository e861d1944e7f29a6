using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Media;

/// <summary>
/// The catalogue's media files, with range requests so a streamed video can seek. Only files
/// inside the current media folder are served.
/// </summary>
internal static class MediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider s_contentTypes = CreateContentTypes();

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapMethods("/media/{**path}", [HttpMethods.Get, HttpMethods.Head], (string path, HttpContext context, CatalogueRepository catalogue) =>
        {
            // Only byte ranges exist for a file; a range in any other unit is ignored, and the whole file is sent.
            string range = context.Request.Headers.Range;
            if (range != null && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
                context.Request.Headers.Remove(HeaderNames.Range);
            string mediaDirectory = catalogue.MediaDirectory;
            string file = mediaDirectory == null || path == null ? null : MediaPaths.Resolve(mediaDirectory, path);
            if (file == null || !File.Exists(file))
                return Results.NotFound();
            var info = new FileInfo(file);
            string contentType = s_contentTypes.TryGetContentType(file, out string known) ? known : "application/octet-stream";
            var tag = new EntityTagHeaderValue("\"" + info.Length.ToString("x") + "-" + info.LastWriteTimeUtc.Ticks.ToString("x") + "\"");
            return Results.File(file, contentType, lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
        });
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".bundle"] = "application/octet-stream";
        provider.Mappings[".mp3"] = "audio/mpeg";
        provider.Mappings[".mp4"] = "video/mp4";
        return provider;
    }
}
