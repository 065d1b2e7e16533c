using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Quarlo.PhoneServer.Tests;

/// <summary>
/// Devices on the same network that mean harm, played by other loopback addresses (127.0.0.N):
/// whatever they hold or try, a phone that comes to play gets in on its first try.
/// </summary>
public sealed class HostileNetworkTests
{
    [Fact]
    public async Task Sockets_that_sit_without_joining_never_shut_out_a_new_phone_or_a_returning_one()
    {
        await using var server = await TestServer.StartAsync();
        var (ann, annId, annToken) = await server.JoinAsync("Ann");
        ann.Socket.Abort();
        var squatters = new List<PhoneClient>();
        try
        {
            // Two silent sockets from each of many devices: as many as may wait to join.
            for (var device = 2; device < 2 + (Limits.MaxUnjoined / Limits.MaxUnjoinedPerAddress); device++)
            {
                for (var i = 0; i < Limits.MaxUnjoinedPerAddress; i++)
                {
                    var squatter = await PhoneClient.ConnectFromAsync(server, $"127.0.0.{device}");
                    await TestServer.RoundTripAsync(squatter);
                    squatters.Add(squatter);
                }
            }

            // A third from the same device takes the place of its own oldest.
            var third = await PhoneClient.ConnectFromAsync(server, "127.0.0.2");
            squatters.Add(third);
            await squatters[0].UntilClosedAsync();
            await TestServer.RoundTripAsync(squatters[1]);

            // A phone that just opened the page pushes out the oldest socket of the devices that hold the most.
            await using var bob = await PhoneClient.ConnectFromAsync(server, "127.0.0.100");
            Assert.Equal(annId + 1, (int)(await bob.JoinAsync(server.Code, "Bob"))["deviceId"]!);
            await squatters[1].UntilClosedAsync();

            // Bob joined, so his place among the waiting is free again; a squatter takes it, and a phone coming back pushes out the next.
            var refill = await PhoneClient.ConnectFromAsync(server, "127.0.0.90");
            await TestServer.RoundTripAsync(refill);
            squatters.Add(refill);
            await using var annBack = await PhoneClient.ConnectFromAsync(server, "127.0.0.101");
            Assert.Equal(annId, (int)(await annBack.JoinAsync(server.Code, "Ann", annToken))["deviceId"]!);
            await squatters[2].UntilClosedAsync();

            // And the silent ones that are left are dropped once their short time to join is over.
            server.Clock.Advance(server.Options.JoinTimeout);
            foreach (var squatter in squatters.Skip(3))
            {
                await squatter.UntilClosedAsync();
            }

            await bob.SendTextAsync("""{"element":"e","data":{}}""");
            await server.PumpUntilAsync(() => server.Messages.Count == 1);
        }
        finally
        {
            foreach (var squatter in squatters)
            {
                await squatter.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Idle_and_half_sent_connections_from_many_addresses_never_shut_out_a_phone()
    {
        // Kestrel's own timeouts run on real time: long here, so only the guard closes anything.
        await using var server = await TestServer.StartAsync(Options(o => o with
        {
            RequestHeadersTimeout = TimeSpan.FromMinutes(5),
            IdleConnectionTimeout = TimeSpan.FromMinutes(5),
        }));
        var held = new List<TcpClient>();
        try
        {
            // Every connection the server keeps for visitors, from sixteen devices, half of them
            // halfway through their request headers.
            var devices = Limits.MaxOpenConnections / Limits.MaxConnectionsPerAddress;
            for (var device = 0; device < devices; device++)
            {
                for (var i = 0; i < Limits.MaxConnectionsPerAddress; i++)
                {
                    var client = await PhoneClient.RawFromAsync(server, $"127.0.1.{device + 1}");
                    if (i % 2 == 0)
                    {
                        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{server.Port}\r\n"));
                    }

                    held.Add(client);
                }
            }

            // A device opening one more connection loses one of its own.
            var closed = held.Take(Limits.MaxConnectionsPerAddress).Select(PhoneClient.UntilClosedAsync).ToList();
            held.Add(await PhoneClient.RawFromAsync(server, "127.0.1.1"));
            await Task.WhenAny(closed);

            // A phone loads the page and joins: its connections push out those of the most crowded devices.
            using var http = new HttpClient(PhoneClient.HandlerFrom(System.Net.IPAddress.Parse("127.0.0.200")));
            using var page = await http.GetAsync(server.Http("/"));
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            await using var phone = await PhoneClient.ConnectFromAsync(server, "127.0.0.200");
            Assert.Equal(1, (int)(await phone.JoinAsync(server.Code))["deviceId"]!);
        }
        finally
        {
            foreach (var client in held)
            {
                client.Dispose();
            }
        }
    }

    [Fact]
    public async Task Guesses_from_many_addresses_lock_the_typed_code_but_never_the_qr_link_or_a_rejoin()
    {
        await using var server = await TestServer.StartAsync(Options(o => o with { TypedCodeBurst = 5, TypedCodesPerSecond = 1 }));
        var (ann, annId, annToken) = await server.JoinAsync("Ann");
        var wrong = server.Code == "000000" ? "111111" : "000000";
        var key = HttpUtility.ParseQueryString(new Uri(server.Platform.JoinLinks[0]).Query)["key"]!;

        // One guess from each of many devices: within the limit of each, not of all together.
        var answers = new List<string>();
        for (var device = 2; device < 9; device++)
        {
            await using var guess = await PhoneClient.ConnectFromAsync(server, $"127.0.0.{device}");
            await guess.SendJoinAsync(wrong, "Eve");
            answers.Add(await guess.RefusalAsync());
        }

        // Ann's try came back while her picture wait ran: five are left.
        Assert.Equal(["wrong-code", "wrong-code", "wrong-code", "wrong-code", "wrong-code", "code-locked", "code-locked"], answers);

        // While locked, the right typed code is not even looked at, so it tells nothing.
        await using (var typed = await PhoneClient.ConnectFromAsync(server, "127.0.0.50"))
        {
            await typed.SendJoinAsync(server.Code, "Bob");
            Assert.Equal("code-locked", await typed.RefusalAsync());
        }

        // The QR link's key and a returning phone's token get in all the same.
        await using var scanned = await PhoneClient.ConnectFromAsync(server, "127.0.0.51");
        Assert.Equal(annId + 1, (int)(await scanned.JoinAsync(wrong, "Bob", key: key))["deviceId"]!);
        ann.Socket.Abort();
        await using var annBack = await PhoneClient.ConnectFromAsync(server, "127.0.0.52");
        Assert.Equal(annId, (int)(await annBack.JoinAsync(wrong, "Ann", annToken))["deviceId"]!);

        // A key that is not the game's is only a wrong key.
        await using (var forged = await PhoneClient.ConnectFromAsync(server, "127.0.0.53"))
        {
            await forged.SendJoinAsync(server.Code, "Eve", key: new string('0', 32));
            Assert.Equal("code-locked", await forged.RefusalAsync());
        }

        // A second later, one more typed code may be tried.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using var carl = await PhoneClient.ConnectFromAsync(server, "127.0.0.54");
        Assert.Equal(annId + 2, (int)(await carl.JoinAsync(server.Code, "Carl"))["deviceId"]!);
    }

    [Fact]
    public async Task A_code_holder_cannot_flood_joins_while_another_device_joins_as_usual()
    {
        await using var server = await TestServer.StartAsync(TestServer.Fast(rejoinGrace: TimeSpan.FromSeconds(1)));
        var phones = new List<PhoneClient>();
        try
        {
            async Task<string> Join(string address)
            {
                var phone = await PhoneClient.ConnectFromAsync(server, address);
                phones.Add(phone);
                await phone.SendJoinAsync(server.Code, "Flood");
                return await phone.JoinOutcomeAsync();
            }

            // Each phone that got in leaves for good before the next is tried.
            async Task Leave(int index)
            {
                var before = server.Platform.KnownPhones;
                phones[index].Socket.Abort();
                await server.PumpUntilAsync(() => server.Platform.KnownPhones < before, advanceEachTurn: TimeSpan.FromMilliseconds(500));
            }

            Assert.Equal("welcome", await Join("127.0.0.2"));
            Assert.Equal("welcome", await Join("127.0.0.2"));
            Assert.Equal("too-many-joins", await Join("127.0.0.2"));
            await Leave(0);
            await Leave(1);
            Assert.Equal("welcome", await Join("127.0.0.2"));
            await Leave(3);
            Assert.Equal("welcome", await Join("127.0.0.2"));
            await Leave(4);
            Assert.Equal("too-many-joins", await Join("127.0.0.2"));

            Assert.Equal("welcome", await Join("127.0.0.3"));
            server.Clock.Advance(server.Options.FreshJoinWindow);
            Assert.Equal("welcome", await Join("127.0.0.2"));
        }
        finally
        {
            foreach (var phone in phones)
            {
                await phone.DisposeAsync();
            }
        }
    }

    private static PhoneServerOptions Options(Func<PhoneServerOptions, PhoneServerOptions> change) => change(TestServer.Fast());
}
