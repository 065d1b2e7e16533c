using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quarlo.PhoneServer;

namespace Quarlo.Game.Tests;

/// <summary>The real phone server as the end-to-end tests run it: loopback, an ephemeral port, quiet, quick to announce phones.</summary>
internal static class LoopbackServer
{
    /// <param name="messagesPerSecond">Raised where the game runs far faster than real time, so its phones press far more often than people would.</param>
    public static LanControllerPlatform Create(int? messagesPerSecond = null)
    {
        var defaults = new PhoneServerOptions();
        return new LanControllerPlatform(new PhoneServerOptions
        {
            Port = 0,
            LoopbackOnly = true,
            Output = new StringWriter(),
            PictureWait = TimeSpan.FromMilliseconds(50),
            MessagesPerSecond = messagesPerSecond ?? defaults.MessagesPerSecond,
            MessageBurst = messagesPerSecond ?? defaults.MessageBurst,
        });
    }
}

/// <summary>A phone on the real phone server: joins over a WebSocket, presses buttons and keeps the last screen state it was sent.</summary>
internal sealed class WebSocketPhone : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private JsonNode state = new JsonObject();
    private Task reading = Task.CompletedTask;

    public int DeviceId { get; private set; }

    /// <summary>The last screen state the server sent this phone.</summary>
    public JsonNode State => Volatile.Read(ref state);

    /// <summary>This phone's entry of "view" in the last state, or null.</summary>
    public string? View => (string?)State["view"]?[DeviceId.ToString(CultureInfo.InvariantCulture)];

    public static async Task<WebSocketPhone> Join(LanControllerPlatform platform, string nickname)
    {
        var phone = new WebSocketPhone();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await phone.socket.ConnectAsync(new Uri($"ws://127.0.0.1:{platform.Port}/ws"), timeout.Token);
        await phone.Send(new JsonObject { ["type"] = "join", ["code"] = platform.SessionCode, ["nickname"] = nickname });
        var welcome = await phone.Receive(timeout.Token);
        Assert.Equal("welcome", (string?)welcome["type"]);
        phone.DeviceId = (int)welcome["deviceId"]!;
        phone.reading = phone.ReadStates();
        return phone;
    }

    public Task Press(string element, bool pressed) =>
        Send(new JsonObject { ["element"] = element, ["data"] = new JsonObject { ["pressed"] = pressed } });

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The server may already be gone.
            }
        }

        await reading.ContinueWith(_ => { }, TaskScheduler.Default);
        socket.Dispose();
    }

    private Task Send(JsonObject message) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);

    private async Task<JsonObject> Receive(CancellationToken cancellation)
    {
        var buffer = new byte[16 * 1024];
        using var text = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, cancellation);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                throw new WebSocketException("closed");
            }

            text.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);

        return JsonNode.Parse(text.ToArray())!.AsObject();
    }

    private async Task ReadStates()
    {
        try
        {
            while (true)
            {
                var frame = await Receive(CancellationToken.None);
                if ((string?)frame["type"] == "state" && frame["state"] is { } latest)
                {
                    Volatile.Write(ref state, latest);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed: the test is over.
        }
    }
}
