/*
 * Plays the game end to end, with a headless engine stepped by hand on the test's side and
 * WebSocket phones talking to a running server. InitializeAsync builds the host, loads the start
 * screen and starts the server; each test then joins phones and alternates presses with RunUntil,
 * which steps frames until a condition holds. Nothing else but the main loop of the two-phone game
 * steps the engine, so a wait without either would stand still. The clock starts once, at the end
 * of setup, so Deadline covers a whole test rather than a single wait.
 */
using System.Diagnostics;
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.PhoneServer;
using Quarlo.Platform.Hosting;

namespace Quarlo.Game.Tests.Board;

/// <summary>A whole game on the real phone server (127.0.0.1, ephemeral port) played by two WebSocket phones.</summary>
public sealed class GameEndToEndTests : IAsyncLifetime
{
    // A guard against a hung game, not a speed check: generous, since CI runs the suites side by side.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(240);

    private readonly LanControllerPlatform platform = LoopbackServer.Create(messagesPerSecond: 2000);

    private readonly HttpPictureLoader pictures = new();
    private readonly List<WebSocketPhone> phones = new();
    private readonly Stopwatch clock = new();
    private readonly List<string> log = new();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test method, and makes a
    /// new instance of the class per test.
    /// </summary>
    private HeadlessHost host = null!;

    public async Task InitializeAsync()
    {
        host = new HeadlessHost(frameTime: 0.1, seed: 21, pictures: pictures);
        QuarloScreens.Register(host.Engine, platform);
        host.Engine.LoadScreenNow(QuarloScreens.StartScreen);
        await platform.StartAsync();
        platform.Message += (d, m) => log.Add($"{host.Engine.FrameCount} {d} {m.ToJsonString()}");
        clock.Start();
    }

    public async Task DisposeAsync()
    {
        // Phones close first, while the server they are connected to is still running.
        foreach (var phone in phones)
        {
            await phone.DisposeAsync();
        }

        await platform.DisposeAsync();
        pictures.Dispose();
    }

