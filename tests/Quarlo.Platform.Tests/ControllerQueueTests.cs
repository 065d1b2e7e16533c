/*
 * Pins down how queued controller events reach the game: producers enqueue, nothing is handed over
 * until DispatchPending, and handlers then run on the dispatching thread in arrival order. The
 * scripted theory covers the exception, a release whose press went out in the same dispatch.
 * Further tests cover events queued from inside a handler, the platform object's turn within a
 * frame, and readiness. ThreadedPlatform drives the base queue from several threads, while the
 * other tests use ScriptedPlatform.
 */
using System.Text.Json.Nodes;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;

namespace Quarlo.Platform.Tests;

public sealed class ControllerQueueTests
{
    /// <summary>A platform whose producers note the order in which their events reached the queue.</summary>
    private sealed class ThreadedPlatform : ControllerPlatformBase
    {
        /// <summary>
        /// Makes noting an arrival and enqueueing it one step. Without it two threads could note in
        /// one order and enqueue in the other, and comparing Arrivals with the handed events would
        /// fail at random.
        /// </summary>
        private readonly Lock gate = new();

        public List<string> Arrivals { get; } = new();

        /// <summary>
        /// The sign of n picks the event: 0 connects, a negative value disconnects, and a positive
        /// value is sent as the message body, so the order can be read back from the numbers.
        /// </summary>
        public void Raise(int device, int n)
        {
            lock (gate)
            {
                switch (n)
                {
                    case 0:
                        Arrivals.Add($"connect {device}");
                        EnqueueConnect(device);
                        break;
                    case < 0:
                        Arrivals.Add($"disconnect {device}");
                        EnqueueDisconnect(device);
                        break;
                    default:
                        Arrivals.Add($"message {device} {n}");
                        EnqueueMessage(device, new JsonObject { ["n"] = n });
                        break;
                }
            }
        }

        /// <summary>
        /// The overrides return nothing or do nothing, because the test exercises only the queue of
        /// the base class.
        /// </summary>
        public override IReadOnlyList<int> GetControllerDeviceIds() => Array.Empty<int>();

        public override string? GetNickname(int deviceId) => null;

        public override string? GetProfilePicture(int deviceId, int size) => null;

        public override JsonNode? GetCustomDeviceState(int deviceId = 0) => null;

        public override void SetCustomDeviceState(JsonNode? state)
        {
        }

        public override void SetCustomDeviceStateProperty(string key, JsonNode? value)
        {
        }

        public override void HideDefaultUI()
        {
        }

        public override void ShowAd()
        {
        }

        public override void SendMessage(int deviceId, JsonNode? data)
        {
        }
    }

