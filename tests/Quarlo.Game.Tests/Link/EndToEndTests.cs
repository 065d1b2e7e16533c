using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quarlo.Game.Link;
using Quarlo.Platform.Engine;
using Quarlo.Platform.Hosting;
using Quarlo.PhoneServer;

namespace Quarlo.Game.Tests.Link;

/// <summary>The link screens on the real phone server (127.0.0.1, ephemeral port) with real WebSocket phones.</summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    private readonly LanControllerPlatform platform = new(new PhoneServerOptions
    {
        Port = 0,
        LoopbackOnly = true,
        Output = new StringWriter(),
        PictureWait = TimeSpan.FromMilliseconds(50),
    });

    private readonly HttpPictureLoader pictures = new();
    private readonly List<Phone> phones = new();
    private HeadlessHost host = null!;
    private int? gameBuiltWithColours;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost(pictures: pictures);
        QuarloScreens.Register(host.Engine, platform, c => gameBuiltWithColours = c.Engine.Preferences.GetInt(Preference.HowManyPlayers));
        host.Engine.LoadScreenNow(QuarloScreens.StartScreen);
        await platform.StartAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var phone in phones)
        {
            await phone.DisposeAsync();
        }

        await platform.DisposeAsync();
        pictures.Dispose();
    }

    [Fact]
    public async Task From_the_start_screen_through_the_lobby_and_the_computer_choice_to_the_game()
    {
        var engine = host.Engine;
        await RunUntil(() => engine.Find(LinkObjects.Manager)!.RequireComponent<AirInputManager>().onReady);
        var start = engine.Find("Background")!;
        var address = platform.JoinAddresses[0];
        Assert.Equal(address, Find(start, "Join address").RequireComponent<Text>().Value);
        Assert.Equal(platform.SessionCode, Find(start, "Session code").RequireComponent<Text>().Value);
        Assert.NotNull(Find(start, "QR code").RequireComponent<Image>().Sprite);
        await RunFrames(10);
        Assert.Equal(QuarloScreens.StartScreen, engine.CurrentScreen!.Name);

        var ann = await Join("Ann");
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.MainMenu);
        await RunUntil(() => View(ann.State, ann) == "view-8" && Colour(ann.State, ann) == "#FF0000");

        var bob = await Join("Bob");
        var lobby = engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();
        await RunUntil(() => lobby.twoPlayerButton!.ActiveSelf && lobby.twoPlayerButtonName!.Value == "Bob");
        await RunUntil(() => Colour(bob.State, bob) == "#0000FF");

        // Ann's photo comes from the server itself.
        var slot1 = engine.Find(LinkObjects.Slots[0])!.RequireComponent<AirInput>();
        await RunUntil(() => slot1.profilePicture != SlotDefaults.Picture);
        Assert.Same(slot1.profilePicture, lobby.player1Photo!.Sprite!.Picture);

        // Bob cannot start; Ann can.
        await bob.Press("view-8-section-0-element-0", true);
        await RunFrames(20);
        Assert.Equal(QuarloScreens.MainMenu, engine.CurrentScreen!.Name);
        // A held button: the release must not reach the lobby in the same frame as the press.
        await ann.Press("view-8-section-0-element-0", true);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.AIPlayers);
        await ann.Press("view-8-section-0-element-0", false);
        await RunUntil(() => View(ann.State, ann) == "view-6");

        await ann.Press("view-6-section-0-element-1", true);
        await ann.Press("view-6-section-0-element-1", false);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.Quarlo);
        Assert.Equal(3, gameBuiltWithColours);
        Assert.True(engine.GameTime > IAPlayerSceneManager.ChoiceDelay);
    }

    private static string? View(JsonNode state, Phone phone) => (string?)state["view"]?[phone.DeviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    private static string? Colour(JsonNode state, Phone phone) => (string?)state["playerColors"]?[phone.DeviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    private static SceneObject Find(SceneObject root, string name) => root.SelfAndDescendants().First(o => o.Name == name);

    private async Task<Phone> Join(string nickname)
    {
        var phone = await Phone.Join(platform, nickname);
        phones.Add(phone);
        return phone;
    }

    /// <summary>Steps the engine on this thread, giving the network a moment between frames.</summary>
    private async Task RunUntil(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Deadline, $"timed out waiting for {what}");
            host.Step();
            await Task.Delay(2);
        }
    }

    private async Task RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>A phone: a WebSocket client that joins with the code and keeps the state frames it is sent.</summary>
    private sealed class Phone : IAsyncDisposable
    {
        private readonly ClientWebSocket socket = new();
        private JsonNode state = new JsonObject();
        private Task reading = Task.CompletedTask;

        public int DeviceId { get; private set; }

        public static async Task<Phone> Join(LanControllerPlatform platform, string nickname)
        {
            var phone = new Phone();
            using var timeout = new CancellationTokenSource(Deadline);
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

        /// <summary>The last screen state the server sent this phone.</summary>
        public JsonNode State => Volatile.Read(ref state);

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
}