    [Fact]
    public async Task Quick_taps_whose_press_and_release_arrive_together_start_the_game_and_throw()
    {
        var engine = host.Engine;
        // Joining waits for the input manager to report ready, so that no phone arrives before it
        // can be given a slot and a view.
        await RunUntil(() => engine.Find(LinkObjects.Manager)!.RequireComponent<AirInputManager>().onReady);
        var ann = await Join("Ann");
        await RunUntil(() => ann.View == "view-8");

        // Each press and its release are sent back to back, so both tend to reach the game in one frame.
        await ann.Press("view-8-section-0-element-0", true);
        await ann.Press("view-8-section-0-element-0", false);
        // Both sides are awaited: the engine can be on the new screen while the phone's new view
        // is still crossing the network, and a press must answer the view the phone shows.
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.AIPlayers && ann.View == "view-5");
        await ann.Press("view-5-section-0-element-0", true);
        await ann.Press("view-5-section-0-element-0", false);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.Quarlo);

        var game = engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();
        await RunUntil(() => ann.View == "view-1");
        await ann.Press("view-1-section-0-element-0", true);
        await ann.Press("view-1-section-0-element-0", false);
        // The turn count reaching 1 proves that the tap was taken although its release may have
        // come in the same frame.
        await RunUntil(() => game.numberOfTurns == 1);
        Assert.InRange(game.selectDiceNumAnimation, 1, 6);
    }

    [Fact]
    public async Task Two_phones_play_a_game_from_the_lobby_to_the_completed_game_screen()
    {
        var engine = host.Engine;
        await RunUntil(() => engine.Find(LinkObjects.Manager)!.RequireComponent<AirInputManager>().onReady);
        var ann = await Join("Ann");
        var bob = await Join("Bob");
        // Ann joined first and has slot 1, so Bob's arrival is read from the second entry,
        // Slots[1].
        await RunUntil(() => ann.View == "view-8" && engine.Find(LinkObjects.Slots[1])!.RequireComponent<AirInput>().isControlledByPhone);

        // Start, then no computer players: a two-colour game.
        await ann.Press("view-8-section-0-element-0", true);
        // Unlike the quick taps of the other test, this press is held until the screen has
        // changed.
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.AIPlayers);
        await ann.Press("view-8-section-0-element-0", false);
        await RunUntil(() => ann.View == "view-6");
        await ann.Press("view-6-section-0-element-0", true);
        await ann.Press("view-6-section-0-element-0", false);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.Quarlo);

        var game = engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();
        Assert.Equal(2, game.howManyPlayers);
        // Slot numbers start at 1, hence slot - 1 when indexing Slots. Phones take slots in
        // joining order, and with two colours the second slot plays green.
        var seats = new[] { (Phone: ann, Colour: PawnTable.Red, Slot: 1), (Phone: bob, Colour: PawnTable.Green, Slot: 2) };
        var throws = 0;
        while (!game.gameCompleted)
        {
            Assert.True(clock.Elapsed < Deadline, $"the game did not end ({throws} throws)");
            var acted = false;
            foreach (var (phone, colour, slot) in seats)
            {
                // A phone acts on the view it was last sent, once the game's views for the turn
                // are out: the recorded view and the turn tell a state frame still on its way
                // from one the game has already moved past.
                var recorded = engine.Find(LinkObjects.Slots[slot - 1])!.RequireComponent<AirInput>().view;
                var onTurn = game.playerTurn == PawnTable.Colours[colour].Turn && !game.finishTurn;
                if (phone.View == "view-1" && recorded == 1 && onTurn && game.diceStop)
                {
                    // Hold the button until the game has taken the press.
                    var taken = game.numberOfTurnsComplete;
                    await phone.Press(BoardRig.Roll, true);
                    // With taken at 7, frames are stepped until the count reads 8, and only then
                    // is the button released.
                    await RunUntil(() => game.numberOfTurnsComplete > taken);
                    await phone.Press(BoardRig.Roll, false);
                    throws++;
                    acted = true;
                }
                else if (phone.View == "view-2" && recorded == 2 && onTurn)
                {
                    // Gives the lowest pawn number whose border is lit, or 0 if none is, which is
                    // why pawns are counted from 1. With pawns 2 and 4 lit it picks 2.
                    var marked = Enumerable.Range(1, 4).FirstOrDefault(k => game.BorderOf(PawnTable.Pawn(colour, k)).ActiveSelf);
                    if (marked > 0)
                    {
                        await phone.Press(BoardRig.PawnElement(marked), true);
                        // The border going dark is the sign that the game took the choice, so the
                        // release waits for it.
                        await RunUntil(() => !game.BorderOf(PawnTable.Pawn(colour, marked)).ActiveSelf);
                        await phone.Press(BoardRig.PawnElement(marked), false);
                        acted = true;
                    }
                }
            }

            // Runs on every pass, pressed or not, since the die and the pawns only advance with
            // frames.
            host.Step();
            // While the die is rolling no phone can act, so those frames run without the delay.
            if (!acted && game.diceStop)
            {
                // Waiting on a phone: give the network a moment.
                await Task.Delay(1);
            }
        }

        await RunUntil(() => ann.View == "view-3" && bob.View == "view-5");
        // Awaited rather than asserted, because the completed screen may appear some frames after
        // gameCompleted is set.
        await RunUntil(() => game.gameCompletedScreen.ActiveSelf);
        Assert.Equal("none", game.playerTurn);
        // With two colours the game ends as soon as one has four pawns home, so either count will
        // do.
        Assert.True(game.totalRedInHouse == 4 || game.totalGreenInHouse == 4);
        Assert.True(throws > 20);

        // Slot 1 declines another game: the lobby.
        await ann.Press(BoardRig.No, true);
        await RunUntil(() => engine.CurrentScreen!.Name == QuarloScreens.MainMenu);
        await ann.Press(BoardRig.No, false);
        await RunUntil(() => ann.View == "view-8" && bob.View == "view-5");
    }

    /// <summary>
    /// State for a timeout message. The game manager is missing outside the game screen, which
    /// gives the short form, but the slots are read first and must exist on every screen.
    /// </summary>
    private string Describe()
    {
        var engine = host.Engine;
        var game = engine.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        var slots = string.Join(" | ", LinkObjects.Slots.Select(n => engine.Find(n)!.RequireComponent<AirInput>()).Select(a => $"dev {a.isControlledByPhoneWithDeviceID} view {a.view} press {a.press} roll {a.rollTheDice}"));
        var views = string.Join(", ", phones.Select(p => $"{p.DeviceId}:{p.View}"));
        return game == null ? $"screen {engine.CurrentScreen?.Name}" :
            $"turn {game.playerTurn} die free {game.diceStop} face {game.selectDiceNumAnimation} pause {game.pause} resolutions {game.Resolutions}; slots {slots}; phones {views}; log {string.Join(" ; ", log.TakeLast(8))}";
    }

    /// <summary>
    /// Registers the phone in the shared list, so that DisposeAsync closes it and Describe reports
    /// its view.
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
        // The condition is tested before the first step, so one that already holds costs no frame.
        while (!condition())
        {
            // The message is built on every pass, even while time remains, so Describe has to work
            // on each screen a wait goes through. The caller's condition appears in it as source
            // text.
            Assert.True(clock.Elapsed < Deadline, $"timed out waiting for {what}: {Describe()}");
            host.Step();
            await Task.Delay(1);
        }
    }
}
