/*
 * Plays one whole session over real sockets, from the start screen through the lobby and the
 * computer choice to the game. InitializeAsync builds the engine and starts the server, and
 * DisposeAsync closes the phones before the server they talk to. The engine advances only when
 * RunUntil or RunFrames steps it, so each network effect is awaited as a condition that becomes
 * true while frames run. What the phones were told is read from the JSON state they received, and
 * the rest from the engine's objects.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quarlo.Game.Link;
using Quarlo.PhoneServer;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Link;

/// <summary>The link screens on the real phone server (127.0.0.1, ephemeral port) with real WebSocket phones.</summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    // A guard against a hang, not a speed check.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly LanControllerPlatform platform = LoopbackServer.Create();

    private readonly HttpPictureLoader pictures = new();
    private readonly List<WebSocketPhone> phones = new();
    private HeadlessHost host = null!;
    /// <summary>
    /// Stays null until the game screen is built. The builder callback copies the preference at
    /// that moment, so the test sees the count the game would start with.
    /// </summary>
    private int? gameBuiltWithColours;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost(pictures: pictures);
        // Screens are registered and the start screen is loaded before the server starts. The test
        // looks up the manager before it steps a single frame, so that object has to exist by
        // then.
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
        // With no phone connected the start screen must stay. A thing that should not happen
        // cannot be awaited, so a fixed number of frames is run instead.
        await RunFrames(10);
        Assert.Equal(QuarloScreens.StartScreen, engine.CurrentScreen!.Name);

        var ann = await Join("Ann");
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.MainMenu);
        // View and colour reach the phone over the network some time after the screen changes,
        // hence a second wait rather than an assertion.
        await RunUntil(() => View(ann.State, ann) == "view-8" && Colour(ann.State, ann) == "#FF0000");

        var bob = await Join("Bob");
        var lobby = engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();
        await RunUntil(() => lobby.twoPlayerButton!.ActiveSelf && lobby.twoPlayerButtonName!.Value == "Bob");
        await RunUntil(() => Colour(bob.State, bob) == "#0000FF");

        // Ann's photo comes from the server itself.
        var slot1 = engine.Find(LinkObjects.Slots[0])!.RequireComponent<AirInput>();
        await RunUntil(() => slot1.profilePicture != SlotDefaults.Picture);
        Assert.Same(slot1.profilePicture, lobby.player1Photo!.Sprite!.Picture);

        // Bob cannot start (his press reaches his slot, and the lobby stays); Ann can.
        var slot2 = engine.Find(LinkObjects.Slots[1])!.RequireComponent<AirInput>();
        await bob.Press("view-8-section-0-element-0", true);
        await RunUntil(() => slot2.press);
        // Waiting for slot2.press first proves that the press arrived; these frames then give the
        // lobby its chance to react wrongly.
        await RunFrames(3);
        Assert.Equal(QuarloScreens.MainMenu, engine.CurrentScreen!.Name);
        // A held button: the release must not reach the lobby in the same frame as the press.
        await ann.Press("view-8-section-0-element-0", true);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.AIPlayers);
        await ann.Press("view-8-section-0-element-0", false);
        await RunUntil(() => View(ann.State, ann) == "view-6");

        // View 6 belongs to two phones and its element 1 means one computer player, so the game
        // gets 2 + 1 = 3 colours. The quick release is harmless because the choice flag is set on
        // press only.
        await ann.Press("view-6-section-0-element-1", true);
        await ann.Press("view-6-section-0-element-1", false);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.Quarlo);
        Assert.Equal(3, gameBuiltWithColours);
        Assert.True(engine.GameTime > IAPlayerSceneManager.ChoiceDelay);
    }

    /// <summary>
    /// The state is keyed by device id written as invariant text. A missing entry gives null, which
    /// matches no expected view and lets RunUntil keep waiting.
    /// </summary>
    private static string? View(JsonNode state, WebSocketPhone phone) => (string?)state["view"]?[phone.DeviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    private static string? Colour(JsonNode state, WebSocketPhone phone) => (string?)state["playerColors"]?[phone.DeviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>
    /// Searches below the given root, including the root itself, and throws when no object has the
    /// name.
    /// </summary>
    private static SceneObject Find(SceneObject root, string name) => root.SelfAndDescendants().First(o => o.Name == name);

    /// <summary>
    /// Records the phone in the list so that DisposeAsync closes it even when the test fails later.
    /// </summary>
    private async Task<WebSocketPhone> Join(string nickname)
    {
        var phone = await WebSocketPhone.Join(platform, nickname);
        phones.Add(phone);
        return phone;
    }

    /// <summary>Steps the engine on this thread, giving the network a moment between frames.</summary>
    private async Task RunUntil(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        // The limit is measured in real time, not engine time, so it also ends a wait in which
        // game time does not advance.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The message quotes the source text of the condition, which the compiler passes in as
            // the second argument.
            Assert.True(clock.Elapsed < Deadline, $"timed out waiting for {what}");
            host.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// For checks that something does not happen; RunUntil is the one to use for anything expected.
    /// </summary>
    private async Task RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            await Task.Delay(2);
        }
    }
}
