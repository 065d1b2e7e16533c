/*
 * Reads the embedded page files into byte arrays once, in the constructor, and freezes them into a
 * lookup keyed by URL path. After that TryGet only reads the frozen table, so lookups need no lock
 * and open no stream. Callers get the stored array itself, so they must not write to it.
 */
using System.Collections.Frozen;
using Microsoft.AspNetCore.StaticFiles;

namespace Quarlo.PhoneServer;

/// <summary>The phone page, embedded in this assembly under "wwwroot/"; served from memory by exact path.</summary>
internal sealed class StaticAssets
{
    private const string Prefix = "wwwroot/";

    private readonly FrozenDictionary<string, Asset> byPath;

    public StaticAssets()
    {
        var assembly = typeof(StaticAssets).Assembly;
        var types = new FileExtensionContentTypeProvider();
        var assets = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // "wwwroot/app.js" becomes "/app.js"; the leading slash matches the path of a request.
            var path = "/" + name[Prefix.Length..].Replace('\\', '/');
            if (!types.TryGetContentType(path, out var type))
            {
                type = "application/octet-stream";
            }

            // Text gets a charset so the browser does not guess the encoding; image/png stays as
            // it is.
            if (type.StartsWith("text/", StringComparison.Ordinal) || type is "application/javascript" or "text/javascript" or "image/svg+xml" or "application/json")
            {
                type += "; charset=utf-8";
            }

            assets[path] = new Asset(copy.ToArray(), type);
        }

        // Both paths share one Asset; without an index page "/" is simply not found.
        if (assets.TryGetValue("/index.html", out var index))
        {
            assets["/"] = index;
        }

        byPath = assets.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public bool TryGet(string path, out Asset asset) => byPath.TryGetValue(path, out asset!);

    internal sealed record Asset(byte[] Content, string ContentType);
}
