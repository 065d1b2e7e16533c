using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Time.Testing;

namespace Quarlo.PhoneServer.Tests;

/// <summary>
/// A real server on 127.0.0.1 at an ephemeral port, with the test thread as the game's main
/// thread. The server's clock is a fake one that only the test moves on.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>A guard against a hang, never a speed check.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    private TestServer(LanControllerPlatform platform, PhoneServerOptions options)
    {
        Platform = platform;
        Options = options;
        Output = (StringWriter)options.Output;
        Clock = (FakeTimeProvider)options.TimeProvider;
        platform.Ready += code => Events.Add($"ready {code}");
        platform.Connected += id => Events.Add($"connect {id}");
        platform.Disconnected += id => Events.Add($"disconnect {id}");
        platform.Message += (id, message) =>
        {
            Messages.Add((id, message));
            OffMainThread |= Environment.CurrentManagedThreadId != pumpingThread;
        };
        platform.GameEnded += () => Events.Add("game end");
        platform.AdvertShown += () => Events.Add("advert shown");
        platform.AdvertCompleted += shown => Events.Add($"advert complete {shown}");
    }

    private int pumpingThread;

    public LanControllerPlatform Platform { get; }

    public PhoneServerOptions Options { get; }

    public StringWriter Output { get; }

    /// <summary>The server's clock: grace, picture wait, join timeout and rate limits run on it.</summary>
    public FakeTimeProvider Clock { get; }

    /// <summary>Every event but messages, as text, in dispatch order.</summary>
    public List<string> Events { get; } = new();

    public List<(int DeviceId, JsonNode Message)> Messages { get; } = new();

    /// <summary>Set when a message handler ran on another thread than the one dispatching.</summary>
    public bool OffMainThread { get; private set; }

    public string Code => Platform.SessionCode!;

    public int Port => Platform.Port;

    public Uri Http(string pathAndQuery) => new($"http://127.0.0.1:{Port}{pathAndQuery}");

    /// <summary>
    /// Test options: the server's own times as in a real session, on a fake clock. Kestrel's limits
    /// and the WebSocket keep-alive run on real time, so those are short.
    /// </summary>
    public static PhoneServerOptions Fast(
        TimeSpan? rejoinGrace = null,
        TimeSpan? pictureWait = null,
        TimeSpan? keepAliveInterval = null,
        TimeSpan? keepAliveTimeout = null,
        int port = 0) => new()
        {
            Port = port,
            LoopbackOnly = true,
            Output = new StringWriter(),
            TimeProvider = new FakeTimeProvider(),
            RejoinGrace = rejoinGrace ?? TimeSpan.FromSeconds(30),
            PictureWait = pictureWait ?? TimeSpan.FromSeconds(3),
            KeepAliveInterval = keepAliveInterval ?? TimeSpan.FromSeconds(5),
            KeepAliveTimeout = keepAliveTimeout ?? TimeSpan.FromSeconds(10),
            RequestHeadersTimeout = TimeSpan.FromSeconds(1),
            IdleConnectionTimeout = TimeSpan.FromSeconds(1),
            RequestBodyGrace = TimeSpan.FromSeconds(1.5),
        };

    public static async Task<TestServer> StartAsync(PhoneServerOptions? options = null)
    {
        options ??= Fast();
        var server = new TestServer(new LanControllerPlatform(options), options);
        await server.Platform.StartAsync();
        await server.PumpUntilAsync(() => server.Platform.IsReady);
        return server;
    }

    /// <summary>
    /// Dispatches the platform's events on the calling thread until the condition holds.
    /// <paramref name="advanceEachTurn"/> moves the server's clock on between turns, for a state
    /// that waits on both the network and the server's clock.
    /// </summary>
    public async Task PumpUntilAsync(Func<bool> condition, TimeSpan? advanceEachTurn = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Dispatch();
            if (condition())
            {
                return;
            }

            if (clock.Elapsed > Deadline)
            {
                throw new TimeoutException($"Condition not met; events: {string.Join(", ", Events)}");
            }

            if (advanceEachTurn is { } step)
            {
                Clock.Advance(step);
            }

            await Task.Delay(5);
        }
    }

    /// <summary>Hands over what the platform has queued, once, as a frame of the game would.</summary>
    public void Dispatch()
    {
        pumpingThread = Environment.CurrentManagedThreadId;
        Platform.DispatchPending();
    }

    /// <summary>A phone that joined with the right code and whose connect reached the game (its picture wait ran out).</summary>
    public async Task<(PhoneClient Phone, int DeviceId, string Token)> JoinAsync(string nickname = "Ann")
    {
        var phone = await PhoneClient.ConnectAsync(this);
        var welcome = await phone.JoinAsync(Code, nickname);
        var id = (int)welcome["deviceId"]!;
        Clock.Advance(Options.PictureWait);
        await PumpUntilAsync(() => Events.Contains($"connect {id}"));
        return (phone, id, (string)welcome["token"]!);
    }

    /// <summary>
    /// A round trip that the phone's own connection handles in order: once its error comes back,
    /// the server has handled every frame the phone sent before.
    /// </summary>
    public static async Task RoundTripAsync(PhoneClient phone)
    {
        await phone.SendRawAsync("{}"u8.ToArray(), WebSocketMessageType.Binary);
        while ((string?)(await phone.NextAsync("error"))["reason"] != "malformed")
        {
        }
    }

    public async ValueTask DisposeAsync() => await Platform.DisposeAsync();
}

