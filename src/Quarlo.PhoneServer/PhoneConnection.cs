using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Quarlo.PhoneServer;

/// <summary>
/// One upgraded WebSocket: a receive loop that enforces the per-phone limits and a send loop
/// fed by a bounded outbox, so that the main thread and the network threads never wait on a
/// phone. A phone too slow to take its frames is dropped (it can rejoin and gets the current state).
/// </summary>
internal sealed class PhoneConnection
{
    private const int OutboxCapacity = 256;

    private readonly WebSocket socket;
    private readonly LanControllerPlatform platform;
    private readonly PhoneServerOptions options;
    private readonly Channel<Outgoing> outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(OutboxCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly CancellationTokenSource receiveCancel;
    private readonly CancellationTokenSource sendCancel = new();
    private int closing;
    private volatile bool ended;
    private ITimer? joinTimer;

    public PhoneConnection(WebSocket socket, IPAddress remoteAddress, string connectionId, LanControllerPlatform platform, PhoneServerOptions options, CancellationToken stopping)
    {
        this.socket = socket;
        this.platform = platform;
        this.options = options;
        RemoteAddress = remoteAddress;
        ConnectionId = connectionId;
        receiveCancel = CancellationTokenSource.CreateLinkedTokenSource(stopping);

        // The outbox's queue doubles as frames wait and keeps its size. Filling it once here, on
        // the accepting thread, spares the main thread that growth when a burst of state frames
        // waits deeper than any before, mid-game.
        while (outbox.Writer.TryWrite(default))
        {
        }

        while (outbox.Reader.TryRead(out _))
        {
        }
    }

    public IPAddress RemoteAddress { get; }

    /// <summary>The TCP connection that carries it.</summary>
    public string ConnectionId { get; }

    /// <summary>When it was admitted, among all upgraded connections. Written by the platform under its lock.</summary>
    public long Order { get; set; }

    /// <summary>Closing or closed: it holds no place among the sockets waiting to join.</summary>
    public bool IsClosing => Volatile.Read(ref closing) != 0;

    /// <summary>The device this connection speaks for, once joined. Written by the platform under its lock.</summary>
    public Device? Device { get; set; }

    /// <summary>Queues a frame, whose bytes must not change after; never blocks. A full outbox means the phone stopped reading: it is dropped.</summary>
    public void Send(ReadOnlyMemory<byte> frame)
    {
        if (Volatile.Read(ref closing) == 0 && !outbox.Writer.TryWrite(new Outgoing(frame, null, null)) && !ended)
        {
            Abort();
        }
    }

    /// <summary>Sends a close frame after whatever is queued, then waits briefly for the phone's answer.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) == 0 && !outbox.Writer.TryWrite(new Outgoing(default, status, reason)) && !ended)
        {
            Abort();
        }
    }

    public void Refuse(string reason, string message)
    {
        Send(Wire.Refused(reason, message));
        Close(WebSocketCloseStatus.PolicyViolation, reason);
    }

    public void Abort()
    {
        Interlocked.Exchange(ref closing, 1);
        try
        {
            receiveCancel.Cancel();
            sendCancel.Cancel();
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
            // Already finished.
        }
    }

    /// <summary>Runs the connection to its end. <paramref name="admitted"/> false: the server is stopping.</summary>
    public async Task RunAsync(bool admitted)
    {
        var sender = SendLoopAsync();
        var clock = options.TimeProvider;
        var rate = new TokenBucket(Math.Max(1, options.MessageBurst), Math.Max(1, options.MessagesPerSecond), clock);
        var abuse = new SlidingWindow(Limits.AbuseDrops, Limits.AbuseWindow, clock);
        try
        {
            if (admitted)
            {
                // A timer that fires as the join is handled must not cut off the joined phone.
                joinTimer = clock.CreateTimer(_ => { if (Device is null) CancelReceive(); }, null, options.JoinTimeout, Timeout.InfiniteTimeSpan);
                await ReceiveLoopAsync(rate, abuse).ConfigureAwait(false);
            }
            else
            {
                Close(WebSocketCloseStatus.EndpointUnavailable, "server-stopping");
            }

            await DrainAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The phone went away or broke the protocol; either way the connection is over.
        }
        finally
        {
            joinTimer?.Dispose();
            ended = true;
            outbox.Writer.TryComplete();
            platform.OnConnectionEnded(this);
            await FinishAsync(sender).ConfigureAwait(false);
        }
    }

