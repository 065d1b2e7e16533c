using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Quarlo.Platform.Controller;

namespace Quarlo.PhoneServer;

/// <summary>
/// The controller platform for phones in the same network: a small web server hands out the
/// phone page, and each phone joins over a WebSocket with the session code shown on the screen.
/// Network threads register phones and queue events; the game reads and writes through the
/// platform on its main thread. Everything they share is guarded by one lock.
/// </summary>
public sealed partial class LanControllerPlatform : ControllerPlatformBase, IAsyncDisposable
{
    private readonly PhoneServerOptions options;
    private readonly Lock gate = new();
    private readonly Dictionary<int, Device> devices = new();
    private readonly SortedDictionary<int, Device> live = new();
    private readonly HashSet<PhoneConnection> open = new();
    private readonly SlidingWindows<IPAddress> wrongCodes;
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stopping = new();
    private JsonNode? screenState;
    private int nextDeviceId = 1;
    private byte[] codeBytes = [];
    private IReadOnlyList<string> joinAddresses = [];
    private Task? starting;
    private WebApplication? server;
    private bool disposed;
    private volatile int port;
    private volatile bool defaultUIHidden;

    public LanControllerPlatform(PhoneServerOptions? options = null)
    {
        this.options = options ?? new PhoneServerOptions();
        wrongCodes = new SlidingWindows<IPAddress>(Math.Max(1, this.options.WrongCodeLimit), this.options.WrongCodeWindow, this.options.TimeProvider);
    }

    /// <summary>The port the server listens on; 0 until started.</summary>
    public int Port => port;

