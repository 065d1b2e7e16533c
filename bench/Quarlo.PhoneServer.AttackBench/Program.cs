/*
 * Runs one round per attack: a GameSide starts a server, a watching Phone joins, the attack
 * begins, and a second Phone joins and times echoed presses while it lasts. The same executable
 * plays both sides: RunAsync starts it again with "attack" as the first argument, and that process
 * runs Attacker and prints one line, which the parent reads from its output. The held-button and
 * dead-phone rounds run inside the parent instead, because they watch GameSide.Held. Phones and
 * server are disposed at the end of a round, so the next starts from a new server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

// Attacks from hostile devices on the same network against the real phone server, each for a
// bounded time on a fresh server. Loopback addresses 127.x.y.z stand in for the devices. The
// attackers run in a child process, so their work and memory are not the server's. For each
// attack: whether a legitimate phone (from an address of its own) joins on its first try, its
// press round trip (phone -> game main thread -> phone) during the attack, and this process's
// peak resident memory. Run in Release: dotnet run -c Release --project bench/Quarlo.PhoneServer.AttackBench
namespace Quarlo.PhoneServer.AttackBench;

internal static class Program
{
    /// <summary>
    /// Serves as the child's running time and, less two seconds, as the length of the press
    /// measurement, so it has to stay above two seconds. With 8 s, the 1.5 s head start and 6 s of
    /// presses make 7.5 s, which leaves about half a second for the join.
    /// </summary>
    private static readonly TimeSpan AttackTime = TimeSpan.FromSeconds(8);

    private static async Task<int> Main(string[] args)
    {
        if (args.Length >= 4 && args[0] == "attack")
        {
            return await Attacker.RunAsync(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3], TimeSpan.FromSeconds(double.Parse(args[4], CultureInfo.InvariantCulture)));
        }

        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}; {AttackTime.TotalSeconds:F0} s per attack");
        Console.WriteLine();
        Console.WriteLine("attack              legit join        rt n   p50 ms   p99 ms   peak RSS MB   what the attack got");

        // Goes through the same steps without printing a row, so that first-call costs such as JIT
        // compilation do not land in the "none" row, the baseline for the others.
        await RunAsync("warm-up", report: false);
        await RunAsync("none");
        // Names on the command line run only those attacks.
        string[] all = ["silent-upgrades", "slow-headers", "idle-tcp", "code-guess", "join-flood", "picture-sweep", "photo-flood", "held-button", "dead-phone"];
        // Intersect keeps the order of the list and drops unknown or repeated names. The warm-up
        // and "none" rounds have run by now whatever the arguments.
        foreach (var attack in args.Length > 0 ? all.Intersect(args) : all)
        {
            await RunAsync(attack);
        }

        Console.WriteLine();
        // The kernel keeps this maximum for the life of the process, so it includes the warm-up;
        // the peaks in the rows come from a sampler started anew each round.
        Console.WriteLine($"peak RSS of the whole run (VmHWM): {Memory.PeakMb():F0} MB");
        return 0;
    }

    /// <summary>
    /// Plays one round and prints its row. If the legitimate phone is not let in, the row still
    /// appears, with the refusal as its join result, a count of 0 and NaN for the percentiles. A
    /// watching phone that cannot join, or a wait that times out, throws and ends the whole run.
    /// </summary>
    private static async Task RunAsync(string attack, bool report = true)
    {
        var options = new PhoneServerOptions { Port = 0, LoopbackOnly = true, Output = TextWriter.Null };
        var game = new GameSide(options);
        await game.StartAsync();
        // Joins before the attack starts and stays to the end as a bystander, so its received
        // bytes show what the attack makes the server send to others.
        var watch = await Phone.JoinAsync(game, "127.0.0.250", "Watch", key: null);
        var sampler = Memory.Sample();

        string got;
        string legitJoin;
        Phone legit;
        Process? attacker = null;
        var attackerOutput = Task.FromResult("");
        var extra = "";
        // No child process here: two of these rounds have no attack, and the other two begin
        // theirs further down, once the legitimate phone is in.
        if (attack is "none" or "warm-up" or "held-button" or "dead-phone")
        {
            (legit, legitJoin) = await JoinLegitAsync(game, attack);
        }
        else
        {
            attacker = StartAttacker(attack, game);
            // Reading starts at once and completes when the child closes its output, so the child
            // cannot block on a full pipe while the parent waits for its exit.
            attackerOutput = attacker.StandardOutput.ReadToEndAsync();

            // Let the attack take hold before the phone arrives.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            (legit, legitJoin) = await JoinLegitAsync(game, attack);
        }

        // Left running on purpose, so that the presses overlap with the held-button or dead-phone
        // work below; the result is awaited after that.
        var trips = legit.RoundTripsAsync(AttackTime - TimeSpan.FromSeconds(2));
        if (attack == "held-button")
        {
            extra = await HeldButtonAsync(game);
        }
        else if (attack == "dead-phone")
        {
            extra = await DeadPhoneAsync(game);
        }

        var rtt = await trips;
        // Read when the presses end and before the wait for the attacker, so bytes that arrive
        // during that wait are not counted.
        var watchedBytes = watch.BytesReceived;
        if (attacker is not null)
        {
            await attacker.WaitForExitAsync();
        }

        got = (await attackerOutput).Trim() + extra;
        // The sampler stops after the attacker has exited, so the peak covers the attack to its
        // end.
        var peak = sampler.Stop();
        if (attack == "photo-flood")
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Describes the most recent garbage collection; none is forced here, so the heap
            // figures may be older than the RSS reading beside them.
            var gc = GC.GetGCMemoryInfo();
            got += string.Create(CultureInfo.InvariantCulture, $"; managed heap committed at most {sampler.PeakManagedMb:F0} MB; RSS 3 s after: {Memory.CurrentMb():F0} MB (managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB, committed {gc.TotalCommittedBytes / 1048576.0:F0} MB)");
        }

        if (attack == "join-flood")
        {
            got += string.Create(CultureInfo.InvariantCulture, $"; a watching phone was sent {watchedBytes / 1024.0:F0} KiB");
        }

        await legit.DisposeAsync();
        await watch.DisposeAsync();
        await game.DisposeAsync();
        if (report)
        {
            // Percentile indexes straight into the list and needs it in ascending order.
            rtt.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{attack,-19} {legitJoin,-16} {rtt.Count,5} {Percentile(rtt, 0.50),8:F2} {Percentile(rtt, 0.99),8:F2} {peak,13:F0}   {got}"));
        }
    }

    /// <summary>The phone that comes to play: types the code (and, when a code attack runs, also scans the QR link).</summary>
    private static async Task<(Phone Phone, string Outcome)> JoinLegitAsync(GameSide game, string attack)
    {
        if (attack == "code-guess")
        {
            // The typed attempt just yields an outcome and its phone is dropped. The phone that
            // gets timed joins from another address with the QR key, so the round can still
            // measure presses when typed codes are being refused.
            var typed = await Phone.TryJoinAsync(game, "127.0.0.240", "Typed", key: null);
            await typed.Phone.DisposeAsync();
            var scanned = await Phone.TryJoinAsync(game, "127.0.0.241", "Legit", game.Key);
            return (scanned.Phone, $"QR {(scanned.Outcome == "welcome" ? "yes" : scanned.Outcome)}, typed {(typed.Outcome == "welcome" ? "yes" : typed.Outcome)}");
        }

        var (phone, outcome) = await Phone.TryJoinAsync(game, "127.0.0.241", "Legit", key: null);
        return (phone, outcome == "welcome" ? "yes, 1st try" : outcome);
    }

    private static Process StartAttacker(string attack, GameSide game)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // The order has to match what Main reads: the word "attack", then name, port, session code
        // and seconds. Numbers are written and parsed in the invariant culture, so the system's
        // locale cannot change them.
        foreach (var arg in new[] { "attack", attack, game.Port.ToString(CultureInfo.InvariantCulture), game.Platform.SessionCode!, AttackTime.TotalSeconds.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    /// <summary>Hostile phones that hold a button and lose their socket: how soon the game hears the release.</summary>
    private static async Task<string> HeldButtonAsync(GameSide game)
    {
        var delays = new List<double>();
        // Six, so that with the watching and the legitimate phone they fill the server's places while in their grace.
        for (var i = 0; i < 6; i++)
        {
            var (phone, _) = await Phone.TryJoinAsync(game, $"127.0.3.{i + 1}", "Holder", key: null);
            await phone.SendAsync("""{"element":"view-1-section-0-element-0","data":{"pressed":true}}""");
            // Waits until the game has seen the press; otherwise the wait for the release could
            // succeed before the button was ever held.
            await game.UntilAsync(() => game.Held.ContainsKey(phone.DeviceId));
            // The clock starts just before the socket is dropped and stops when polling finds the
            // device gone from Held. UntilAsync checks at intervals of a millisecond or more,
            // which limits how fine these delays can be.
            var lost = Stopwatch.GetTimestamp();
            await phone.DisposeAsync();
            await game.UntilAsync(() => !game.Held.ContainsKey(phone.DeviceId));
            delays.Add(Stopwatch.GetElapsedTime(lost).TotalMilliseconds);
        }

        delays.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"a lost socket's held button released after p50 {Percentile(delays, 0.5):F2} ms, max {delays[^1]:F2} ms");
    }

    /// <summary>A phone that dies silently while holding a button: how long until the server notices (promised: 15 s).</summary>
    private static async Task<string> DeadPhoneAsync(GameSide game)
    {
        var found = new List<double>();
        for (var i = 0; i < 2; i++)
        {
            // A bare socket instead of a Phone: a Phone reads continuously in the background, and
            // a pending read is what makes the client answer pings.
            var socket = new ClientWebSocket();
            // Zero turns off the client's own keep-alive frames, which would otherwise be a sign
            // of life after the last message.
            socket.Options.KeepAliveInterval = TimeSpan.Zero;
            using var invoker = Phone.Invoker($"127.0.4.{i + 1}");
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{game.Port}/ws"), invoker, CancellationToken.None);
            await Phone.SendAsync(socket, $$"""{"type":"join","code":"{{game.Platform.SessionCode}}","nickname":"Dead"}""");
            var buffer = new byte[64 * 1024];
            // Takes a single receive as the whole answer, so the welcome has to be the first
            // message and arrive in one piece of at most 64 KiB.
            var welcome = await socket.ReceiveAsync(buffer, CancellationToken.None);
            var id = (int)JsonNode.Parse(buffer.AsSpan(0, welcome.Count))!["deviceId"]!;

            // From its last word on it reads nothing, so it answers no ping.
            await Phone.SendAsync(socket, """{"element":"view-1-section-0-element-0","data":{"pressed":true}}""");
            var last = Stopwatch.GetTimestamp();
            await game.UntilAsync(() => game.Held.ContainsKey(id));
            // The limit lies well above the promised 15 s, so a late discovery, say after 25 s, is
            // reported as a number; past 40 s the wait throws and the run ends.
            await game.UntilAsync(() => !game.Held.ContainsKey(id), TimeSpan.FromSeconds(40));
            found.Add(Stopwatch.GetElapsedTime(last).TotalSeconds);
            socket.Abort();
            socket.Dispose();
        }

        return string.Create(CultureInfo.InvariantCulture, $"a silent phone noticed after {string.Join(", ", found.Select(f => f.ToString("F1", CultureInfo.InvariantCulture)))} s (promised within 15 s)");
    }

    /// <summary>
    /// Nearest rank on a list that the caller has sorted: 150 trips at p 0.99 give Ceiling(148.5) -
    /// 1, index 148, the second largest. An empty list gives NaN.
    /// </summary>
    internal static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>The game's side: the server and a main thread that hands over its events and echoes round-trip presses.</summary>
internal sealed class GameSide : IAsyncDisposable
{
    private readonly Thread mainThread;
    /// <summary>
    /// Volatile, so that the loop on the main thread sees the false written by DisposeAsync on
    /// another thread and ends.
    /// </summary>
    private volatile bool running = true;

    public GameSide(PhoneServerOptions options)
    {
        Platform = new LanControllerPlatform(options);
        // Keeps Held in step with the roll button and echoes timed presses. This is the one place
        // that removes a device from Held, so a lost phone's release has to arrive as a message
        // for the same element; a missing "pressed" counts as released too.
        Platform.Message += (id, message) =>
        {
            if ((string?)message["element"] == "view-1-section-0-element-0" && message["data"] is JsonObject data)
            {
                if ((bool?)data["pressed"] == true)
                {
                    Held[id] = true;
                }
                else
                {
                    Held.TryRemove(id, out _);
                }

                if (data["rt"] is not null)
                {
                    // Cloned because a JsonNode can have just one parent and data still belongs to
                    // the received message. Presses without "rt", such as those of the holders,
                    // get no echo.
                    Platform.SendMessage(id, data.DeepClone());
                }
            }
        };
        mainThread = new Thread(() =>
        {
            while (running)
            {
                Platform.DispatchPending();
                // Yielding instead of sleeping keeps the hand-over delay out of the round trips as
                // far as possible, at the price of a thread that stays busy for the whole round.
                Thread.Yield();
            }
        })
        { IsBackground = true, Name = "game main thread" };
    }

    public LanControllerPlatform Platform { get; }

    public int Port => Platform.Port;

    /// <summary>Devices whose roll button the game sees held, as the main thread last handed over.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<int, bool> Held { get; } = new();

    /// <summary>
    /// Taken from the query of the first join link, so the platform must have at least one link by
    /// the time this is read.
    /// </summary>
    public string Key => System.Web.HttpUtility.ParseQueryString(new Uri(Platform.JoinLinks[0]).Query)["key"]!;

    public async Task StartAsync()
    {
        await Platform.StartAsync();
        // Started before the wait, so that events are already being dispatched while readiness is
        // polled.
        mainThread.Start();
        await UntilAsync(() => Platform.IsReady);
    }

    /// <summary>
    /// Polls the condition and throws TimeoutException once the limit, 30 s by default, has passed.
    /// The condition is tested first, so one that already holds returns without a delay. It runs on
    /// the caller's side, not on the game's main thread, so what it reads must bear concurrent
    /// access, as Held does.
    /// </summary>
    public async Task UntilAsync(Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (limit ?? TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("The benchmark stalled.");
            }

            await Task.Delay(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        running = false;
        // The thread has to be finished before the platform is disposed, or DispatchPending could
        // run on a disposed platform.
        mainThread.Join();
        await Platform.DisposeAsync();
    }
}

/// <summary>A phone from an address of its own; reads in the background (answering pings) and times round trips.</summary>
internal sealed class Phone : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly HttpMessageInvoker invoker;
    /// <summary>
    /// Completed by the reader with the server's answer, a close or a failure, whichever comes
    /// first. Asynchronous continuations keep the code waiting in TryJoinAsync from running inside
    /// the reader's loop and holding up its reads.
    /// </summary>
    private readonly TaskCompletionSource<JsonObject> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Send time by press number, for presses not yet echoed. Its lock also guards trips, since the
    /// sending loop and the reader use both.
    /// </summary>
    private readonly Dictionary<long, long> sent = new();
    private readonly List<double> trips = new();
    private long bytes;

    private Phone(string address) => invoker = Invoker(address);

    /// <summary>
    /// Stays 0 until a welcome arrives, and RoundTripsAsync takes 0 to mean that the phone did not
    /// join.
    /// </summary>
    public int DeviceId { get; private set; }

    public long BytesReceived => Interlocked.Read(ref bytes);

    public static HttpMessageInvoker Invoker(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Binding to the given address before connecting makes the server see it as the remote
            // address, which is how one machine plays many devices; port 0 leaves the local port
            // to the system. Linux accepts any loopback address here without setup.
            s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await s.ConnectAsync(context.DnsEndPoint, token);
            return new NetworkStream(s, ownsSocket: true);
        },
    });

    public static async Task<Phone> JoinAsync(GameSide game, string address, string name, string? key)
    {
        var (phone, outcome) = await TryJoinAsync(game, address, name, key);
        return outcome == "welcome" ? phone : throw new InvalidOperationException($"{name} could not join: {outcome}");
    }

    /// <summary>Opens the page's socket and joins once; the outcome is "welcome" or the refusal.</summary>
    public static async Task<(Phone Phone, string Outcome)> TryJoinAsync(GameSide game, string address, string name, string? key)
    {
        var phone = new Phone(address);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await phone.socket.ConnectAsync(new Uri($"ws://127.0.0.1:{game.Port}/ws"), phone.invoker, timeout.Token);
            // Has to be running before the answer is awaited, because the reader is what completes
            // joined.
            _ = phone.ReadAsync();
            // The key goes in as an extra JSON property when there is one. Name and key are
            // inserted unescaped, so they must not contain quotes or backslashes.
            var keyPart = key is null ? "" : $",\"key\":\"{key}\"";
            await phone.SendAsync($$"""{"type":"join","code":"{{game.Platform.SessionCode}}","nickname":"{{name}}"{{keyPart}}}""");
            var answer = await phone.joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
            if ((string?)answer["type"] == "welcome")
            {
                phone.DeviceId = (int)answer["deviceId"]!;
                return (phone, "welcome");
            }

            return (phone, (string?)answer["reason"] ?? "refused");
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException or InvalidOperationException)
        {
            // The phone is handed back even after a failure, so the caller can dispose it; its
            // DeviceId is still 0. A server that stays silent for 10 s ends up here as "no answer:
            // TimeoutException".
            return (phone, "no answer: " + e.GetType().Name);
        }
    }

    /// <summary>Presses and releases at 25 a second (within the per-phone rate) and times each echo from the game.</summary>
    public async Task<List<double>> RoundTripsAsync(TimeSpan length)
    {
        if (DeviceId == 0)
        {
            return [];
        }

        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        for (long n = 1; Stopwatch.GetTimestamp() < end; n++)
        {
            lock (sent)
            {
                // Stored before the send, so that a fast echo finds its entry.
                sent[n] = Stopwatch.GetTimestamp();
            }

            // Odd numbers press and even ones release, so the button changes state with every
            // message: 1 presses, 2 releases, 3 presses.
            var pressed = n % 2 == 1 ? "true" : "false";
            try
            {
                await SendAsync(string.Create(CultureInfo.InvariantCulture, $"{{\"element\":\"view-1-section-0-element-0\",\"data\":{{\"pressed\":{pressed},\"rt\":{n}}}}}"));
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
            {
                // A broken connection ends the presses early, and the trips measured so far still
                // count.
                break;
            }

            await Task.Delay(40);
        }

        // Gives the last echoes time to arrive. A press not echoed by then is left out, so a count
        // well below the roughly 150 presses that fit into 6 s points to slow or lost echoes.
        await Task.Delay(200);
        lock (sent)
        {
            // Copied under the lock, because the reader is still running and may add to the list
            // while the caller sorts its own.
            return trips.ToList();
        }
    }

    public Task SendAsync(string text) => SendAsync(socket, text);

    public static Task SendAsync(WebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public ValueTask DisposeAsync()
    {
        // Drops the connection without a closing handshake, which is what HeldButtonAsync needs
        // for a lost phone. It also makes the reader's pending receive fail, and that ends
        // ReadAsync.
        socket.Abort();
        socket.Dispose();
        invoker.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Fragments are appended behind one another until the message is complete, so
                    // a message has to fit into the 256 KiB buffer. The byte total counts every
                    // fragment, whatever the message is.
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    count += result.Count;
                    Interlocked.Add(ref bytes, result.Count);
                }
                while (!result.EndOfMessage && count < buffer.Length);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Has no effect if a welcome or refusal came before. Otherwise the close
                    // description becomes the join outcome, or "refused" when the server gave
                    // none.
                    joined.TrySetResult(new JsonObject { ["type"] = "closed", ["reason"] = socket.CloseStatusDescription });
                    return;
                }

                // Taken before parsing, so that this client's JSON work is not part of the round
                // trip.
                var now = Stopwatch.GetTimestamp();
                var frame = JsonNode.Parse(buffer.AsSpan(0, count)) as JsonObject;
                var type = (string?)frame?["type"];
                if (type is "welcome" or "refused")
                {
                    joined.TrySetResult(frame!);
                }
                else if (type == "message" && frame!["data"]?["rt"] is JsonNode n)
                {
                    lock (sent)
                    {
                        // Looking up and removing in one step counts a press once; an echo with an
                        // unknown number is ignored.
                        if (sent.Remove((long)n, out var at))
                        {
                            trips.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            joined.TrySetResult(new JsonObject { ["type"] = "closed", ["reason"] = e.GetType().Name });
        }
    }
}

internal static class Memory
{
    public static double CurrentMb() => Read("VmRSS:");

    public static double PeakMb() => Read("VmHWM:");

    /// <summary>Samples the resident size every 10 ms until stopped; Stop gives the largest.</summary>
    public static Sampler Sample() => new();

    /// <summary>
    /// Finds a field in Linux's status file for this process, given in kB: a line "VmRSS: 204800
    /// kB" gives 200 MB. A field that is not listed gives NaN.
    /// </summary>
    private static double Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }

        return double.NaN;
    }

    internal sealed class Sampler
    {
        private readonly Thread thread;
        private volatile bool running = true;
        /// <summary>
        /// Written by the sampling thread alone; Stop reads it after joining that thread, so no
        /// lock is needed.
        /// </summary>
        private double peak;

        public Sampler()
        {
            thread = new Thread(() =>
            {
                while (running)
                {
                    peak = Math.Max(peak, CurrentMb());
                    PeakManagedMb = Math.Max(PeakManagedMb, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0);
                    Thread.Sleep(10);
                }
            })
            { IsBackground = true };
            thread.Start();
        }

        /// <summary>The most the managed heap had committed meanwhile.</summary>
        public double PeakManagedMb { get; private set; }

        /// <summary>
        /// Takes one more reading after the thread has ended, to cover the time since its last
        /// sample. A rise that comes and goes between two samples can still be missed.
        /// </summary>
        public double Stop()
        {
            running = false;
            thread.Join();
            return Math.Max(peak, CurrentMb());
        }
    }
}

/// <summary>The hostile devices, in a process of their own. Prints one line: what the attack got.</summary>
internal static class Attacker
{
    /// <summary>
    /// Runs the named attack until the token cancels after the given time, then prints its summary
    /// as the line the parent puts in the last column. An unknown name yields a line saying so and
    /// the same exit code 0.
    /// </summary>
    public static async Task<int> RunAsync(string attack, int port, string code, TimeSpan length)
    {
        using var stop = new CancellationTokenSource(length);
        var line = attack switch
        {
            "silent-upgrades" => await Holding(port, stop.Token, devices: 64, each: 2, upgrade: true, slow: false),
            "slow-headers" => await Holding(port, stop.Token, devices: 32, each: 8, upgrade: false, slow: true),
            "idle-tcp" => await Holding(port, stop.Token, devices: 32, each: 8, upgrade: false, slow: false),
            "code-guess" => await GuessAsync(port, code, stop.Token),
            "join-flood" => await JoinFloodAsync(port, code, stop.Token),
            "picture-sweep" => await PictureSweepAsync(port, stop.Token),
            "photo-flood" => await PhotoFloodAsync(port, code, stop.Token),
            _ => "unknown attack",
        };
        Console.WriteLine(line);
        return 0;
    }

    private static string Device(int n) => $"127.{10 + (n / 65536)}.{n / 256 % 256}.{(n % 256) + 1}";

    // Connections held open from many devices, each opened again as soon as the server drops it.
    private static async Task<string> Holding(int port, CancellationToken stop, int devices, int each, bool upgrade, bool slow)
    {
        long opened = 0;
        var loops = Enumerable.Range(0, devices * each).Select(async i =>
        {
            // Neighbouring loops share a device: with each at 8, loops 0 to 7 use device 0 and
            // loops 8 to 15 use device 1.
            var address = IPAddress.Parse(Device(i / each));
            while (!stop.IsCancellationRequested)
            {
                using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    client.Bind(new IPEndPoint(address, 0));
                    await client.ConnectAsync(IPAddress.Loopback, port, stop);
                    // Counted on connecting, so the gap between this total and the number held
                    // shows how often the server dropped connections and had them opened again.
                    Interlocked.Increment(ref opened);
                    var buffer = new byte[4096];
                    if (upgrade)
                    {
                        // A complete handshake written by hand; no join follows, so the server is
                        // left with an upgraded socket that says nothing.
                        var request = $"GET /ws HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
                        await client.SendAsync(Encoding.ASCII.GetBytes(request), stop);
                    }
                    else if (slow)
                    {
                        // The headers lack their closing blank line, and the loop below adds one
                        // byte to the last value every half second, so the request stays
                        // unfinished. That loop does not read; a server that hangs up shows as a
                        // failing send.
                        var request = Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Slow: ");
                        await client.SendAsync(request, stop);
                        while (!stop.IsCancellationRequested)
                        {
                            await client.SendAsync("a"u8.ToArray(), stop);
                            await Task.Delay(500, stop);
                        }
                    }

                    // Silent from here on: wait until the server hangs up.
                    while (await client.ReceiveAsync(buffer, stop) > 0)
                    {
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // A short pause keeps refused connections from turning into a tight loop. It
                    // ignores the stop token, because a cancelled delay would throw out of this
                    // catch block.
                    await Task.Delay(5, CancellationToken.None);
                }
            }
        }).ToList();
        await Task.WhenAll(loops);
        return $"{devices * each} held from {devices} devices, {opened} opened in all";
    }

    // Wrong codes from 2,000 devices, 64 at a time, each try from the next device.
    private static async Task<string> GuessAsync(int port, string code, CancellationToken stop)
    {
        long checkedWrong = 0, locked = 0, other = 0, accepted = 0, next = 0;
        var start = Random.Shared.Next(1_000_000);
        var watch = Stopwatch.StartNew();
        var loops = Enumerable.Range(0, 64).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                // All loops draw from one counter, so guesses run through consecutive codes from a
                // random start and wrap at a million: start 999,999 with n 2 gives "000001".
                var n = Interlocked.Increment(ref next);
                var guess = ((start + n) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
                // The real code is skipped, so anything counted as accepted is a wrong code that
                // was let in.
                if (guess == code)
                {
                    continue;
                }

                using var invoker = Phone.Invoker(Device((int)(n % 2000)));
                using var socket = new ClientWebSocket();
                try
                {
                    await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), invoker, stop);
                    await Phone.SendAsync(socket, $$"""{"type":"join","code":"{{guess}}","nickname":"Eve"}""");
                    var buffer = new byte[4096];
                    var result = await socket.ReceiveAsync(buffer, stop);
                    var answer = result.MessageType == WebSocketMessageType.Text ? JsonNode.Parse(buffer.AsSpan(0, result.Count)) : null;
                    var (type, reason) = ((string?)answer?["type"], (string?)answer?["reason"]);
                    // Picks the counter by reference from the server's answer: "wrong-code" means
                    // the guess was compared, the two lock reasons that it was turned away first.
                    // A close instead of a text message leaves type and reason null and counts as
                    // other.
                    Interlocked.Increment(ref type == "welcome" ? ref accepted
                        : ref reason == "wrong-code" ? ref checkedWrong
                        : ref reason is "code-locked" or "too-many-attempts" ? ref locked
                        : ref other);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or System.Text.Json.JsonException)
                {
                    // Tries cut off when the time runs out land here too, so a few in "other" are
                    // to be expected.
                    Interlocked.Increment(ref other);
                }
            }
        }).ToList();
        await Task.WhenAll(loops);
        var seconds = watch.Elapsed.TotalSeconds;
        var burst = new PhoneServerOptions().TypedCodeBurst;
        // The burst is taken off so that the rate shows the steady state: 100 checked in 8 s with
        // a burst of 20 make 10 per second, and the remaining 999,980 codes would take about 1.2
        // days. The burst comes from default options, which fits because RunAsync does not set it
        // either.
        var sustained = Math.Max(0, checkedWrong - burst) / seconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"{(checkedWrong + locked) / seconds:F0} answers/s; {checkedWrong} codes checked (the first {burst} at once, then {sustained:F1}/s: every code in {(1_000_000 - burst) / Math.Max(1e-9, sustained) / 86400:F1} days), {locked} refused unchecked, {accepted} accepted, {other} other");
    }

    // Someone who has the code joins as a new phone again and again, from two devices.
    private static async Task<string> JoinFloodAsync(int port, string code, CancellationToken stop)
    {
        long welcomed = 0, refused = 0;
        var loops = Enumerable.Range(0, 8).Select(async i =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Eight loops share two devices, four on each. The socket is disposed at the end
                // of each pass, so the next join comes over a new connection.
                using var invoker = Phone.Invoker(Device(i % 2));
                using var socket = new ClientWebSocket();
                try
                {
                    await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), invoker, stop);
                    await Phone.SendAsync(socket, $$"""{"type":"join","code":"{{code}}","nickname":"Flood"}""");
                    var buffer = new byte[64 * 1024];
                    var result = await socket.ReceiveAsync(buffer, stop);
                    var type = (string?)JsonNode.Parse(buffer.AsSpan(0, result.Count))?["type"];
                    // Any answer but a welcome counts as refused; failed connections and
                    // unreadable answers appear in neither number.
                    Interlocked.Increment(ref type == "welcome" ? ref welcomed : ref refused);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or System.Text.Json.JsonException)
                {
                }
            }
        }).ToList();
        await Task.WhenAll(loops);
        return $"{welcomed} joins let in, {refused} refused";
    }

    // Every picture address one can think of: sequential ids and random keys.
    private static async Task<string> PictureSweepAsync(int port, CancellationToken stop)
    {
        long served = 0, refused = 0;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 });
        var loops = Enumerable.Range(0, 16).Select(async i =>
        {
            // Steps of 16 from different starts let the loops share out the numbers without
            // overlap. Even numbers ask for id n / 2 and odd ones for a random key of 32 hex
            // digits: n 34 asks for id 17 at size 35. Sizes run from 1 to 512.
            for (var n = i; !stop.IsCancellationRequested; n += 16)
            {
                var name = n % 2 == 0 ? (n / 2).ToString(CultureInfo.InvariantCulture) : Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
                try
                {
                    using var response = await http.GetAsync($"http://127.0.0.1:{port}/picture/{name}?size={1 + (n % 512)}", stop);
                    Interlocked.Increment(ref response.IsSuccessStatusCode ? ref served : ref refused);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                }
            }
        }).ToList();
        await Task.WhenAll(loops);
        return $"{served} pictures served, {refused} refused";
    }

    // Six joined phones each send 4096x4096 photos eight at a time (48 uploads at once).
    private static async Task<string> PhotoFloodAsync(int port, string code, CancellationToken stop)
    {
        // Encoded once and shared by all uploads. The stop token is already counting, so encoding
        // and the six joins take their time out of the attack.
        var photo = BigPng();
        var tokens = new List<string>();
        var sockets = new List<ClientWebSocket>();
        for (var i = 0; i < 6; i++)
        {
            var socket = new ClientWebSocket();
            // Two phones per device, so the six come from three addresses.
            using var invoker = Phone.Invoker(Device(i / 2));
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/ws"), invoker, CancellationToken.None);
            await Phone.SendAsync(socket, $$"""{"type":"join","code":"{{code}}","nickname":"Photo"}""");
            var buffer = new byte[64 * 1024];
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            tokens.Add((string)JsonNode.Parse(buffer.AsSpan(0, result.Count))!["token"]!);
            sockets.Add(socket);
            // Left running so that pings are answered and the phones stay connected while their
            // tokens are used for uploads; the aborts at the end make it finish.
            _ = Drain(socket);
        }

        long stored = 0, busy = 0, other = 0;
        // More connections than the 48 loops need, so uploads do not queue up inside the client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        var loops = Enumerable.Range(0, 48).Select(async i =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/photo") { Content = new ByteArrayContent(photo) };
                // Spreads the loops evenly over the phones, eight to each token; loop 13, for
                // example, uploads as phone 1.
                request.Headers.Add("X-Quarlo-Token", tokens[i % tokens.Count]);
                try
                {
                    using var response = await http.SendAsync(request, stop);
                    Interlocked.Increment(ref response.StatusCode == HttpStatusCode.NoContent ? ref stored
                        : ref response.StatusCode == HttpStatusCode.TooManyRequests ? ref busy
                        : ref other);
                    if (response.StatusCode == HttpStatusCode.TooManyRequests)
                    {
                        // A short pause after a busy answer, so refused loops do not spend the
                        // whole attack resending at full speed.
                        await Task.Delay(5, stop);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                }
            }
        }).ToList();
        await Task.WhenAll(loops);
        foreach (var socket in sockets)
        {
            socket.Abort();
        }

        return string.Create(CultureInfo.InvariantCulture, $"48 uploads at once of a {photo.Length / 1024} KiB 4096x4096 PNG: {stored} stored, {busy} refused busy, {other} other");
    }

    private static async Task Drain(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                await socket.ReceiveAsync(buffer, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Draws a flat background with 64 thick lines, which compresses well: the upload stays small
    /// while the picture takes 64 MiB once decoded at four bytes a pixel.
    /// </summary>
    private static byte[] BigPng()
    {
        using var bitmap = new SKBitmap(4096, 4096);
        // The canvas is disposed before encoding, so the drawing is finished when the bitmap is
        // read.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.SkyBlue);
            using var paint = new SKPaint { Color = SKColors.DarkRed, StrokeWidth = 9 };
            for (var x = 0; x < 4096; x += 64)
            {
                canvas.DrawLine(x, 0, 4096 - x, 4096, paint);
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