    private async Task ReceiveLoopAsync(TokenBucket rate, SlidingWindow abuse)
    {
        var buffer = new byte[Limits.MaxMessageBytes + 1];
        var warned = false;
        while (Volatile.Read(ref closing) == 0)
        {
            var (type, length) = await ReceiveMessageAsync(buffer).ConfigureAwait(false);
            switch (type)
            {
                case WebSocketMessageType.Close:
                    return;
                case null:
                    // Before a join it can only be the join, most likely with a very long name.
                    Send(Device is null
                        ? Wire.Refused(Wire.TooLarge, "The join request is too long. Choose a shorter name.")
                        : Wire.Error(Wire.TooLarge, "A message may be at most 4 KiB."));
                    Close(WebSocketCloseStatus.MessageTooBig, Wire.TooLarge);
                    return;
            }

            if (!rate.TryTake())
            {
                if (!warned)
                {
                    warned = true;
                    Send(Wire.Error(Wire.RateLimited, "Too many messages: some were dropped."));
                }

                if (!abuse.TryTake())
                {
                    Close(WebSocketCloseStatus.PolicyViolation, Wire.RateLimited);
                    return;
                }

                continue;
            }

            warned = false;
            if (type == WebSocketMessageType.Binary)
            {
                Send(Wire.Error(Wire.Malformed, "Messages must be JSON text."));
                continue;
            }

            var message = InboundJson.Parse(buffer.AsSpan(0, length), out var problem);
            if (message is null)
            {
                Send(problem == Wire.TooDeep
                    ? Wire.Error(Wire.TooDeep, "A message may be nested at most 8 levels deep.")
                    : Wire.Error(Wire.Malformed, "A message must be one JSON object."));
                continue;
            }

            if (Device is not null)
            {
                platform.OnPhoneMessage(this, message);
            }
            else if (await TryJoinAsync(message).ConfigureAwait(false))
            {
                // From now on only the keep-alive decides when a silent phone is gone.
                joinTimer?.Dispose();
            }
        }
    }

    private void CancelReceive()
    {
        try
        {
            receiveCancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The connection ended meanwhile.
        }
    }

    private async Task<bool> TryJoinAsync(JsonObject message)
    {
        if (!IsString(message["type"], "join"))
        {
            Send(Wire.Error(Wire.NotJoined, "Join the game first."));
            return false;
        }

        if (!TryGetString(message, "code", out var code) || !TryGetString(message, "nickname", out var nickname, optional: true)
            || !TryGetString(message, "token", out var token, optional: true) || !TryGetString(message, "key", out var key, optional: true))
        {
            Refuse(Wire.BadJoin, "The join request is incomplete.");
            return false;
        }

        return await platform.JoinAsync(this, code!, key, nickname, token).ConfigureAwait(false);
    }

    private async ValueTask<(WebSocketMessageType? Type, int Length)> ReceiveMessageAsync(byte[] buffer)
    {
        // The buffer holds one byte more than a message may have: filling it means too large,
        // however the phone split the message into fragments.
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), receiveCancel.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return (WebSocketMessageType.Close, 0);
            }

            count += result.Count;
            if (count > Limits.MaxMessageBytes)
            {
                return (null, count);
            }

            if (result.EndOfMessage)
            {
                return (result.MessageType, count);
            }
        }
    }

    // After we started closing: read and discard until the phone answers with its close frame.
    private async Task DrainAsync()
    {
        if (Volatile.Read(ref closing) == 0 || socket.State != WebSocketState.Open && socket.State != WebSocketState.CloseSent)
        {
            return;
        }

        receiveCancel.CancelAfter(Limits.CloseHandshake);
        var scratch = new byte[1024];
        while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            var result = await socket.ReceiveAsync(scratch.AsMemory(), receiveCancel.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var item in outbox.Reader.ReadAllAsync(sendCancel.Token).ConfigureAwait(false))
            {
                if (item.Status is null)
                {
                    await socket.SendAsync(item.Frame, WebSocketMessageType.Text, endOfMessage: true, sendCancel.Token).ConfigureAwait(false);
                }
                else
                {
                    await socket.CloseOutputAsync(item.Status!.Value, item.Reason, sendCancel.Token).ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Abort();
        }
    }

    private async Task FinishAsync(Task sender)
    {
        try
        {
            await sender.WaitAsync(Limits.CloseHandshake).ConfigureAwait(false);
            if (socket.State == WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(Limits.CloseHandshake);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or IOException or ObjectDisposedException)
        {
            socket.Abort();
        }
        finally
        {
            socket.Dispose();
            receiveCancel.Dispose();
            sendCancel.Dispose();
        }
    }

    private static bool IsString(JsonNode? node, string expected) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) && text == expected;

    private static bool TryGetString(JsonObject message, string name, out string? text, bool optional = false)
    {
        text = null;
        var node = message[name];
        if (node is null)
        {
            return optional;
        }

        return node is JsonValue value && value.TryGetValue(out text);
    }

    private readonly record struct Outgoing(ReadOnlyMemory<byte> Frame, WebSocketCloseStatus? Status, string? Reason);
}
