/*
 * Runs the web side of the phone server: finds a port, publishes the join links and routes
 * requests to the socket, photo, picture and asset paths. StartServerAsync sets the code, the join
 * key and the accepted hosts, then completes listening, which JoinAsync waits for. An upload
 * passes from ReceivePhotoAsync to StorePhotoAsync and the decoder, and then PictureSettled may
 * announce the phone to the game. The lock gate covers device lookups and the storing of a photo,
 * while bodies are read and decoded outside it.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Quarlo.PhoneServer;

public sealed partial class LanControllerPlatform
{
    /// <summary>
    /// Carries the reconnect token a phone got in its welcome frame, 32 hex digits, which
    /// FindByToken matches to a live device.
    /// </summary>
    private const string TokenHeader = "X-Quarlo-Token";
    /// <summary>
    /// With 8080 wanted, ports 8080 to 8099 are tried, and then the system picks a free one.
    /// </summary>
    private const int PortsToTry = 20;

    private readonly StaticAssets assets = new();

    /// <summary>
    /// Shared by the uploads of all phones; DisposeAsync releases it only after the server has
    /// stopped.
    /// </summary>
    private readonly PhotoDecoder decoder = new();

    /// <summary>
    /// The Host values this server answers to, each with its port. It is empty until the port is
    /// known, so a request that comes before then gets 403.
    /// </summary>
    private FrozenSet<string> ownHosts = FrozenSet<string>.Empty;

    private async Task StartServerAsync(CancellationToken cancellationToken)
    {
        // The upper bound is exclusive, giving 000000 to 999999; D6 keeps leading zeros, so 42
        // becomes 000042.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        codeBytes = System.Text.Encoding.UTF8.GetBytes(code);
        // A matching key skips the wrong-code limits in JoinAsync, so it has 128 random bits where
        // the typed code has only six digits.
        var joinKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        joinKeyBytes = System.Text.Encoding.UTF8.GetBytes(joinKey);
        var lan = options.LoopbackOnly ? [] : NetworkAddresses.LanIPv4();

        var wanted = options.Port;
        for (var attempt = 0; ; attempt++)
        {
            // Port 0 asks the system for a free port: when none is configured, when PortsToTry
            // ports were taken, or past the highest port. With 65530 wanted, the attempts are
            // 65530 to 65535 and then 0.
            var candidate = wanted == 0 || attempt == PortsToTry || wanted + attempt > IPEndPoint.MaxPort ? 0 : wanted + attempt;
            var app = BuildServer(candidate);
            try
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
                // Set only after a successful start, so DisposeAsync never stops a server that did
                // not listen.
                server = app;
                break;
            }
            catch (IOException e) when (e.InnerException is AddressInUseException && candidate != 0)
            {
                // Only a taken port is tried again. The filter lets an error on port 0 through, so
                // the loop ends and whoever awaits the start sees the failure.
                await app.DisposeAsync().ConfigureAwait(false);
            }
        }

        // The feature holds the address really bound, so the port is right even when 0 was asked
        // for.
        var addresses = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        port = new Uri(addresses.First()).Port;

        var hosts = new List<string> { "127.0.0.1", "localhost" };
        hosts.AddRange(lan.Select(a => a.ToString()));
        ownHosts = hosts.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h}:{port}")).ToFrozenSet(StringComparer.OrdinalIgnoreCase);

        var offered = lan.Select(a => string.Create(CultureInfo.InvariantCulture, $"http://{a}:{port}/")).ToList();
        string Link(string address) => string.Create(CultureInfo.InvariantCulture, $"{address}?code={code}&key={joinKey}");
        var output = options.Output;
        if (offered.Count > 0)
        {
            await output.WriteLineAsync("Phones join the game at (same network as this computer):").ConfigureAwait(false);
            foreach (var address in offered)
            {
                await output.WriteLineAsync($"  {Link(address)}").ConfigureAwait(false);
            }
        }
        else
        {
            // LoopbackAddress is built from port, which must be set by now. Adding it here keeps
            // the published lists from being empty.
            offered.Add(LoopbackAddress.ToString());
            await output.WriteLineAsync(options.LoopbackOnly
                ? "Listening on this computer only."
                : "No network address found: phones cannot reach this computer. Check the network connection.").ConfigureAwait(false);
            await output.WriteLineAsync($"  On this computer: {Link(LoopbackAddress.ToString())}").ConfigureAwait(false);
        }

        await output.FlushAsync(cancellationToken).ConfigureAwait(false);
        // Both lists are complete before they are published, as the main thread reads them without
        // the lock. They go out before the ready event, so a game that answers it finds them in
        // place.
        Volatile.Write(ref joinLinks, offered.Select(Link).ToList());
        Volatile.Write(ref joinAddresses, offered);

        // The game answers the ready event by setting its state and listing the phones, and the
        // first phone's join by setting its entries: doing each once here, on a state of its own,
        // compiles those paths on this worker instead of in the frames that show the code and
        // the lobby.
        var warm = new JsonObject();
        new StateEntries().Set(warm, "view", 1, "view-0");
        _ = new StateFrames().Encode(warm);
        _ = GetControllerDeviceIds();
        // Ready is queued before listening completes. Joins wait for listening, so no phone's
        // connect can be queued ahead of ready.
        EnqueueReady(code);
        listening.TrySetResult();
    }

    private WebApplication BuildServer(int listenPort)
    {
        // The empty builder reads no configuration files, environment or logging setup, and
        // the lifetime below leaves Ctrl+C to the desktop host.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(LanControllerPlatform).Assembly.GetName().Name });
        builder.Services.AddSingleton<IHostLifetime, HostedInsideGame>();
        // DisposeAsync stops the server without a cancellation token of its own, so this bounds
        // how long requests still running can hold it up.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.LoopbackOnly ? IPAddress.Loopback : IPAddress.Any, listenPort, l =>
            {
                l.Protocols = HttpProtocols.Http1;
                // The guard wraps the raw connection, before any HTTP is parsed on it. Welcome
                // later protects a joined phone's connection in the same guard by its id.
                l.Use(guard.RunAsync);
            });

            // Connections and upgrades are bounded per address by the guard and the platform,
            // which make room for newcomers; Kestrel's own caps would only shut them out.
            var limits = kestrel.Limits;
            limits.MaxConcurrentConnections = null;
            limits.MaxConcurrentUpgradedConnections = null;

            // Above the photo limit, which the upload counts itself, exactly, however the body is framed.
            limits.MaxRequestBodySize = Limits.MaxPhotoBytes + (64 * 1024);
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestLineSize = 4 * 1024;
            limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            limits.KeepAliveTimeout = options.IdleConnectionTimeout;
            // In bytes per second, enforced after the grace. An upload that falls below it fails
            // with a BadHttpRequestException, which ReadPhotoAsync turns into a reply.
            limits.MinRequestBodyDataRate = new MinDataRate(240, options.RequestBodyGrace);
            limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
        });

        var app = builder.Build();
        // Must come before the handler: it adds the WebSocket support that AcceptPhoneAsync asks
        // for.
        app.UseWebSockets();
        app.Run(HandleAsync);
        return app;
    }

    private Task HandleAsync(HttpContext context)
    {
        // Set before any branch, so refusals carry these headers too; they cannot be added once a
        // body has started.
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' blob: data:; frame-ancestors 'none'";
        headers.XFrameOptions = "DENY";

        // A page on another site that points a name of its own at this address must get nothing.
        if (!ownHosts.Contains(context.Request.Host.Value ?? string.Empty))
        {
            return Reply(context, StatusCodes.Status403Forbidden, "Unknown host.");
        }

        var path = context.Request.Path.Value ?? "/";
        var method = context.Request.Method;
        if (path == "/ws")
        {
            return AcceptPhoneAsync(context);
        }

        if (path == "/photo")
        {
            return HttpMethods.IsPost(method) ? ReceivePhotoAsync(context) : NotAllowed(context, "POST");
        }

        // The rest of the path is the key. The query is not part of Path, so
        // "/picture/abc?size=64" gives "abc".
        if (path.StartsWith("/picture/", StringComparison.Ordinal))
        {
            return HttpMethods.IsGet(method) ? ServePictureAsync(context, path["/picture/".Length..]) : NotAllowed(context, "GET");
        }

        // The path is looked up before the method is checked, so an unknown path is 404 for every
        // method and a known one is 405 for anything but GET.
        if (assets.TryGet(path, out var asset))
        {
            if (!HttpMethods.IsGet(method))
            {
                return NotAllowed(context, "GET");
            }

            context.Response.ContentType = asset.ContentType;
            context.Response.ContentLength = asset.Content.Length;
            return context.Response.Body.WriteAsync(asset.Content).AsTask();
        }

        return Reply(context, StatusCodes.Status404NotFound, "Not found.");
    }

    private async Task AcceptPhoneAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Reply(context, StatusCodes.Status400BadRequest, "This address takes WebSocket connections only.").ConfigureAwait(false);
            return;
        }

        // Browsers let a page of any site open a WebSocket here, so the origin has to be checked
        // by the server.
        if (!IsOwnOrigin(context))
        {
            await Reply(context, StatusCodes.Status403Forbidden, "Foreign origin.").ConfigureAwait(false);
            return;
        }

        var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            KeepAliveInterval = options.KeepAliveInterval,
            KeepAliveTimeout = options.KeepAliveTimeout,
        }).ConfigureAwait(false);

        var remote = ConnectionGuard.AddressOf(context.Connection.RemoteIpAddress);
        var connection = new PhoneConnection(socket, remote, context.Connection.Id, this, options, stopping.Token);
        // Admit runs first and registers the socket; its false, once the platform is disposed, is
        // passed on to RunAsync. The await lasts as long as the phone stays connected, because the
        // socket does not outlive its request.
        await connection.RunAsync(Admit(connection)).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks origin, token, announced length and the phone's upload slot in that order, so a
    /// refused request costs no buffer or decoding.
    /// </summary>
    private async Task ReceivePhotoAsync(HttpContext context)
    {
        if (!IsOwnOrigin(context))
        {
            await Reply(context, StatusCodes.Status403Forbidden, "Foreign origin.").ConfigureAwait(false);
            return;
        }

        Device? device;
        // FindByToken walks the live devices, which joins and expiries change on other threads.
        lock (gate)
        {
            device = FindByToken(context.Request.Headers[TokenHeader].ToString());
        }

        if (device is null)
        {
            await Reply(context, StatusCodes.Status401Unauthorized, "Join the game first.").ConfigureAwait(false);
            return;
        }

        // A chunked body has no length; null compares as false here, and ReadPhotoAsync counts the
        // bytes instead.
        if (context.Request.ContentLength > Limits.MaxPhotoBytes)
        {
            await Reply(context, StatusCodes.Status413PayloadTooLarge, "The picture may be at most 2 MiB.").ConfigureAwait(false);
            return;
        }

        // One picture at a time per phone, so the phones together hold at most a few bodies.
        lock (gate)
        {
            if (device.Uploading)
            {
                // Null carries the refusal out of the lock, as nothing can be awaited inside it.
                device = null;
            }
            else
            {
                device.Uploading = true;
            }
        }

        if (device is null)
        {
            // Closed after the answer, so the body it did not read is not received in vain.
            context.Response.Headers.Connection = "close";
            await Reply(context, StatusCodes.Status429TooManyRequests, "A picture from this phone is still being received.").ConfigureAwait(false);
            return;
        }

        try
        {
            await StorePhotoAsync(context, device).ConfigureAwait(false);
        }
        finally
        {
            // Also runs when the phone hangs up or decoding throws; otherwise the flag would stay
            // set and each later upload would get 429.
            lock (gate)
            {
                device.Uploading = false;
            }
        }
    }

    private async Task StorePhotoAsync(HttpContext context, Device device)
    {
        var (data, length, problem) = await ReadPhotoAsync(context).ConfigureAwait(false);
        if (problem is not null)
        {
            await Reply(context, problem.Value.Status, problem.Value.Text).ConfigureAwait(false);
            return;
        }

        // The buffer is usually longer than the picture, so only the bytes received are looked at.
        // The kind comes from them, not from the request's content type.
        var kind = Pictures.Sniff(data.AsSpan(0, length));
        if (kind == PhotoKind.Unknown)
        {
            await Reply(context, StatusCodes.Status415UnsupportedMediaType, "Send a PNG, JPEG or WebP picture.").ConfigureAwait(false);
            return;
        }

        var (master, refusal) = await decoder.DecodeAsync(data, length, kind).ConfigureAwait(false);
        if (master is null)
        {
            await Reply(context, StatusCodes.Status400BadRequest, refusal ?? "Not an accepted picture.").ConfigureAwait(false);
            return;
        }

        bool stored;
        lock (gate)
        {
            // The phone may have expired or the platform stopped during the decoding.
            // Picture.Forget has then already run, so a picture stored now would come after that
            // cleanup.
            stored = !device.Gone && !disposed;
            if (stored)
            {
                device.Picture.Store(master);
            }
            else
            {
                // Not handed to the device, so it is still this method's to release.
                master.Dispose();
            }
        }

        if (!stored)
        {
            await Reply(context, StatusCodes.Status401Unauthorized, "Join the game first.").ConfigureAwait(false);
            return;
        }

        // Takes the lock itself. A first photo ends the wait for a picture; for a later one it
        // returns early, because MayBeAnnounced is already set.
        PictureSettled(device);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>
    /// Reads the body, at most 2 MiB of it counted here whether it comes with a length or in
    /// chunks, into a buffer of the announced size (grown as needed when there is none).
    /// </summary>
    private static async Task<(byte[] Data, int Length, (int Status, string Text)? Problem)> ReadPhotoAsync(HttpContext context)
    {
        // The extra byte leaves room for the read that finds the end of the body, and lets a body
        // one byte over the limit show. An announced 1000 bytes gets 1001; no length gets 65537.
        var buffer = new byte[(int)Math.Min(context.Request.ContentLength ?? 64 * 1024, Limits.MaxPhotoBytes) + 1];
        var length = 0;
        try
        {
            int read;
            // A phone that goes away cancels the read, and the exception passes through to the
            // finally in ReceivePhotoAsync.
            while ((read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                length += read;
                if (length > Limits.MaxPhotoBytes)
                {
                    return (buffer, 0, (StatusCodes.Status413PayloadTooLarge, "The picture may be at most 2 MiB."));
                }

                if (length == buffer.Length)
                {
                    // A read into a full buffer returns 0 and would pass for the end of the body.
                    // Sizes go 65537, 131074, 262148 and so on. This always grows: a buffer
                    // already at the largest size is full only past the limit, which was refused
                    // above.
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, Limits.MaxPhotoBytes + 1));
                }
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            // Kestrel's own body limits: too large, or too slow.
            return (buffer, 0, (e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The picture may be at most 2 MiB." : "The upload failed."));
        }

        return (buffer, length, null);
    }

    private async Task ServePictureAsync(HttpContext context, string key)
    {
        if (!TryPictureSize(context.Request.Query["size"].ToString(), out var size))
        {
            await Reply(context, StatusCodes.Status400BadRequest, "The size must be 1 to 512.").ConfigureAwait(false);
            return;
        }

        if (PicturePng(key, size) is not { } png)
        {
            await Reply(context, StatusCodes.Status404NotFound, "No such picture.").ConfigureAwait(false);
            return;
        }

        context.Response.ContentType = "image/png";
        context.Response.ContentLength = png.Length;
        await context.Response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>A picture address's size: none asked is the largest; otherwise 1 to the largest.</summary>
    internal static bool TryPictureSize(string text, out int size)
    {
        size = Limits.MaxPictureSize;
        // NumberStyles.None takes digits only, so "-1", "+64" and " 64" are refused, and "0" fails
        // the range. TryParse overwrites size, so it is meaningful only when the result is true.
        return text.Length == 0 || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out size) && size >= 1 && size <= Limits.MaxPictureSize);
    }

    /// <summary>The picture at a key as PNG of the size, or null when no phone has that key.</summary>
    internal byte[]? PicturePng(string key, int size)
    {
        // Only the screen knows a picture's key; any other name is refused alike, so nothing
        // tells a departed phone from one that never was.
        Device? device;
        // Only the lookup needs the lock; the PNG is made after it, so the game's thread does not
        // wait for that.
        lock (gate)
        {
            byPictureKey.TryGetValue(key, out device);
        }

        // The avatar is passed as a function of the size, so it is not drawn ahead of the call.
        return device?.Picture.Png(size, s => Pictures.AvatarPng(device.Nickname, device.Id, s));
    }

    /// <summary>
    /// A missing Origin counts as own, since browsers leave it out of some requests and other
    /// clients may send none. Comparing with the request's Host works because HandleAsync has
    /// already matched that against ownHosts.
    /// </summary>
    private bool IsOwnOrigin(HttpContext context)
    {
        var origin = context.Request.Headers.Origin.ToString();
        return origin.Length == 0 || string.Equals(origin, "http://" + context.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static Task NotAllowed(HttpContext context, string allow)
    {
        // HTTP requires a 405 answer to name the methods the address does take.
        context.Response.Headers.Allow = allow;
        return Reply(context, StatusCodes.Status405MethodNotAllowed, "Method not allowed.");
    }

    private static Task Reply(HttpContext context, int status, string text)
    {
        // Status and type go first, as the first write sends the headers; call this only while
        // nothing has been written.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }

    /// <summary>The server lives inside the game: it neither waits for nor reacts to console signals.</summary>
    private sealed class HostedInsideGame : IHostLifetime
    {
        /// <summary>
        /// Completes at once, so the host goes straight on to opening the port.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        /// <summary>
        /// Stopping is started by DisposeAsync, so there is nothing to undo here.
        /// </summary>
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
