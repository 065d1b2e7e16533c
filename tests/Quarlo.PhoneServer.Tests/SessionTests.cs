/*
 * Runs a server with connected phone clients and checks what passes between the phones and the
 * game. What phones send shows up in the server's Events and Messages once the test dispatches,
 * either by Dispatch or by PumpUntilAsync, so a test pumps before it looks. The rejoin grace runs
 * on a clock the test advances, while sockets work in real time; tests therefore wait for a reply,
 * a close or a message count before they move the clock or compare.
 */
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer.Tests;

public sealed class SessionTests
{
    [Fact]
    public async Task Messages_reach_the_game_unchanged_on_the_dispatching_thread_in_arrival_order()
    {
        await using var server = await TestServer.StartAsync();
        var (ann, annId, _) = await server.JoinAsync("Ann");
        var (bob, bobId, _) = await server.JoinAsync("Bob");
        // A deconstructed variable can't be declared with await using, so a second name takes over
        // the disposal.
        await using var a = ann;
        await using var b = bob;

        // Both phones send at once, so their messages may interleave in any way; order is
        // therefore checked per device id, where n must run from 0 to 39.
        await Task.WhenAll(SendNumbered(ann, 40), SendNumbered(bob, 40));
        await server.PumpUntilAsync(() => server.Messages.Count == 80);

        Assert.False(server.OffMainThread);
        foreach (var id in new[] { annId, bobId })
        {
            var sent = server.Messages.Where(m => m.DeviceId == id).Select(m => m.Message).ToList();
            Assert.Equal(Enumerable.Range(0, 40), sent.Select(m => (int)m["data"]!["n"]!));
            Assert.True(JsonNode.DeepEquals(Numbered(7), sent[7]));
        }

        static async Task SendNumbered(PhoneClient phone, int count)
        {
            for (var i = 0; i < count; i++)
            {
                await phone.SendAsync(Numbered(i));
            }
        }

        static JsonObject Numbered(int n) =>
            new() { ["element"] = "view-1-section-0-element-0", ["data"] = new JsonObject { ["pressed"] = n % 2 == 0, ["n"] = n } };
    }