/// <summary>A phone: a real WebSocket client whose frames are read in the background (so pings are answered).</summary>
internal sealed class PhoneClient : IAsyncDisposable
{
    private readonly Channel<JsonObject> frames = Channel.CreateUnbounded<JsonObject>();
    private HttpMessageInvoker? invoker;

    private PhoneClient(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    public WebSocketCloseStatus? CloseStatus { get; private set; }

    public string? CloseReason { get; private set; }

    public static async Task<PhoneClient> ConnectAsync(TestServer server, Action<ClientWebSocketOptions>? configure = null, HttpMessageInvoker? invoker = null, bool read = true)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        configure?.Invoke(socket.Options);
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/ws"), invoker, timeout.Token);
        var phone = new PhoneClient(socket);
        if (read)
        {
            _ = phone.ReadLoopAsync();
        }

        return phone;
    }

    /// <summary>A client that originates from another loopback address (127.0.0.2), standing in for another device.</summary>
    public static HttpMessageInvoker FromAddress(IPAddress local) => new(HandlerFrom(local));

    /// <summary>An HTTP handler whose connections come from the given loopback address.</summary>
    public static SocketsHttpHandler HandlerFrom(IPAddress local) => new()
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            return new NetworkStream(socket, ownsSocket: true);
        },
    };

    /// <summary>A phone on another device: its WebSocket comes from the given loopback address. The invoker lives as long as the phone.</summary>
    public static async Task<PhoneClient> ConnectFromAsync(TestServer server, string address)
    {
        var invoker = FromAddress(IPAddress.Parse(address));
        var phone = await ConnectAsync(server, invoker: invoker);
        phone.invoker = invoker;
        return phone;
    }

    /// <summary>A raw TCP connection from the given loopback address.</summary>
    public static async Task<TcpClient> RawFromAsync(TestServer server, string address)
    {
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(address), 0));
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        await client.ConnectAsync(IPAddress.Loopback, server.Port, timeout.Token);
        return client;
    }

    /// <summary>Completes when the server has closed the raw connection (reads until the end, guarded against a hang).</summary>
    public static async Task UntilClosedAsync(TcpClient client)
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        var buffer = new byte[1024];
        try
        {
            while (await client.GetStream().ReadAsync(buffer, timeout.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Reset by the server, or let go by the test: closed as well.
        }
    }

    public async Task<JsonObject> JoinAsync(string code, string nickname = "Ann", string? token = null, string? key = null)
    {
        await SendJoinAsync(code, nickname, token, key);
        return await NextAsync("welcome");
    }

    public async Task SendJoinAsync(string code, string nickname = "Ann", string? token = null, string? key = null)
    {
        var join = new JsonObject { ["type"] = "join", ["code"] = code, ["nickname"] = nickname };
        if (token is not null)
        {
            join["token"] = token;
        }

        if (key is not null)
        {
            join["key"] = key;
        }

        await SendAsync(join);
    }

    /// <summary>"welcome", or the reason the join was refused.</summary>
    public async Task<string> JoinOutcomeAsync()
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        while (true)
        {
            var frame = await frames.Reader.ReadAsync(timeout.Token);
            switch ((string?)frame["type"])
            {
                case "welcome":
                    return "welcome";
                case "refused":
                    return (string)frame["reason"]!;
            }
        }
    }

    /// <summary>The refusal of a join, after which the server closes.</summary>
    public async Task<string> RefusalAsync()
    {
        var refused = await NextAsync("refused");
        return (string)refused["reason"]!;
    }

    public Task SendAsync(JsonNode message) => SendTextAsync(message.ToJsonString());

    public Task SendTextAsync(string text) => SendRawAsync(Encoding.UTF8.GetBytes(text));

    public async Task SendRawAsync(byte[] data, WebSocketMessageType type = WebSocketMessageType.Text, bool endOfMessage = true)
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        await Socket.SendAsync(data, type, endOfMessage, timeout.Token);
    }

    /// <summary>The next frame of the given type (others are skipped); fails if the phone is closed first.</summary>
    public async Task<JsonObject> NextAsync(string type)
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        while (true)
        {
            JsonObject frame;
            try
            {
                frame = await frames.Reader.ReadAsync(timeout.Token);
            }
            catch (ChannelClosedException)
            {
                throw new InvalidOperationException($"Closed ({CloseStatus} {CloseReason}) before a '{type}' frame.");
            }

            if ((string?)frame["type"] == type)
            {
                return frame;
            }
        }
    }

    /// <summary>
    /// Closes from the phone's side and waits for the server's answering close. Only the reading
    /// loop receives, so the close frame cannot go to a receive of the close itself, which would
    /// then find the connection gone.
    /// </summary>
    public async Task CloseAsync()
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        await UntilClosedAsync();
    }

    /// <summary>Every frame until the server closes the connection; returns them.</summary>
    public async Task<List<JsonObject>> UntilClosedAsync()
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        var seen = new List<JsonObject>();
        await foreach (var frame in frames.Reader.ReadAllAsync(timeout.Token))
        {
            seen.Add(frame);
        }

        return seen;
    }

    /// <summary>Reads one frame straight from the socket, for a phone made with read: false.</summary>
    public async Task<JsonObject> ReceiveDirectAsync()
    {
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        return await ReceiveOneAsync(timeout.Token) ?? throw new InvalidOperationException("Closed.");
    }

    public async ValueTask DisposeAsync()
    {
        Socket.Abort();
        Socket.Dispose();
        invoker?.Dispose();
        await Task.CompletedTask;
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (await ReceiveOneAsync(CancellationToken.None) is { } frame)
            {
                frames.Writer.TryWrite(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            frames.Writer.TryComplete();
        }
    }

    private async Task<JsonObject?> ReceiveOneAsync(CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        var count = 0;
        while (true)
        {
            var result = await Socket.ReceiveAsync(buffer.AsMemory(count), token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                CloseStatus = Socket.CloseStatus;
                CloseReason = Socket.CloseStatusDescription;
                if (Socket.State == WebSocketState.CloseReceived)
                {
                    await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                }

                return null;
            }

            count += result.Count;
            if (result.EndOfMessage)
            {
                return (JsonObject)JsonNode.Parse(buffer.AsSpan(0, count))!;
            }
        }
    }
}
