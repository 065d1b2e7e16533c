/*
 * Acts as one phone over a WebSocket. JoinAsync sends the code, reads the reply itself and then
 * starts a background loop, which keeps View up to date until the socket ends. PressAsync may be
 * called while that loop receives. A phone that only connects can press as well, but its View
 * stays null.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quarlo.Frames.Bench;

/// <summary>A benchmark phone: a WebSocket that joins (on the game's server), presses buttons with its send time in "data"."t", and keeps the last view it was sent.</summary>
internal sealed class Phone : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so sends queue here.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    private Task reading = Task.CompletedTask;
    /// <summary>
    /// Written by the read loop and polled from other threads, hence volatile.
    /// </summary>
    private volatile string? view;

    public int DeviceId { get; private set; }

    public string? View => view;

    public int Presses { get; private set; }

    public static async Task<Phone> ConnectAsync(string address)
    {
        var phone = new Phone();
        await phone.socket.ConnectAsync(new Uri(address), CancellationToken.None);
        return phone;
    }

    public async Task JoinAsync(string code, string nickname)
    {
        await SendAsync(new JsonObject { ["type"] = "join", ["code"] = code, ["nickname"] = nickname }.ToJsonString());
        // The reply must be read before the loop starts, because only one receive may be pending
        // and the loop needs DeviceId to find its view.
        var welcome = await ReceiveAsync();
        DeviceId = (int)welcome!["deviceId"]!;
        reading = ReadStatesAsync();
    }

    public async Task PressAsync(string element, bool pressed)
    {
        if (pressed)
        {
            // Counts presses only, not releases.
            Presses++;
        }

        // The timestamp is taken before the message queues for the socket, so time spent waiting
        // behind another send counts as latency.
        await SendAsync(string.Create(CultureInfo.InvariantCulture,
            $"{{\"element\":\"{element}\",\"data\":{{\"pressed\":{(pressed ? "true" : "false")},\"t\":{Stopwatch.GetTimestamp()}}}}}"));
    }

    public async ValueTask DisposeAsync()
    {
        // Aborting makes the pending receive fail, which ends the read loop. The loop is awaited,
        // whatever its outcome, before the socket is disposed under it.
        socket.Abort();
        await reading.ContinueWith(_ => { }, TaskScheduler.Default);
        socket.Dispose();
        sending.Dispose();
    }

    private async Task SendAsync(string text)
    {
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    private async Task<JsonNode?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        WebSocketReceiveResult r;
        do
        {
            // A message may arrive in several pieces or exceed the buffer, so pieces are collected
            // until the last one and parsed only then.
            r = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                throw new WebSocketException("closed");
            }

            text.Write(buffer, 0, r.Count);
        }
        while (!r.EndOfMessage);
        return JsonNode.Parse(text.ToArray());
    }

    private async Task ReadStatesAsync()
    {
        try
        {
            while (true)
            {
                var frame = await ReceiveAsync();
                // The views are keyed by device id as text: for device 3,
                // {"type":"state","state":{"view":{"3":"view-1"}}} sets "view-1". Other messages
                // leave the view as it was.
                if ((string?)frame?["type"] == "state" && frame["state"]?["view"]?[DeviceId.ToString(CultureInfo.InvariantCulture)] is JsonValue v)
                {
                    view = (string?)v;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
