/*
 * Plays phones against a running server to check how a join is accepted, refused or timed out.
 * Each test starts its own TestServer and connects PhoneClients over real sockets; a join brings
 * either a welcome with id and token, or a refusal followed by a close. The game's side shows up
 * in server.Events and server.Messages, which the tests read after PumpUntilAsync or Dispatch has
 * handed over what is pending. Timeouts, lockouts and grace periods are reached by advancing
 * server.Clock, so the order of awaiting a reply and moving the clock matters.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer.Tests;

public sealed class JoinTests
{
    [Fact]
    public async Task Starts_listening_prints_the_join_address_and_gives_ids_in_join_order()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Matches("^[0-9]{6}$", server.Code);
        // Nobody has joined yet, so the ready event must stand alone; later events are only looked
        // for by name.
        Assert.Equal(["ready " + server.Code], server.Events);
        Assert.Equal([server.Platform.LoopbackAddress.ToString()], server.Platform.JoinAddresses);
        var link = Assert.Single(server.Platform.JoinLinks);
        Assert.Matches($@"^http://127\.0\.0\.1:{server.Port}/\?code={server.Code}&key=[0-9a-f]{{32}}$", link);
        Assert.Contains(link, server.Output.ToString(), StringComparison.Ordinal);

        var (ann, annId, annToken) = await server.JoinAsync("Ann");
        // Using declarations are disposed in reverse order, so the phones go before the server
        // they are connected to.
        await using var _ = ann;
        await using var bob = await PhoneClient.ConnectAsync(server);
        // The name carries outer spaces and a right-to-left override character; the welcome must
        // return the cleaned "Bob", not the raw text.
        var welcome = await bob.JoinAsync(server.Code, "  Bob\u202E  ");

        Assert.Equal(1, annId);
        Assert.Matches("^[0-9a-f]{32}$", annToken);
        Assert.Equal(2, (int)welcome["deviceId"]!);
        Assert.Equal("Bob", (string)welcome["nickname"]!);
        Assert.False((bool)welcome["rejoined"]!);
        Assert.NotEqual(annToken, (string)welcome["token"]!);
        Assert.Equal(JsonNode.Parse("""{"type":"state","state":{}}"""), await bob.NextAsync("state"), JsonNode.DeepEquals);
        var players = await bob.NextAsync("players");
        // The newcomer is in its own list, and the entries follow id order.
        Assert.Equal(JsonNode.Parse("""[{"deviceId":1,"nickname":"Ann"},{"deviceId":2,"nickname":"Bob"}]"""), players["players"], JsonNode.DeepEquals);

        // Neither phone uploads a picture, so their connect events are held until PictureWait has
        // passed on the clock. Without this step the pump below would wait for an event that is
        // not yet due.
        server.Clock.Advance(server.Options.PictureWait);
        await server.PumpUntilAsync(() => server.Events.Contains("connect 2"));
        Assert.Equal([1, 2], server.Platform.GetControllerDeviceIds());
        Assert.Equal("Bob", server.Platform.GetNickname(2));
        // Id 3 was never given out; asking for it yields null rather than an exception.
        Assert.Null(server.Platform.GetNickname(3));
        // The token is what wins a place back after a drop, so it must not be printed along with
        // the join link.
        Assert.DoesNotContain(annToken, server.Output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// CODE and LONG are placeholders the test fills in, since the real code exists only once a
    /// server runs. The replacement is case-sensitive, so the "code" property name is untouched.
    /// WRONG stays as it is and can't match a code made of six digits.
    /// </summary>
    public static TheoryData<string, string> BadJoins => new()
    {
        { """{"type":"join","code":"WRONG","nickname":"Eve"}""", "wrong-code" },
        { """{"type":"join","nickname":"Eve"}""", "bad-join" },
        { """{"type":"join","code":123456,"nickname":"Eve"}""", "bad-join" },
        { """{"type":"join","code":"CODE","nickname":["Eve"]}""", "bad-join" },
        { """{"type":"join","code":"CODE","key":7,"nickname":"Eve"}""", "bad-join" },
        { """{"type":"join","code":"WRONG","key":"0123456789abcdef0123456789abcdef","nickname":"Eve"}""", "wrong-code" },
        { """{"type":"join","code":"CODE","nickname":"LONG"}""", "too-large" },
    };

    [Theory]
    [MemberData(nameof(BadJoins))]
    public async Task Bad_joins_are_refused_and_closed_with_the_reason(string join, string reason)
    {
        join = join.Replace("LONG", new string('n', 10_000), StringComparison.Ordinal);
        await using var server = await TestServer.StartAsync();
        await using var eve = await PhoneClient.ConnectAsync(server);

        await eve.SendTextAsync(join.Replace("CODE", server.Code, StringComparison.Ordinal));
        var frames = await eve.UntilClosedAsync();

        // A single frame means the phone got no welcome, state or player list before the close.
        var refused = Assert.Single(frames);
        Assert.Equal("refused", (string)refused["type"]!);
        Assert.Equal(reason, (string)refused["reason"]!);
        Assert.False(string.IsNullOrWhiteSpace((string?)refused["message"]));
        // An oversized join closes with its own status, although its code is right; the other
        // refusals share PolicyViolation.
        Assert.Equal(reason == "too-large" ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, eve.CloseStatus);
        Assert.Equal(reason, eve.CloseReason);
        // Long enough for any phone to be announced: none was made.
        server.Clock.Advance(server.Options.PictureWait);
        server.Dispatch();
        Assert.Equal(["ready " + server.Code], server.Events);
    }

    [Fact]
    public async Task A_game_message_before_joining_is_answered_and_the_join_still_works()
    {
        await using var server = await TestServer.StartAsync();
        await using var phone = await PhoneClient.ConnectAsync(server);

        await phone.SendTextAsync("""{"element":"view-1-section-0-element-0","data":{"pressed":true}}""");
        // The reply is an error and not a refusal: the same socket stays open and is used for the
        // join below.
        Assert.Equal("not-joined", (string)(await phone.NextAsync("error"))["reason"]!);
        var welcome = await phone.JoinAsync(server.Code);

        Assert.Equal(1, (int)welcome["deviceId"]!);
        // The error came back before the join, so the server had already dropped the message.
        server.Dispatch();
        Assert.Empty(server.Messages);
    }

    [Fact]
    public async Task Wrong_codes_lock_out_only_the_guessing_address()
    {
        await using var server = await TestServer.StartAsync();
        // The code is random, so a fixed wrong guess could happen to be right; when it is 000000
        // the guess becomes 111111.
        var wrong = server.Code == "000000" ? "111111" : "000000";

        // Each guess uses a fresh connection, so the count has to belong to the address and not to
        // the socket. Awaiting each refusal makes sure all ten are counted before the clock moves.
        for (var i = 0; i < 10; i++)
        {
            await using var guess = await PhoneClient.ConnectAsync(server);
            await guess.SendAsync(new JsonObject { ["type"] = "join", ["code"] = wrong });
            Assert.Equal("wrong-code", (string)(await guess.NextAsync("refused"))["reason"]!);
        }

        // Locked out for a minute from the first wrong code, even with the right one.
        server.Clock.Advance(server.Options.WrongCodeWindow - TimeSpan.FromTicks(1));
        // The clock stood still during the guesses, so they share one instant and the lockout is
        // now one tick from its end.
        await using (var locked = await PhoneClient.ConnectAsync(server))
        {
            await locked.SendAsync(new JsonObject { ["type"] = "join", ["code"] = server.Code });
            Assert.Equal("too-many-attempts", (string)(await locked.NextAsync("refused"))["reason"]!);
        }

        using var elsewhere = PhoneClient.FromAddress(IPAddress.Parse("127.0.0.2"));
        await using var other = await PhoneClient.ConnectAsync(server, invoker: elsewhere);
        Assert.Equal(1, (int)(await other.JoinAsync(server.Code))["deviceId"]!);

        // This tick completes the window. The attempt made while locked out did not extend it, or
        // this join would be refused too.
        server.Clock.Advance(TimeSpan.FromTicks(1));
        await using var back = await PhoneClient.ConnectAsync(server);
        Assert.Equal(2, (int)(await back.JoinAsync(server.Code))["deviceId"]!);
    }

    [Fact]
    public async Task A_socket_that_does_not_join_in_time_is_dropped_but_a_joined_phone_stays()
    {
        await using var server = await TestServer.StartAsync();
        // The underscore here is a discard, while the one on the next line is a real variable that
        // keeps Ann's phone for disposal.
        var (ann, annId, _) = await server.JoinAsync("Ann");
        await using var _ = ann;
        await using var idle = await PhoneClient.ConnectAsync(server);
        // A reply proves the server is already serving this socket, so its join time is running
        // before the clock is moved.
        await TestServer.RoundTripAsync(idle);

        // One tick short of the limit the socket still answers; the next tick must close it.
        server.Clock.Advance(server.Options.JoinTimeout - TimeSpan.FromTicks(1));
        await TestServer.RoundTripAsync(idle);
        server.Clock.Advance(TimeSpan.FromTicks(1));
        await idle.UntilClosedAsync();

        // Three more timeouts pass for Ann, whose message still arrives: the limit ends with the
        // join.
        server.Clock.Advance(server.Options.JoinTimeout * 3);
        await ann.SendTextAsync("""{"element":"e","data":{}}""");
        await server.PumpUntilAsync(() => server.Messages.Count == 1);
        Assert.Equal(annId, server.Messages[0].DeviceId);
    }

    [Fact]
    public async Task A_ninth_phone_is_refused_as_full_while_a_returning_phone_always_gets_its_place_back()
    {
        await using var server = await TestServer.StartAsync();
        var phones = new List<(PhoneClient Phone, int Id, string Token)>();
        // Phones kept in a list can't be using declarations, so the finally block disposes them
        // even when an assertion fails.
        try
        {
            for (var i = 0; i < Limits.MaxPhones; i++)
            {
                phones.Add(await server.JoinAsync($"P{i}"));
            }

            await using (var ninth = await PhoneClient.ConnectAsync(server))
            {
                await ninth.SendJoinAsync(server.Code, "Ninth");
                Assert.Equal("full", await ninth.RefusalAsync());
            }

            // Dropped and back within the grace: the place is still its own.
            phones[0].Phone.Socket.Abort();
            await using var back = await PhoneClient.ConnectAsync(server);
            var welcome = await back.JoinAsync(server.Code, "P0", phones[0].Token);
            Assert.Equal((phones[0].Id, true), ((int)welcome["deviceId"]!, (bool)welcome["rejoined"]!));

            // Gone for good: its place is free.
            await phones[7].Phone.CloseAsync();
            server.Clock.Advance(server.Options.RejoinGrace);
            await server.PumpUntilAsync(() => server.Events.Contains($"disconnect {phones[7].Id}"));
            await using var late = await PhoneClient.ConnectAsync(server);
            // With eight places the new id is 9: a freed place is reused but its id is not, and
            // the refused phone took none.
            Assert.Equal(Limits.MaxPhones + 1, (int)(await late.JoinAsync(server.Code))["deviceId"]!);

            await phones[1].Phone.SendTextAsync("""{"element":"e","data":{"pressed":true}}""");
            await server.PumpUntilAsync(() => server.Messages.Count == 1);
        }
        finally
        {
            foreach (var phone in phones)
            {
                await phone.Phone.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Foreign_origin_and_host_are_refused_with_403()
    {
        await using var server = await TestServer.StartAsync();

        var ws = new ClientWebSocket();
        // Without this option the socket does not keep the HTTP status of a failed handshake, and
        // the 403 could not be checked.
        ws.Options.CollectHttpResponseDetails = true;
        ws.Options.SetRequestHeader("Origin", "http://evil.example");
        await Assert.ThrowsAnyAsync<WebSocketException>(() => ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/ws"), CancellationToken.None));
        Assert.Equal(HttpStatusCode.Forbidden, ws.HttpStatusCode);

        using var http = new HttpClient();
        // A foreign host gets 403 with or without the right port. The localhost row passes the
        // host check and reaches the picture lookup, which answers 404 as no phone has joined.
        foreach (var (host, expected) in new[] { ("evil.example", HttpStatusCode.Forbidden), ($"evil.example:{server.Port}", HttpStatusCode.Forbidden), ($"localhost:{server.Port}", HttpStatusCode.NotFound) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Http("/picture/1"));
            request.Headers.Host = host;
            using var response = await http.SendAsync(request);
            Assert.Equal(expected, response.StatusCode);
        }

        await using var phone = await PhoneClient.ConnectAsync(server, o => o.SetRequestHeader("Origin", $"http://127.0.0.1:{server.Port}"));
        Assert.Equal(1, (int)(await phone.JoinAsync(server.Code))["deviceId"]!);
    }

    [Fact]
    public async Task A_taken_port_gives_the_next_free_one()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;

        await using var server = await TestServer.StartAsync(TestServer.Fast(port: taken));

        // A range is accepted rather than exactly the next port, because other programs may hold
        // some of those in between.
        Assert.True(server.Port > taken && server.Port <= taken + 20, $"port {server.Port} after {taken}");
        await using var phone = await PhoneClient.ConnectAsync(server);
        Assert.Equal(1, (int)(await phone.JoinAsync(server.Code))["deviceId"]!);
    }
}