    [Fact]
    public async Task Every_phone_sees_each_state_change_and_reads_give_independent_copies()
    {
        await using var server = await TestServer.StartAsync();
        var phones = new List<PhoneClient>();
        for (var i = 0; i < 3; i++)
        {
            var (phone, _, _) = await server.JoinAsync($"P{i}");
            // Takes the state sent on joining off the queue, so that the reads further down start
            // with the first change.
            await phone.NextAsync("state");
            phones.Add(phone);
        }

        var platform = server.Platform;
        platform.SetCustomDeviceState(JsonNode.Parse("""{"view":{},"playerColors":{}}"""));
        var view = platform.GetCustomDeviceState()!["view"]!.AsObject();
        // Edits a copy: the platform's view stays empty until the property is set. The edit after
        // that call must not show either, so "2" appears in no expected state.
        view["1"] = "view-1";
        Assert.Equal(JsonNode.Parse("{}"), platform.GetCustomDeviceState()!["view"], JsonNode.DeepEquals);
        platform.SetCustomDeviceStateProperty("view", view);
        view["2"] = "view-4";

        var expected = JsonNode.Parse("""{"view":{"1":"view-1"},"playerColors":{}}""");
        Assert.Equal(expected, platform.GetCustomDeviceState(), JsonNode.DeepEquals);
        Assert.Null(platform.GetCustomDeviceState(1));
        // Two changes give two frames in order, the first still with the empty view: a later
        // change must not alter or swallow an earlier frame.
        foreach (var phone in phones)
        {
            Assert.Equal(JsonNode.Parse("""{"view":{},"playerColors":{}}"""), (await phone.NextAsync("state"))["state"], JsonNode.DeepEquals);
            Assert.Equal(expected, (await phone.NextAsync("state"))["state"], JsonNode.DeepEquals);
        }

        // No change follows this join, so the state it receives is the current one, sent because
        // it joined.
        await using var late = await PhoneClient.ConnectAsync(server);
        await late.JoinAsync(server.Code, "Late");
        Assert.Equal(expected, (await late.NextAsync("state"))["state"], JsonNode.DeepEquals);
        foreach (var phone in phones)
        {
            await phone.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_rejoin_within_the_grace_keeps_the_id_and_only_a_lasting_drop_reaches_the_game()
    {
        await using var server = await TestServer.StartAsync();
        var grace = server.Options.RejoinGrace;
        var (first, id, token) = await server.JoinAsync("Ann");

        first.Socket.Abort();
        await using var second = await PhoneClient.ConnectAsync(server);
        // The token decides who this is: the id and the nickname come from the first join, and the
        // new nickname is ignored.
        var welcome = await second.JoinAsync(server.Code, "Someone else", token);
        Assert.Equal(id, (int)welcome["deviceId"]!);
        Assert.True((bool)welcome["rejoined"]!);
        Assert.Equal("Ann", (string)welcome["nickname"]!);

        // A reload that reaches the server before the old socket is seen to be gone.
        await using var third = await PhoneClient.ConnectAsync(server);
        Assert.Equal(id, (int)(await third.JoinAsync(server.Code, "Ann", token))["deviceId"]!);
        await second.UntilClosedAsync();
        Assert.Equal("replaced", second.CloseReason);

        // Timers fire within Advance, so whatever a lapsed grace queues is there to dispatch.
        server.Clock.Advance(grace * 2);
        server.Dispatch();
        Assert.Equal(["ready " + server.Code, $"connect {id}"], server.Events);
        Assert.Equal([id], server.Platform.GetControllerDeviceIds());

        // The server answers a close only after it has started the grace.
        await third.CloseAsync();
        // Tests the edge of the grace: one tick short of it the phone is still there, and the tick
        // that completes it brings the disconnect.
        server.Clock.Advance(grace - TimeSpan.FromTicks(1));
        server.Dispatch();
        Assert.DoesNotContain($"disconnect {id}", server.Events);
        server.Clock.Advance(TimeSpan.FromTicks(1));
        server.Dispatch();
        Assert.Equal($"disconnect {id}", server.Events[^1]);
        Assert.Empty(server.Platform.GetControllerDeviceIds());

        // Once the grace has lapsed the old token no longer restores anything: the join succeeds
        // as a new device with the next id.
        await using var fourth = await PhoneClient.ConnectAsync(server);
        var fresh = await fourth.JoinAsync(server.Code, "Ann", token);
        Assert.Equal(id + 1, (int)fresh["deviceId"]!);
        Assert.False((bool)fresh["rejoined"]!);
        // The connect may be held back for up to PictureWait on the server's clock, which would
        // not pass by itself.
        server.Clock.Advance(server.Options.PictureWait);
        await server.PumpUntilAsync(() => server.Events.Contains($"connect {id + 1}"));
    }

    [Fact]
    public async Task Buttons_held_by_a_lost_socket_are_released_at_once_and_never_twice_when_the_phone_comes_back()
    {
        await using var server = await TestServer.StartAsync();
        var (first, id, token) = await server.JoinAsync("Ann");
        const string roll = "view-1-section-0-element-0";
        const string pawn = "view-2-section-0-element-1";
        // Turns each message into text such as "b1 true". The value is a JSON node, so it prints
        // in lower case, unlike a C# bool.
        List<string> Seen() => server.Messages.Select(m => $"{m.Message["element"]} {m.Message["data"]!["pressed"]}").ToList();

        await Press(first, roll, true);
        await Press(first, pawn, true);
        await Press(first, pawn, false);
        // A release without a press before it is not passed on, which is why it is missing from
        // the four messages expected below.
        await Press(first, "never-pressed", false);

        // Read by the server before the socket is torn down: an abort may drop what is unread.
        await TestServer.RoundTripAsync(first);
        first.Socket.Abort();
        // Three messages came from the phone; the fourth is the release of roll, made by the
        // server for the lost socket. Pawn was already up and gets none.
        await server.PumpUntilAsync(() => server.Messages.Count == 4);
        Assert.Equal([$"{roll} true", $"{pawn} true", $"{pawn} false", $"{roll} false"], Seen());

        // Back within the grace, the page sends the release it could not send before: the game has it already.
        await using var second = await PhoneClient.ConnectAsync(server);
        await second.JoinAsync(server.Code, "Ann", token);
        await Press(second, roll, false);
        await Press(second, pawn, true);

        // The press must reach the server before the reload: once a socket is replaced, what it
        // still had on the way is dropped.
        await server.PumpUntilAsync(() => server.Messages.Count == 5);

        // A reload that reaches the server before the old socket is seen to be gone lets go of what the old one held.
        await using var third = await PhoneClient.ConnectAsync(server);
        await third.JoinAsync(server.Code, "Ann", token);
        // The sixth message is the server's own release of pawn, so the phone's release of it just
        // below must not reach the game again.
        await server.PumpUntilAsync(() => server.Messages.Count == 6);
        await Press(third, pawn, false);
        await Press(third, roll, true);
        // Waits until the server has read both messages, so that a single dispatch delivers
        // whatever they led to and a duplicate release would show.
        await TestServer.RoundTripAsync(third);
        server.Dispatch();
        Assert.Equal([$"{pawn} true", $"{pawn} false", $"{roll} true"], Seen().Skip(4));

        // A phone holds only so many buttons at once; what it holds is still let go of in full.
        for (var i = 1; i < Limits.MaxHeldButtons; i++)
        {
            await Press(third, $"b{i}", true);
        }

        await Press(third, "one-too-many", true);
        Assert.Equal("too-many-held", (string)(await third.NextAsync("error"))["reason"]!);
        third.Socket.Abort();
        // Three releases were seen before (pawn, roll, pawn); the abort adds one for each held
        // button. The refused press was never held, so it adds none.
        await server.PumpUntilAsync(() => server.Messages.Count(m => !(bool)m.Message["data"]!["pressed"]!) == 3 + Limits.MaxHeldButtons);
        Assert.DoesNotContain("one-too-many true", Seen());
        // Each drop was followed by a rejoin or no clock movement, so the game saw no disconnect.
        Assert.Equal(["ready " + server.Code, $"connect {id}"], server.Events);

        static Task Press(PhoneClient phone, string element, bool pressed) =>
            phone.SendAsync(new JsonObject { ["element"] = element, ["data"] = new JsonObject { ["pressed"] = pressed } });
    }

    [Fact]
    public async Task A_phone_that_stops_answering_pings_is_dropped_while_a_live_one_stays()
    {
        // Keep-alive can't be driven by the fake clock, so its times are cut short to keep the
        // real wait small.
        await using var server = await TestServer.StartAsync(TestServer.Fast(
            keepAliveInterval: TimeSpan.FromMilliseconds(300),
            keepAliveTimeout: TimeSpan.FromSeconds(1)));
        var (live, liveId, _) = await server.JoinAsync("Live");
        await using var _ = live;

        // Never reads again after its welcome, so it answers no ping: to the server it is dead.
        await using var dead = await PhoneClient.ConnectAsync(server, read: false);
        await dead.SendAsync(new JsonObject { ["type"] = "join", ["code"] = server.Code, ["nickname"] = "Dead" });
        // Reads the welcome straight from the socket, as this client has no reading of its own
        // running.
        var deadId = (int)(await dead.ReceiveDirectAsync())["deviceId"]!;
        server.Clock.Advance(server.Options.PictureWait);
        await server.PumpUntilAsync(() => server.Events.Contains($"connect {deadId}"));

        // The keep-alive runs on real time and the grace after it on the server's clock: both move on.
        await server.PumpUntilAsync(() => server.Events.Contains($"disconnect {deadId}"), advanceEachTurn: server.Options.RejoinGrace);
        Assert.Equal([liveId], server.Platform.GetControllerDeviceIds());
        await live.SendTextAsync("""{"element":"e","data":{}}""");
        await server.PumpUntilAsync(() => server.Messages.Count == 1);
    }

    [Fact]
    public async Task Commands_reach_the_right_phone_and_adverts_are_answered_as_none_shown()
    {
        await using var server = await TestServer.StartAsync();
        var (ann, annId, _) = await server.JoinAsync("Ann");
        var (bob, bobId, _) = await server.JoinAsync("Bob");
        await using var a = ann;
        await using var b = bob;
        var platform = server.Platform;

        platform.SendMessage(annId, JsonNode.Parse("""{"hello":[1,2]}"""));
        // No phone has id 99: the call must pass quietly and leave the messages around it alone.
        platform.SendMessage(99, JsonNode.Parse("{}"));
        // A null message is still sent, with "data" present as null, and arrives after the one
        // before it.
        platform.SendMessage(annId, null);
        platform.SendMessage(bobId, JsonNode.Parse("\"bob\""));
        platform.ShowAd();
        platform.RaiseGameEnd();
        platform.HideDefaultUI();

        Assert.Equal(JsonNode.Parse("""{"type":"message","from":0,"data":{"hello":[1,2]}}"""), await ann.NextAsync("message"), JsonNode.DeepEquals);
        Assert.Equal(JsonNode.Parse("""{"type":"message","from":0,"data":null}"""), await ann.NextAsync("message"), JsonNode.DeepEquals);
        Assert.Equal("bob", (string)(await bob.NextAsync("message"))["data"]!);
        // The game end was raised after the advert, so once it is seen the advert's answer has
        // been dispatched too.
        await server.PumpUntilAsync(() => server.Events.Contains("game end"));
        // Skips the ready event and the two connects. The False means the advert completed without
        // having been shown.
        Assert.Equal(["advert complete False", "game end"], server.Events.Skip(3));
        Assert.True(platform.DefaultUIHidden);
    }
}
