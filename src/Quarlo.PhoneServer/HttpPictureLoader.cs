/*
 * Fetches a picture over http or https on a pool thread and reports through the PictureDownload it
 * returns at once. An address that is no absolute http or https one fails before a request is
 * made. Otherwise the background task hands over the bytes or an error message, together with the
 * main thread's queue.
 */
using Quarlo.Platform.Runtime;

namespace Quarlo.PhoneServer;

/// <summary>Downloads over HTTP with a size cap and a timeout; decoding happens off the main thread.</summary>
public sealed class HttpPictureLoader : IPictureLoader, IDisposable
{
    private readonly HttpClient http;
    private readonly long maxBytes;

    public HttpPictureLoader(TimeSpan? timeout = null, long maxBytes = 4 * 1024 * 1024)
    {
        this.maxBytes = maxBytes;
        // With redirects off, a 3xx answer stays as it is and EnsureSuccessStatusCode turns it
        // into a failure.
        http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
            MaxResponseContentBufferSize = maxBytes,
        };
    }

    public PictureDownload Load(string address, MainThreadQueue mainThread)
    {
        var download = new PictureDownload(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Fails on the calling thread before the return, while network failures go through
            // mainThread.
            download.Fail("not an http address");
            return download;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                // Returns once the headers are in, so an announced length over the cap is refused
                // before the body is read.
                using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                if (response.Content.Headers.ContentLength > maxBytes)
                {
                    throw new InvalidDataException("picture too large");
                }

                download.HandOver(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), mainThread);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or IOException)
            {
                download.HandOverFailure(e.Message, mainThread);
            }
        });
        return download;
    }

    public void Dispose() => http.Dispose();
}