    [Fact]
    public void Events_raised_on_other_threads_reach_the_game_only_on_dispatch_on_the_dispatching_thread_in_arrival_order()
    {
        var platform = new ThreadedPlatform();
        var handed = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = 0;
        void Note(string what)
        {
            if (Environment.CurrentManagedThreadId != mainThread)
            {
                wrongThread++;
            }

            handed.Add(what);
        }

        platform.Connected += id => Note($"connect {id}");
        platform.Disconnected += id => Note($"disconnect {id}");
        platform.Message += (id, m) => Note($"message {id} {m["n"]!.GetValue<int>()}");

        // Holds the producers back until all of them are started, so that their events can
        // interleave.
        using var go = new ManualResetEventSlim();
        var producers = Enumerable.Range(1, 4).Select(device => new Thread(() =>
        {
            go.Wait();
            platform.Raise(device, 0);
            for (var n = 1; n <= 500; n++)
            {
                platform.Raise(device, n);
            }

            platform.Raise(device, -1);
        })).ToList();
        producers.ForEach(t => t.Start());
        go.Set();
        producers.ForEach(t => t.Join());

        // The producers have been joined, so their events are all queued, yet no handler may have
        // run: enqueueing alone must not call the game.
        Assert.Empty(handed);
        // Each of the 4 devices raises 1 connect, 500 messages and 1 disconnect, which is 502
        // events per device and 2008 in all.
        Assert.Equal(4 * 502, platform.PendingCount);

        platform.DispatchPending();

        // The message bodies hold only n and no press or release, so nothing is held back and a
        // single dispatch empties the queue.
        Assert.Equal(platform.Arrivals, handed);
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, platform.PendingCount);
    }

    // Each script is one frame's arrivals; "1+a" is device 1 pressing element a, "1-a" releasing it,
    // "2c"/"2d" device 2 connecting/disconnecting. Expected: what each dispatch hands over.
    [Theory]
    [InlineData("1+a 1-a", "1+a | 1-a")]
    [InlineData("1+a 1-a 1+b 1-b", "1+a | 1-a 1+b | 1-b")]
    [InlineData("1+a 1-a 2+a 2-a 3+a", "1+a 2+a 3+a | 1-a 2-a")]
    [InlineData("1+a 1-a 1d 2c", "1+a 2c | 1-a 1d")]
    [InlineData("1+a 1+b 1-a", "1+a 1+b | 1-a")]
    [InlineData("1+a 1-b 1-a", "1+a 1-b | 1-a")]
    [InlineData("1+a | 1-a", "1+a | 1-a")]
    [InlineData("1+a | | 1-a", "1+a |  | 1-a")]
    [InlineData("1-a 1+a", "1-a 1+a")]
    [InlineData("1+a 1-a | 1+a 1-a", "1+a | 1-a 1+a | 1-a")]
    public void A_release_whose_press_was_handed_over_in_the_same_dispatch_waits_for_the_next_with_everything_its_phone_sent_after_it(string frames, string expected)
    {
        var platform = new ScriptedPlatform();
        var handed = new List<string>();
        platform.Connected += id => handed.Add($"{id}c");
        platform.Disconnected += id => handed.Add($"{id}d");
        // Turns each message back into the script's notation, so that the result can be compared
        // with the expected text.
        platform.Message += (id, m) => handed.Add($"{id}{(m["data"]!["pressed"]!.GetValue<bool>() ? "+" : "-")}{m["element"]!.GetValue<string>()}");

        var dispatches = new List<string>();
        var script = frames.Split('|');
        // Three more dispatches without new arrivals let held-back events drain. The one-frame
        // script "1+a 1-a 1+b 1-b" needs two of them: 1+a goes out first, then 1-a with 1+b, then
        // 1-b.
        for (var frame = 0; frame < script.Length + 3; frame++)
        {
            foreach (var e in frame < script.Length ? script[frame].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [])
            {
                // The first character is a one-digit device number, the second the action and the
                // rest the element: "1+a" gives device 1, a press and "a".
                var device = e[0] - '0';
                switch (e[1])
                {
                    case 'c': platform.ConnectPhone(deviceId: device); break;
                    case 'd': platform.DisconnectPhone(device); break;
                    default: platform.Press(device, e[2..], e[1] == '+'); break;
                }
            }

            handed.Clear();
            platform.DispatchPending();
            dispatches.Add(string.Join(' ', handed));
        }

        // Drops empty dispatches from the end, but only those beyond the script's own frames. "1+a
        // | | 1-a" therefore keeps its blank middle entry.
        while (dispatches.Count > script.Length && dispatches[^1].Length == 0)
        {
            dispatches.RemoveAt(dispatches.Count - 1);
        }

        Assert.Equal(expected, string.Join(" | ", dispatches));
        Assert.Equal(0, platform.PendingCount);
    }

    [Fact]
    public void The_platform_object_hands_over_events_before_every_other_per_frame_step_and_keeps_across_loads()
    {
        var log = new List<string>();
        var host = new HeadlessHost(TestKit.Frame);
        var platform = new ScriptedPlatform();
        host.Engine.RegisterScreen("Lobby", s =>
        {
            // The screen's own object comes first in creation order; the platform still runs first.
            s.Add("Lobby").AddComponent(new Probe("lobby", log) { LogUpdates = true });
            s.Add("Controllers").AddComponent(new ControllerPlatformBehaviour(platform));
        });
        host.Engine.RegisterScreen("Game", s => s.Add("Board").AddComponent(new Probe("board", log) { LogUpdates = true }));
        platform.Connected += id => log.Add($"connected {id}");
        platform.Message += (id, _) => log.Add($"message {id}");
        // What the load itself logged is cleared below, so that the first step is compared on its
        // own.
        host.Engine.LoadScreenNow("Lobby");
        log.Clear();

        var phone = platform.ConnectPhone("Ann");
        platform.Press(phone, "roll");
        // Connect and press are only queued so far; the step has to dispatch them.
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["connected 1", "message 1", "lobby.update"], log);

        host.Engine.LoadScreen("Game");
        // The Game screen has to be in by the end of this step. Its log is dropped so that the
        // next step is compared alone.
        host.Step();
        log.Clear();
        platform.Press(phone, "roll");
        host.Step();
        Assert.Equal(["message 1", "board.update"], log);
        // The Lobby screen made this object, and it is still found, and still dispatching, after
        // Game took over.
        Assert.NotNull(host.Engine.Find("Controllers"));
    }

    [Fact]
    public void Events_caused_while_dispatching_wait_for_the_next_dispatch()
    {
        var platform = new ScriptedPlatform();
        var log = new List<string>();
        platform.Message += (_, _) =>
        {
            log.Add("message");
            platform.ShowAd(); // answers by queueing shown and complete
        };
        platform.AdvertShown += () => log.Add("shown");
        platform.AdvertCompleted += shown => log.Add($"complete {shown}");
        platform.Press(platform.ConnectPhone(silent: true), "start");

        platform.DispatchPending();
        // Events queued by the handler stay out of the dispatch that is still running, so a
        // handler that keeps causing events cannot keep one dispatch going for ever.
        Assert.Equal(["message"], log);

        platform.DispatchPending();
        Assert.Equal(["message", "shown", "complete True"], log);
    }

    [Fact]
    public void Ready_is_handed_over_with_the_session_code_and_only_then_reported()
    {
        var platform = new ScriptedPlatform("654321");
        string? code = null;
        platform.Ready += c => code = c;

        platform.BecomeReady();
        // BecomeReady only queues the event. IsReady and SessionCode change with the dispatch, so
        // a game that polls them does not get ahead of Ready.
        Assert.False(platform.IsReady);
        Assert.Null(platform.SessionCode);

        platform.DispatchPending();
        Assert.Equal("654321", code);
        Assert.True(platform.IsReady);
        Assert.Equal("654321", platform.SessionCode);
    }
}