    /// <summary>This server as seen from the machine itself.</summary>
    public Uri LoopbackAddress => new(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/"));

    /// <summary>The game asked for the platform's own join banner to be hidden. This platform draws none.</summary>
    public bool DefaultUIHidden => defaultUIHidden;

    public override IReadOnlyList<string> JoinAddresses => Volatile.Read(ref joinAddresses);

    /// <summary>
    /// Starts the server on a pool thread; the caller's thread only schedules it. Ready is
    /// queued once the server listens. Calling it again returns the same start.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return starting ??= Task.Run(() => StartServerAsync(cancellationToken), cancellationToken);
        }
    }

    /// <summary>Queues the game-end event, as a platform that ends sessions would.</summary>
    public void RaiseGameEnd() => EnqueueGameEnd();

    public override IReadOnlyList<int> GetControllerDeviceIds()
    {
        lock (gate)
        {
            return live.Values.Where(d => d.Announced).Select(d => d.Id).ToList();
        }
    }

    public override string? GetNickname(int deviceId)
    {
        lock (gate)
        {
            return devices.TryGetValue(deviceId, out var device) ? device.Nickname : null;
        }
    }

    /// <summary>
    /// Always a loopback address of this server, so the screen downloads from itself whatever
    /// network it is on. The version changes with every new photo, so no stale copy is shown.
    /// </summary>
    public override string? GetProfilePicture(int deviceId, int size)
    {
        Device? device;
        lock (gate)
        {
            devices.TryGetValue(deviceId, out device);
        }

        if (device is null)
        {
            return null;
        }

        var scaled = Math.Clamp(size, 1, Limits.MaxPictureSize);
        return string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/picture/{deviceId}?size={scaled}&v={device.Picture.Version}");
    }

    public override JsonNode? GetCustomDeviceState(int deviceId = 0)
    {
        lock (gate)
        {
            return deviceId == 0 ? screenState?.DeepClone() : null;
        }
    }

    public override void SetCustomDeviceState(JsonNode? state)
    {
        lock (gate)
        {
            screenState = state?.DeepClone();
            SendToAll(Wire.State(screenState));
        }
    }

    public override void SetCustomDeviceStateProperty(string key, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (screenState is not JsonObject state)
            {
                screenState = state = new JsonObject();
            }

            state[key] = value?.DeepClone();
            SendToAll(Wire.State(screenState));
        }
    }

    public override void HideDefaultUI() => defaultUIHidden = true;

    /// <summary>This platform has no adverts: the request is answered at once as "none shown".</summary>
    public override void ShowAd() => EnqueueAdvertComplete(false);

    public override void SendMessage(int deviceId, JsonNode? data)
    {
        lock (gate)
        {
            if (live.TryGetValue(deviceId, out var device))
            {
                device.Connection?.Send(Wire.Message(data));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        List<PhoneConnection> closing;
        Task? started;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            started = starting;
            closing = open.ToList();
            foreach (var device in devices.Values)
            {
                device.GraceTimer?.Dispose();
                device.PictureTimer?.Dispose();
                device.Picture.Forget();
            }
        }

        foreach (var connection in closing)
        {
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server-stopping");
        }

        if (started is not null)
        {
            try
            {
                await started.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // It never listened; there is nothing to stop.
            }
        }

        stopping.CancelAfter(Limits.CloseHandshake);
        if (server is not null)
        {
            await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        }

        await stopping.CancelAsync().ConfigureAwait(false);
        decoding.Dispose();
        stopping.Dispose();
    }

    /// <summary>Admits an upgraded connection unless the server already has as many as it takes.</summary>
    internal bool Admit(PhoneConnection connection)
    {
        lock (gate)
        {
            if (disposed || open.Count >= Limits.MaxConnections)
            {
                return false;
            }

            open.Add(connection);
            return true;
        }
    }

    /// <summary>Handles a join frame; true when the phone is now joined.</summary>
    internal async Task<bool> JoinAsync(PhoneConnection connection, string code, string? nickname, string? token)
    {
        await listening.Task.ConfigureAwait(false);
        var address = connection.RemoteAddress;
        if (wrongCodes.IsExhausted(address))
        {
            connection.Refuse(Wire.TooManyAttempts, "Too many wrong codes from this phone. Wait a minute, then try again.");
            return false;
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code), codeBytes))
        {
            if (wrongCodes.TryTake(address))
            {
                connection.Refuse(Wire.WrongCode, "That is not the code shown on the screen.");
            }
            else
            {
                connection.Refuse(Wire.TooManyAttempts, "Too many wrong codes from this phone. Wait a minute, then try again.");
            }

            return false;
        }

        lock (gate)
        {
            if (disposed)
            {
                connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server-stopping");
                return false;
            }

            var device = FindByToken(token);
            var rejoined = device is not null;
            if (device is not null)
            {
                // Back within the grace (or a reload before the old socket was noticed dead):
                // the same device, nothing reaches the game.
                var previous = device.Connection;
                device.GraceTimer?.Dispose();
                device.GraceTimer = null;
                device.GraceTicket = null;
                device.Connection = connection;
                previous?.Close(WebSocketCloseStatus.PolicyViolation, "replaced");
            }
            else
            {
                var id = nextDeviceId++;
                device = new Device(id, Nickname.Clean(nickname, id), RandomNumberGenerator.GetBytes(16)) { Connection = connection };
                devices[id] = device;
                live[id] = device;
                var waiting = device;
                device.PictureTimer = options.TimeProvider.CreateTimer(_ => PictureSettled(waiting), null, options.PictureWait, Timeout.InfiniteTimeSpan);
            }

            connection.Device = device;
            connection.Send(Wire.Welcome(device.Id, Convert.ToHexStringLower(device.Token), device.Nickname, rejoined));
            connection.Send(Wire.State(screenState));
            SendToAll(Players());
            return true;
        }
    }

    internal void OnPhoneMessage(Device device, JsonObject message) => EnqueueMessage(device.Id, message);

    /// <summary>A connection is over: its phone, if any, keeps its id for the rejoin grace.</summary>
    internal void OnConnectionEnded(PhoneConnection connection)
    {
        lock (gate)
        {
            open.Remove(connection);
            var device = connection.Device;
            if (disposed || device is null || device.Connection != connection)
            {
                return;
            }

            device.Connection = null;
            var ticket = new object();
            device.GraceTicket = ticket;
            device.GraceTimer = options.TimeProvider.CreateTimer(_ => Expire(device, ticket), null, options.RejoinGrace, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The phone's picture is in, or the wait for it is over: the game may learn of the phone.</summary>
    private void PictureSettled(Device device)
    {
        lock (gate)
        {
            if (disposed || device.MayBeAnnounced || device.Gone)
            {
                return;
            }

            device.MayBeAnnounced = true;
            device.PictureTimer?.Dispose();
            device.PictureTimer = null;
            AnnounceInJoinOrder();
        }
    }

    /// <summary>
    /// Queues the connects the game may have now, in join order: the game gives the master's slot
    /// to the phone it hears of first, so a phone whose picture came in quickly waits for every
    /// phone that joined before it and is still to be announced. Caller holds the lock.
    /// </summary>
    private void AnnounceInJoinOrder()
    {
        foreach (var device in live.Values)
        {
            if (device.Announced)
            {
                continue;
            }

            if (!device.MayBeAnnounced)
            {
                return;
            }

            device.Announced = true;
            EnqueueConnect(device.Id);
        }
    }

    private void Expire(Device device, object ticket)
    {
        lock (gate)
        {
            if (disposed || device.GraceTicket != ticket || device.Connection is not null || device.Gone)
            {
                return;
            }

            device.Gone = true;
            live.Remove(device.Id);
            device.GraceTimer?.Dispose();
            device.PictureTimer?.Dispose();
            device.GraceTimer = device.PictureTimer = null;
            CryptographicOperations.ZeroMemory(device.Token);
            device.Picture.Forget();
            if (device.Announced)
            {
                EnqueueDisconnect(device.Id);
            }
            else
            {
                // It held back the phones that joined after it.
                AnnounceInJoinOrder();
            }

            SendToAll(Players());
        }
    }

    /// <summary>The live device holding this reconnect token, compared in constant time. Caller holds the lock.</summary>
    private Device? FindByToken(string? token)
    {
        if (token is not { Length: 32 })
        {
            return null;
        }

        byte[] presented;
        try
        {
            presented = Convert.FromHexString(token);
        }
        catch (FormatException)
        {
            return null;
        }

        Device? match = null;
        foreach (var device in live.Values)
        {
            if (CryptographicOperations.FixedTimeEquals(presented, device.Token))
            {
                match = device;
            }
        }

        return match;
    }

    private byte[] Players() => Wire.Players(live.Values.Select(d => (d.Id, d.Nickname)));

    // Caller holds the lock, so every phone gets the frames in the same order.
    private void SendToAll(byte[] frame)
    {
        foreach (var device in live.Values)
        {
            device.Connection?.Send(frame);
        }
    }
}
