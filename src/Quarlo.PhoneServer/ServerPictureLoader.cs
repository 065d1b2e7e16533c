using Microsoft.AspNetCore.WebUtilities;
using Quarlo.Platform.Runtime;

namespace Quarlo.PhoneServer;

/// <summary>
/// Loads the pictures the screen's own phone server hands out (the phones' photos) straight from
/// it, as its address would serve them, without a round trip through the HTTP stack; any other
/// address is downloaded over HTTP. Decoding happens off the main thread.
/// </summary>
public sealed class ServerPictureLoader(LanControllerPlatform server) : IPictureLoader, IDisposable
{
    private readonly Lazy<HttpPictureLoader> elsewhere = new(() => new HttpPictureLoader());

    public PictureDownload Load(string address, MainThreadQueue mainThread)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback || uri.Port != server.Port
            || !uri.AbsolutePath.StartsWith("/picture/", StringComparison.Ordinal))
        {
            return elsewhere.Value.Load(address, mainThread);
        }

        var download = new PictureDownload(address);
        var key = uri.AbsolutePath["/picture/".Length..];
        var sizeText = QueryHelpers.ParseQuery(uri.Query).TryGetValue("size", out var asked) ? asked.ToString() : "";
        _ = Task.Run(() =>
        {
            if (!LanControllerPlatform.TryPictureSize(sizeText, out var size))
            {
                download.HandOverFailure("The size must be 1 to 512.", mainThread);
            }
            else if (server.PicturePng(key, size) is not { } png)
            {
                download.HandOverFailure("No such picture.", mainThread);
            }
            else
            {
                download.HandOver(png, mainThread);
            }
        });
        return download;
    }

    public void Dispose()
    {
        if (elsewhere.IsValueCreated)
        {
            elsewhere.Value.Dispose();
        }
    }
}
