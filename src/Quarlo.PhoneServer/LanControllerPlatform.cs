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
    private readonly SortedList<int, Device> live = new();
    private readonly StateFrames stateFrames = new();
    private readonly StateEntries stateEntries = new();
    private readonly Dictionary<string, Device> byPictureKey = new(StringComparer.Ordinal);
    private readonly HashSet<PhoneConnection> open = new();
    private readonly ConnectionGuard guard = new();
    private readonly SlidingWindows<IPAddress> wrongCodes;
    private readonly SlidingWindows<IPAddress> freshJoins;
    private readonly TokenBucket typedCodes;
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stopping = new();
    private JsonNode? screenState;
    private int nextDeviceId = 1;
    private byte[] codeBytes = [];
    private byte[] joinKeyBytes = [];
    private long upgrades;
    private IReadOnlyList<string> joinAddresses = [];
    private IReadOnlyList<string> joinLinks = [];
    private Task? starting;
    private WebApplication? server;
    private bool disposed;
    private volatile int port;
    private volatile bool defaultUIHidden;

    public LanControllerPlatform(PhoneServerOptions? options = null)
    {
        this.options = options ?? new PhoneServerOptions();
        var clock = this.options.TimeProvider;
        wrongCodes = new SlidingWindows<IPAddress>(Math.Max(1, this.options.WrongCodeLimit), this.options.WrongCodeWindow, clock);
        freshJoins = new SlidingWindows<IPAddress>(Math.Max(1, this.options.FreshJoinLimit), this.options.FreshJoinWindow, clock);
        typedCodes = new TokenBucket(Math.Max(1, this.options.TypedCodeBurst), Math.Max(1, this.options.TypedCodesPerSecond), clock);
    }

    /// <summary>The port the server listens on; 0 until started.</summary>
    public int Port => port;

    /// <summary>This server as seen from the machine itself.</summary>
    public Uri LoopbackAddress => new(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/"));

    /// <summary>Phones the server knows: joined, or within their rejoin grace; for tests.</summary>
    internal int KnownPhones
    {
        get
        {
            lock (gate)
            {
                return live.Count;
            }
        }
    }

    /// <summary>The game asked for the platform's own join banner to be hidden. This platform draws none.</summary>
    public bool DefaultUIHidden => defaultUIHidden;

    public override IReadOnlyList<string> JoinAddresses => Volatile.Read(ref joinAddresses);

    /// <summary>Each join address with the code and the join key: a phone that opens one joins whatever wrong codes others try.</summary>
    public override IReadOnlyList<string> JoinLinks => Volatile.Read(ref joinLinks);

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

    // Asked every frame of the start screen: counted without making the list.
    public override int ControllerDeviceCount
    {
        get
        {
            lock (gate)
            {
                var devices = live.Values;
                var count = 0;
                for (var i = 0; i < devices.Count; i++)
                {
                    count += devices[i].Announced ? 1 : 0;
                }

                return count;
            }
        }
    }

    public override string? GetNickname(int deviceId)
    {
        lock (gate)
        {
            return live.TryGetValue(deviceId, out var device) ? device.Nickname : null;
        }
    }

    /// <summary>
    /// Always a loopback address of this server, so the screen downloads from itself whatever
    /// network it is on. It is named by the device's picture key, which nobody else learns, and
    /// its version changes with every new photo, so no stale copy is shown.
    /// </summary>
    public override string? GetProfilePicture(int deviceId, int size)
    {
        Device? device;
        lock (gate)
        {
            live.TryGetValue(deviceId, out device);
        }

        if (device is null)
        {
            return null;
        }

        var scaled = Math.Clamp(size, 1, Limits.MaxPictureSize);
        return string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/picture/{device.PictureKey}?size={scaled}&v={device.Picture.Version}");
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
            SendToAll(stateFrames.Encode(screenState));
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
            SendToAll(stateFrames.Encode(screenState));
        }
    }

    public override void SetCustomDeviceStateEntry(string key, int deviceId, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (screenState is not JsonObject state)
            {
                return;
            }

            stateEntries.Set(state, key, deviceId, value);
            SendToAll(stateFrames.Encode(state));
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
            foreach (var device in live.Values)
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
        decoder.Dispose();
        stopping.Dispose();
    }

    /// <summary>
    /// Admits an upgraded connection. Sockets that have not joined are bounded per address and in
    /// all; past a bound the oldest of them (of the arriving address, or else of the address
    /// holding the most) is dropped, so whoever arrives last, such as a phone that just opened
    /// the page, is never shut out by sockets that sit there. False once the server stops.
    /// </summary>
    internal bool Admit(PhoneConnection connection)
    {
        var dropped = new List<PhoneConnection>();
        lock (gate)
        {
            if (disposed)
            {
                return false;
            }

            connection.Order = upgrades++;
            open.Add(connection);
            var address = connection.RemoteAddress;
            var waiting = open.Where(c => c.Device is null && !c.IsClosing).ToList();
            var mine = waiting.Where(c => c.RemoteAddress.Equals(address)).OrderBy(c => c.Order).ToList();
            while (!ConnectionGuard.IsThisComputer(address) && mine.Count > Limits.MaxUnjoinedPerAddress)
            {
                dropped.Add(mine[0]);
                waiting.Remove(mine[0]);
                mine.RemoveAt(0);
            }

            while (waiting.Count > Limits.MaxUnjoined)
            {
                var crowded = waiting.GroupBy(c => c.RemoteAddress).Select(g => (Count: g.Count(), Oldest: g.MinBy(c => c.Order)!))
                    .MinBy(g => (-g.Count, g.Oldest.Order)).Oldest;
                dropped.Add(crowded);
                waiting.Remove(crowded);
            }
        }

        foreach (var victim in dropped)
        {
            victim.Abort();
        }

        return true;
    }

    /// <summary>
    /// Handles a join frame; true when the phone is now joined. A live device's token lets its
    /// phone back in at once. A new phone needs the join key of the QR link, or the typed code
    /// within the limits on wrong codes (per address and, so that the code cannot be found by
    /// many addresses together, in all), and a free place.
    /// </summary>
    internal async Task<bool> JoinAsync(PhoneConnection connection, string code, string? key, string? nickname, string? token)
    {
        await listening.Task.ConfigureAwait(false);
        var address = connection.RemoteAddress;
        lock (gate)
        {
            if (disposed)
            {
                connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server-stopping");
                return false;
            }

            if (FindByToken(token) is { } known)
            {
                Rejoin(connection, known);
                return true;
            }
        }

        if (!Matches(key, joinKeyBytes))
        {
            if (wrongCodes.IsExhausted(address))
            {
                connection.Refuse(Wire.TooManyAttempts, "Too many wrong codes from this phone. Wait a minute, then try again.");
                return false;
            }

            // Only wrong codes spend from the budget of all addresses, so those who have the code
            // never lock anyone out. Once it is spent no code is compared at all, so a refusal
            // then tells nothing about the code.
            bool locked, right;
            lock (typedCodes)
            {
                locked = typedCodes.IsExhausted;
                right = !locked && Matches(code, codeBytes);
                if (!locked && !right)
                {
                    typedCodes.TryTake();
                }
            }

            if (locked)
            {
                connection.Refuse(Wire.CodeLocked, "Too many wrong codes were tried on this game. Scan the QR code on the big screen to join.");
                return false;
            }

            if (!right)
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
        }

        lock (gate)
        {
            if (disposed)
            {
                connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server-stopping");
                return false;
            }

            if (live.Count >= Limits.MaxPhones)
            {
                connection.Refuse(Wire.Full, "This game already has as many phones as it can take.");
                return false;
            }

            if (!ConnectionGuard.IsThisComputer(address)
                && (live.Values.Count(d => d.Address.Equals(address)) >= Limits.MaxPhonesPerAddress || !freshJoins.TryTake(address)))
            {
                connection.Refuse(Wire.TooManyJoins, "Too many joins from this phone. Wait a minute, then try again.");
                return false;
            }

            var id = nextDeviceId++;
            var device = new Device(id, Nickname.Clean(nickname, id), RandomNumberGenerator.GetBytes(16), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), address)
            {
                Connection = connection,
            };
            live[id] = device;
            byPictureKey[device.PictureKey] = device;
            var waiting = device;
            device.PictureTimer = options.TimeProvider.CreateTimer(_ => PictureSettled(waiting), null, options.PictureWait, Timeout.InfiniteTimeSpan);
            Welcome(connection, device, rejoined: false);
            SendToAll(Players());
            return true;
        }
    }

    /// <summary>
    /// A game message from a joined phone. A button's press and release are paired here: a
    /// release whose press the game did not get, or already saw released, is dropped, so a
    /// phone that comes back and sends the release it could not send before releases nothing twice.
    /// </summary>
    internal void OnPhoneMessage(PhoneConnection connection, JsonObject message)
    {
        lock (gate)
        {
            var device = connection.Device;
            if (disposed || device is null || device.Connection != connection)
            {
                return;
            }

            if (ButtonOf(message) is var (element, pressed))
            {
                if (!pressed)
                {
                    if (!device.Held.Remove(element))
                    {
                        return;
                    }
                }
                else if (!device.Held.Contains(element))
                {
                    if (device.Held.Count >= Limits.MaxHeldButtons)
                    {
                        connection.Send(Wire.Error(Wire.TooManyHeld, "Too many buttons held at once: release one first."));
                        return;
                    }

                    device.Held.Add(element);
                }
            }

            EnqueueMessage(device.Id, message);
        }
    }

    /// <summary>A connection is over: its phone, if any, lets go of its buttons and keeps its id for the rejoin grace.</summary>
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
            ReleaseHeld(device);
            var ticket = new object();
            device.GraceTicket = ticket;
            device.GraceTimer = options.TimeProvider.CreateTimer(_ => Expire(device, ticket), null, options.RejoinGrace, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Back within the grace (or a reload before the old socket was noticed dead): the same
    /// device, and nothing reaches the game but the release of what the old socket held. Caller holds the lock.
    /// </summary>
    private void Rejoin(PhoneConnection connection, Device device)
    {
        var previous = device.Connection;
        device.GraceTimer?.Dispose();
        device.GraceTimer = null;
        device.GraceTicket = null;
        ReleaseHeld(device);
        device.Connection = connection;
        previous?.Close(WebSocketCloseStatus.PolicyViolation, "replaced");
        Welcome(connection, device, rejoined: true);

        // The list is as it was; only this phone needs it.
        connection.Send(Players());
    }

    // Caller holds the lock.
    private void Welcome(PhoneConnection connection, Device device, bool rejoined)
    {
        connection.Device = device;
        guard.Protect(connection.ConnectionId);
        connection.Send(Wire.Welcome(device.Id, Convert.ToHexStringLower(device.Token), device.Nickname, rejoined));
        connection.Send(stateFrames.Encode(screenState));
    }

    /// <summary>Tells the game that every button the device's lost socket held is released. Caller holds the lock.</summary>
    private void ReleaseHeld(Device device)
    {
        foreach (var element in device.Held)
        {
            EnqueueMessage(device.Id, new JsonObject { ["element"] = element, ["data"] = new JsonObject { ["pressed"] = false } });
        }

        device.Held.Clear();
    }

    private static bool Matches(string? presented, byte[] secret) =>
        presented is not null && secret.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), secret);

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
            byPictureKey.Remove(device.PictureKey);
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
    private void SendToAll(ReadOnlyMemory<byte> frame)
    {
        // By index: an enumerator would be allocated on every change of view.
        var devices = live.Values;
        for (var i = 0; i < devices.Count; i++)
        {
            devices[i].Connection?.Send(frame);
        }
    }
}
