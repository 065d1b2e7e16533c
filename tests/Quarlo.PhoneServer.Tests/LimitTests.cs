/*
 * Sends broken, oversized, too frequent or unfinished input to a running server and checks both
 * the answer and what reaches the game. Lesser faults bring an "error" frame and leave the phone
 * joined, while an oversized message or a lasting flood closes its socket with a status and, for
 * the flood, a reason. What the server lets through lands in server.Messages once PumpUntilAsync
 * has dispatched it. Most tests finish with a valid message, from the same phone or another, to
 * show that the server still serves it.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer.Tests;

/// <summary>Each abuse is refused clearly while a well-behaved phone on the same server goes on working.</summary>
public sealed class LimitTests
{
    public static TheoryData<string, string> BadFrames => new()
    {
        { "not json", "malformed" },
        { "[1,2]", "malformed" },
        { "\"text\"", "malformed" },
        { """{"a":1,"a":2}""", "malformed" },
        { """{"element":"\ud800","data":{}}""", "malformed" },
        { """{"\udc00":1}""", "malformed" },
        { """{"a":[[[[[[[[1]]]]]]]]}""", "too-deep" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task Bad_frames_get_an_error_and_the_phone_stays_joined(string frame, string reason)
    {
        await using var server = await TestServer.StartAsync();
        var (phone, id, _) = await server.JoinAsync();
        await using var _ = phone;

        await phone.SendTextAsync(frame);
        var error = await phone.NextAsync("error");
        // Two objects and six arrays make eight levels, which is still accepted. It being the only
        // message also shows that the bad frame never reached the game.
        await phone.SendTextAsync("""{"element":"ok","data":{"a":[[[[[[1]]]]]]}}""");
        await server.PumpUntilAsync(() => server.Messages.Count == 1);

        Assert.Equal(reason, (string)error["reason"]!);
        Assert.Equal((id, "ok"), (server.Messages[0].DeviceId, (string)server.Messages[0].Message["element"]!));
    }

    [Fact]
    public async Task A_message_reaches_the_game_with_every_value_as_the_phone_sent_it()
    {
        await using var server = await TestServer.StartAsync();
        var (phone, _, _) = await server.JoinAsync();
        await using var _ = phone;
        const string Sent = """{"element":"e\u00e9\"🎉","data":{"pressed":true,"off":false,"n":1.50,"big":123456789012345678901234567890,"none":null,"list":["a",[false,2e3],{"k":"v"}]}}""";

        await phone.SendTextAsync(Sent);
        await server.PumpUntilAsync(() => server.Messages.Count == 1);

        var message = server.Messages[0].Message;
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Sent), message));
        Assert.Equal("eé\"🎉", (string)message["element"]!);
        Assert.True((bool)message["data"]!["pressed"]!);
        // Comparing the number's text catches a trip through double, which would turn 1.50 into
        // 1.5 and lose digits of the long integer below.
        Assert.Equal("1.50", message["data"]!["n"]!.ToJsonString());
        Assert.Equal("123456789012345678901234567890", message["data"]!["big"]!.ToJsonString());
    }

    [Fact]
    public async Task A_binary_frame_is_refused_as_malformed()
    {
        await using var server = await TestServer.StartAsync();
        var (phone, _, _) = await server.JoinAsync();
        await using var _ = phone;

        // The bytes are a valid message, so only the frame type can be the cause of the refusal.
        await phone.SendRawAsync("""{"element":"x","data":{}}"""u8.ToArray(), WebSocketMessageType.Binary);

        Assert.Equal("malformed", (string)(await phone.NextAsync("error"))["reason"]!);
    }

    [Fact]
    public async Task A_message_over_four_KiB_across_fragments_closes_only_that_phone()
    {
        await using var server = await TestServer.StartAsync();
        var (big, _, _) = await server.JoinAsync("Big");
        var (calm, calmId, _) = await server.JoinAsync("Calm");
        await using var a = big;
        await using var b = calm;

        // Exactly 4 KiB is still fine.
        var fits = Encoding.UTF8.GetBytes("{\"element\":\"e\",\"data\":{\"pad\":\"" + new string('x', 4096 - 33) + "\"}}");
        // The text around the padding takes 33 bytes, 30 before and 3 after, so 4063 letters fill
        // the message to the limit.
        Assert.Equal(4096, fits.Length);
        await big.SendRawAsync(fits);
        await server.PumpUntilAsync(() => server.Messages.Count == 1);

        var chunk = Encoding.UTF8.GetBytes(new string(' ', 1500));
        // The size adds up as 1 + 3 × 1500 = 4501 bytes, passing 4096 in the third chunk. No final
        // fragment is ever sent, so the server must count as the pieces arrive.
        await big.SendRawAsync("{"u8.ToArray(), endOfMessage: false);
        for (var i = 0; i < 3; i++)
        {
            await big.SendRawAsync(chunk, endOfMessage: false);
        }

        var frames = await big.UntilClosedAsync();
        // Frames from joining may be in the list as well, so the error is picked out by its type.
        Assert.Equal("too-large", (string)frames.Single(f => (string?)f["type"] == "error")["reason"]!);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, big.CloseStatus);

        await calm.SendTextAsync("""{"element":"calm","data":{}}""");
        await server.PumpUntilAsync(() => server.Messages.Any(m => m.DeviceId == calmId));
    }

    [Fact]
    public async Task A_flood_is_cut_to_the_rate_then_closed_while_another_phone_is_served_in_full()
    {
        await using var server = await TestServer.StartAsync();
        var (flood, floodId, _) = await server.JoinAsync("Flood");
        var (calm, calmId, _) = await server.JoinAsync("Calm");
        await using var a = flood;
        await using var b = calm;
        const string press = """{"element":"e","data":{"pressed":true}}""";
        // Counts presses only, which keeps the release that the server adds at the end out of the
        // totals of 60 and 90.
        int Passed() => server.Messages.Count(m => m.DeviceId == floodId && (bool)m.Message["data"]!["pressed"]!);

        // The burst of 60 passes; the next is dropped with a warning, which also shows the server read it.
        for (var i = 0; i < 61; i++)
        {
            await flood.SendTextAsync(press);
        }

        Assert.Equal("rate-limited", (string)(await flood.NextAsync("error"))["reason"]!);
        // Waiting for at least 60 and then asserting exactly 60 also catches a message too many.
        await server.PumpUntilAsync(() => Passed() >= 60);
        Assert.Equal(60, Passed());

        // A second later, 30 more.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The burst was used up, so one second gives back 30 messages and not a full 60; the 31st
        // brings the next warning.
        for (var i = 0; i < 31; i++)
        {
            await flood.SendTextAsync(press);
        }

        Assert.Equal("rate-limited", (string)(await flood.NextAsync("error"))["reason"]!);
        await server.PumpUntilAsync(() => Passed() >= 90);
        Assert.Equal(90, Passed());

        // Kept up with the clock standing still: everything is dropped, and the 301st drop within 10 s closes the phone.
        var (sent, calmSent) = (0, 0);
        try
        {
            // The bound only ends the loop if the server never closes; normally a send fails first
            // and the exception leaves it.
            for (; sent < 3000; sent++)
            {
                await flood.SendTextAsync(press);
                // Calm sends at 0, 50, 100 and so on, at most 60 times in 3000 rounds. That just
                // fits its own burst of 60 while the clock stands still, so none of its messages
                // may be dropped.
                if (sent % 50 == 0)
                {
                    await calm.SendTextAsync("""{"element":"calm","data":{}}""");
                    calmSent++;
                }
            }
        }
        catch (WebSocketException)
        {
            // Closed by the server for abuse.
        }

        // One warning per run of drops, and this run's came above.
        Assert.DoesNotContain(await flood.UntilClosedAsync(), f => (string?)f["type"] == "error");
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, flood.CloseStatus);
        Assert.Equal("rate-limited", flood.CloseReason);
        // Two drops already count, one after each earlier run, so the 299th send here can be the
        // 301st drop; hence the minus one.
        Assert.True(sent >= Limits.AbuseDrops - 1, $"closed after {sent} messages");

        await server.PumpUntilAsync(() => server.Messages.Count(m => m.DeviceId == calmId) == calmSent);
        Assert.Equal(90, Passed());

        // Its socket is gone with the button down: the game is told it was let go.
        await server.PumpUntilAsync(() => server.Messages.Count(m => m.DeviceId == floodId) == 91);
        Assert.False((bool)server.Messages.Last(m => m.DeviceId == floodId).Message["data"]!["pressed"]!);
    }

    /// <summary>
    /// The first request never sends the blank line that ends its headers. The second completes its
    /// headers but delivers 4 of the 100000 bytes it announces.
    /// </summary>
    public static TheoryData<string> SlowRequests => new()
    {
        "GET / HTTP/1.1\r\nHost: 127.0.0.1:PORT\r\n",
        "POST /photo HTTP/1.1\r\nHost: 127.0.0.1:PORT\r\nX-Quarlo-Token: TOKEN\r\nContent-Length: 100000\r\n\r\n\x89PNG",
    };

    [Theory]
    [MemberData(nameof(SlowRequests))]
    public async Task A_slow_client_is_cut_off(string start)
    {
        await using var server = await TestServer.StartAsync();
        var (phone, _, token) = await server.JoinAsync();
        await using var _ = phone;

        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", server.Port);
        var stream = client.GetStream();
        // Latin-1 turns each character into one byte, so \x89 goes out as that single byte, where
        // UTF-8 would send two.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(start.Replace("PORT", server.Port.ToString(), StringComparison.Ordinal).Replace("TOKEN", token, StringComparison.Ordinal)));

        // The server answers 408 or just hangs up; either way the read ends well before the deadline.
        using var timeout = new CancellationTokenSource(TestServer.Deadline);
        var buffer = new byte[1024];
        var answer = new StringBuilder();
        int read;
        // A read of 0 means the server has closed the connection. If it never does, the token
        // cancels the read and the exception fails the test.
        while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
        {
            answer.Append(Encoding.Latin1.GetString(buffer, 0, read));
        }

        Assert.DoesNotContain("204", answer.ToString(), StringComparison.Ordinal);
        await phone.SendTextAsync("""{"element":"e","data":{}}""");
        await server.PumpUntilAsync(() => server.Messages.Count == 1);
    }
}
