/*
 * Runs the phone page in a browser against the game and the phone server in one process, and
 * checks that page and game agree. A tap travels from the page through the server into the game,
 * and the game's answer comes back as custom device state, which `ViewOf` reads on the server
 * side. Game frames advance only inside `RunUntil`, so a test that waits for the game to react has
 * to wait through it. Setup must finish first, because it loads the start screen and waits for the
 * server.
 */
using System.Globalization;
using Quarlo.Game;
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.Platform.Hosting;
using static Microsoft.Playwright.Assertions;

namespace Quarlo.PhoneServer.Tests;

/// <summary>The phone page in headless Chromium against the real game on a stepped engine and the real server.</summary>
public sealed class GamePageTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>, IAsyncLifetime
{
    // A guard against a hang, not a speed check.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each has its own server and
    /// game, while the fixture's browser is shared.
    /// </summary>
    private readonly LanControllerPlatform platform = new(ScreenSide.TestOptions());
    private readonly HttpPictureLoader pictures = new();
    private HeadlessHost host = null!;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost(frameTime: 0.1, pictures: pictures);
        QuarloScreens.Register(host.Engine, platform);
        host.Engine.LoadScreenNow(QuarloScreens.StartScreen);
        await platform.StartAsync();
        await RunUntil(() => platform.IsReady, "the server to be ready");
    }

    public async Task DisposeAsync()
    {
        await platform.DisposeAsync();
        pictures.Dispose();
    }

    [Fact]
    public async Task The_page_offers_a_button_for_every_element_the_game_reads_and_names_every_colour()
    {
        await using var phone = await Phone.OpenAsync(chromium.Browser, new Uri(platform.LoopbackAddress, "/?code=" + platform.SessionCode));
        await phone.JoinAsync("Ann");
        var id = await phone.DeviceIdAsync();
        var offered = await phone.Page.EvaluateAsync<string[]>("() => [...document.querySelectorAll('.view button[id]')].map(b => b.id)");
        // The first argument is the allowed superset: the page may offer extra buttons, but an
        // element the game reads without a button fails.
        Assert.Subset(offered.ToHashSet(), AirInput.ReadElements.ToHashSet());

        // And it names every colour the game sends as the game names it.
        foreach (var colour in Colours.All)
        {
            var colours = platform.GetCustomDeviceState()?["playerColors"]?.AsObject() ?? new System.Text.Json.Nodes.JsonObject();
            colours[id.ToString(CultureInfo.InvariantCulture)] = colour.Code;
            // A `JsonNode` can have only one parent, so a node still attached to a state tree must
            // be cloned before it is set again.
            platform.SetCustomDeviceStateProperty("playerColors", colours.DeepClone());
            await Expect(phone.Page.Locator("#color-name")).ToHaveTextAsync("You are " + colour.Title);
        }

        phone.AssertNoProblems();
    }

    [Fact]
    public async Task A_tap_with_no_hold_starts_the_game_and_throws()
    {
        await using var phone = await Phone.OpenAsync(chromium.Browser, new Uri(platform.LoopbackAddress, "/?code=" + platform.SessionCode));
        await phone.JoinAsync("Ann");
        var id = await phone.DeviceIdAsync();
        var engine = host.Engine;

        await RunUntil(() => ViewOf(id) == "view-8", "the start view");
        await QuickTap(phone, "view-8-section-0-element-0");
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.AIPlayers && ViewOf(id) == "view-5", "the computer-player choice");
        await QuickTap(phone, "view-5-section-0-element-0");
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.Quarlo && ViewOf(id) == "view-1", "the game and the roll view");

        var game = engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();
        await QuickTap(phone, "view-1-section-0-element-0");
        await RunUntil(() => game.numberOfTurns == 1, "the throw");
        phone.AssertNoProblems();
    }

    /// <summary>Finger down and up with nothing between, while the game stands between frames.</summary>
    private static async Task QuickTap(Phone phone, string element)
    {
        // The server's state can name a view before the page has drawn it, so wait for the button
        // itself.
        await Expect(phone.Page.Locator("#" + element)).ToBeVisibleAsync();
        await phone.TouchStartAsync(element);
        await phone.TouchEndAsync();
    }

    /// <summary>
    /// Null while the state, its "view" or this phone's entry is missing, so a waiting comparison
    /// just stays false.
    /// </summary>
    private string? ViewOf(int id) => (string?)platform.GetCustomDeviceState()?["view"]?[id.ToString(CultureInfo.InvariantCulture)];

    /// <summary>Steps the game on this thread until the condition holds, giving the network a moment between frames.</summary>
    private async Task RunUntil(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before stepping, so one that already holds costs no frame. With
        // 5 ms pauses, the 60 seconds allow at most about 12,000 frames.
        while (!condition())
        {
            Assert.True(clock.Elapsed < Deadline, $"timed out waiting for {what}");
            host.Step();
            await Task.Delay(5);
        }
    }
}
