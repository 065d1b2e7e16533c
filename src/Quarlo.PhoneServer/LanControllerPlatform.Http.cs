using System.Collections.Frozen;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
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
    private const string TokenHeader = "X-Quarlo-Token";
    private const int PortsToTry = 20;

    private readonly StaticAssets assets = new();

    // Decoding a large photo takes tens of megabytes for a moment; two at a time bound that.
    private readonly SemaphoreSlim decoding = new(2, 2);

    private FrozenSet<string> ownHosts = FrozenSet<string>.Empty;

    private async Task StartServerAsync(CancellationToken cancellationToken)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        codeBytes = System.Text.Encoding.UTF8.GetBytes(code);
        var lan = options.LoopbackOnly ? [] : NetworkAddresses.LanIPv4();

        var wanted = options.Port;
        for (var attempt = 0; ; attempt++)
        {
            var candidate = wanted == 0 || attempt == PortsToTry || wanted + attempt > IPEndPoint.MaxPort ? 0 : wanted + attempt;
            var app = BuildServer(candidate);
            try
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
                server = app;
                break;
            }
            catch (IOException e) when (e.InnerException is AddressInUseException && candidate != 0)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
        }

        var addresses = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        port = new Uri(addresses.First()).Port;

        var hosts = new List<string> { "127.0.0.1", "localhost" };
        hosts.AddRange(lan.Select(a => a.ToString()));
        ownHosts = hosts.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h}:{port}")).ToFrozenSet(StringComparer.OrdinalIgnoreCase);

        var offered = lan.Select(a => string.Create(CultureInfo.InvariantCulture, $"http://{a}:{port}/")).ToList();
        var output = options.Output;
        if (offered.Count > 0)
        {
            await output.WriteLineAsync("Phones join the game at (same network as this computer):").ConfigureAwait(false);
            foreach (var address in offered)
            {
                await output.WriteLineAsync($"  {address}?code={code}").ConfigureAwait(false);
            }
        }
        else
        {
            offered.Add(LoopbackAddress.ToString());
            await output.WriteLineAsync(options.LoopbackOnly
                ? "Listening on this computer only."
                : "No network address found: phones cannot reach this computer. Check the network connection.").ConfigureAwait(false);
            await output.WriteLineAsync($"  On this computer: {LoopbackAddress}?code={code}").ConfigureAwait(false);
        }

        await output.FlushAsync(cancellationToken).ConfigureAwait(false);
        Volatile.Write(ref joinAddresses, offered);
        EnqueueReady(code);
        listening.TrySetResult();
    }

    private WebApplication BuildServer(int listenPort)
    {
        // The empty builder reads no configuration files, environment or logging setup, and
        // the lifetime below leaves Ctrl+C to the desktop host.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(LanControllerPlatform).Assembly.GetName().Name });
        builder.Services.AddSingleton<IHostLifetime, HostedInsideGame>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.LoopbackOnly ? IPAddress.Loopback : IPAddress.Any, listenPort, l => l.Protocols = HttpProtocols.Http1);
            var limits = kestrel.Limits;
            limits.MaxConcurrentConnections = 64;
            limits.MaxConcurrentUpgradedConnections = Limits.MaxConnections + 4;
            limits.MaxRequestBodySize = Limits.MaxPhotoBytes;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestLineSize = 4 * 1024;
            limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            limits.MinRequestBodyDataRate = new MinDataRate(240, options.RequestBodyGrace);
            limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
        });

        var app = builder.Build();
        app.UseWebSockets();
        app.Run(HandleAsync);
        return app;
    }

    private Task HandleAsync(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' blob: data:";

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

        if (path.StartsWith("/picture/", StringComparison.Ordinal))
        {
            return HttpMethods.IsGet(method) ? ServePictureAsync(context, path["/picture/".Length..]) : NotAllowed(context, "GET");
        }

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

        if (!IsOwnOrigin(context))
        {
            await Reply(context, StatusCodes.Status403Forbidden, "Foreign origin.").ConfigureAwait(false);
            return;
        }

        WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = options.KeepAliveInterval,
                KeepAliveTimeout = options.KeepAliveTimeout,
            }).ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // Kestrel's own cap on upgraded connections, above ours: even the refusal cannot be sent.
            await Reply(context, StatusCodes.Status503ServiceUnavailable, "This game already has as many phones as it can take.").ConfigureAwait(false);
            return;
        }

        var remote = context.Connection.RemoteIpAddress ?? IPAddress.None;
        var connection = new PhoneConnection(socket, remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote, this, options, stopping.Token);
        await connection.RunAsync(Admit(connection)).ConfigureAwait(false);
    }

    private async Task ReceivePhotoAsync(HttpContext context)
    {
        if (!IsOwnOrigin(context))
        {
            await Reply(context, StatusCodes.Status403Forbidden, "Foreign origin.").ConfigureAwait(false);
            return;
        }

        Device? device;
        lock (gate)
        {
            device = FindByToken(context.Request.Headers[TokenHeader].ToString());
        }

        if (device is null)
        {
            await Reply(context, StatusCodes.Status401Unauthorized, "Join the game first.").ConfigureAwait(false);
            return;
        }

        if (context.Request.ContentLength > Limits.MaxPhotoBytes)
        {
            await Reply(context, StatusCodes.Status413PayloadTooLarge, "The picture may be at most 2 MiB.").ConfigureAwait(false);
            return;
        }

        byte[] data;
        try
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
            data = body.ToArray();
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            // Kestrel's own body limits: too large, or too slow.
            await Reply(context, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The picture may be at most 2 MiB." : "The upload failed.").ConfigureAwait(false);
            return;
        }

        var kind = Pictures.Sniff(data);
        if (kind == PhotoKind.Unknown)
        {
            await Reply(context, StatusCodes.Status415UnsupportedMediaType, "Send a PNG, JPEG or WebP picture.").ConfigureAwait(false);
            return;
        }

        SkiaSharp.SKImage? master;
        string? problem;
        await decoding.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            master = Pictures.DecodeMaster(data, kind, out problem);
        }
        finally
        {
            decoding.Release();
        }

        if (master is null)
        {
            await Reply(context, StatusCodes.Status400BadRequest, problem ?? "Not an accepted picture.").ConfigureAwait(false);
            return;
        }

        lock (gate)
        {
            if (device.Gone || disposed)
            {
                master.Dispose();
                device = null;
            }
            else
            {
                device.Picture.Store(master);
            }
        }

        if (device is null)
        {
            await Reply(context, StatusCodes.Status401Unauthorized, "Join the game first.").ConfigureAwait(false);
            return;
        }

        PictureSettled(device);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private async Task ServePictureAsync(HttpContext context, string idText)
    {
        var sizeText = context.Request.Query["size"].ToString();
        var size = Limits.MaxPictureSize;
        if (sizeText.Length > 0 && (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 1 || size > Limits.MaxPictureSize))
        {
            await Reply(context, StatusCodes.Status400BadRequest, "The size must be 1 to 512.").ConfigureAwait(false);
            return;
        }

        Device? device = null;
        if (int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            lock (gate)
            {
                devices.TryGetValue(id, out device);
            }
        }

        if (device is null)
        {
            await Reply(context, StatusCodes.Status404NotFound, "No such device.").ConfigureAwait(false);
            return;
        }

        var png = device.Picture.Png(size, s => Pictures.AvatarPng(device.Nickname, device.Id, s));
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = png.Length;
        await context.Response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
    }

    private bool IsOwnOrigin(HttpContext context)
    {
        var origin = context.Request.Headers.Origin.ToString();
        return origin.Length == 0 || string.Equals(origin, "http://" + context.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static Task NotAllowed(HttpContext context, string allow)
    {
        context.Response.Headers.Allow = allow;
        return Reply(context, StatusCodes.Status405MethodNotAllowed, "Method not allowed.");
    }

    private static Task Reply(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }

    /// <summary>The server lives inside the game: it neither waits for nor reacts to console signals.</summary>
    private sealed class HostedInsideGame : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
