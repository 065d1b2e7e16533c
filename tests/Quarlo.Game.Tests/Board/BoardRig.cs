using System.Numerics;
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>
/// The real start screen and lobby on a stepped engine with a scripted platform, the given
/// phones in the slots, and a game screen (the mini board unless another is given) loaded
/// with the given number of colours.
/// </summary>
internal sealed class BoardRig
{
    public const string Roll = "view-1-section-0-element-0";
    public const string Yes = "view-3-section-0-element-0";
    public const string No = "view-3-section-0-element-1";
    public const string Pause = "view-4-section-0-element-0";

    public BoardRig(int colours, int phones, int seed = 7, double frameTime = 1.0 / 60, Action<ScreenContents>? gameScreen = null)
    {
        Host = new HeadlessHost(frameTime, seed);
        QuarloScreens.Register(Engine, Platform, gameScreen ?? MiniBoard.Build);
        Engine.LoadScreenNow(QuarloScreens.StartScreen);
        Phones = Enumerable.Range(1, phones).Select(k => Platform.ConnectPhone($"Phone {k}", silent: true)).ToArray();
        Platform.BecomeReady();
        Host.Step(2);
        Engine.Preferences.SetInt(Preference.HowManyPlayers, colours);
        Engine.LoadScreenNow(QuarloScreens.Quarlo);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ScriptedPlatform Platform { get; } = new("424242");

    /// <summary>Device ids of the phones in slots 1.. in order.</summary>
    public int[] Phones { get; }

    public GameManager Game => Engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();

    public AirInputManager Link => Engine.Find(LinkObjects.Manager)!.RequireComponent<AirInputManager>();

    public string Screen => Engine.CurrentScreen!.Name;

    public AirInput Slot(int k) => Engine.Find(LinkObjects.Slots[k - 1])!.RequireComponent<AirInput>();

    public string? ViewOfSlot(int k) => Platform.ViewOf(Phones[k - 1]);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A press, a frame, the release, a frame: how a phone button reaches the game.</summary>
    public void Tap(int slot, string element)
    {
        Platform.Press(Phones[slot - 1], element, true);
        Step();
        Platform.Press(Phones[slot - 1], element, false);
        Step();
    }

    public static string PawnElement(int number) => $"view-2-section-0-element-{number - 1}";

    /// <summary>Makes the next throw of the game's die come out as <paramref name="faces"/>, in order.</summary>
    public void RigDie(params int[] faces)
    {
        for (var seed = 0; ; seed++)
        {
            var r = new GameRandom(seed);
            if (faces.All(f => r.Range(1, 7) == f))
            {
                Game.randomNo = new GameRandom(seed);
                return;
            }
        }
    }

    /// <summary>Puts a pawn at a step count, where its counter says, with its field contact recorded.</summary>
    public void Place(int pawn, int steps)
    {
        var game = Game;
        game.StepsOf(pawn) = steps;
        game.PawnObjectOf(pawn).Position = Expected(pawn, steps);
        Engine.Physics.Step();
    }

    /// <summary>Where a pawn with a step count stands: its yard, a field shifted by colour, or home unshifted.</summary>
    public Vector3 Expected(int pawn, int steps)
    {
        var game = Game;
        var colour = pawn / 4;
        var path = game.PathOf(colour);
        if (steps == 0)
        {
            return game.YardPositionOf(pawn);
        }

        var p = path[steps - 1].Position;
        if (steps == path.Count)
        {
            return p;
        }

        float o = game.overlapOffset;
        var (sx, sy) = colour switch { 0 => (-1, -1), 1 => (1, 1), 2 => (-1, 1), _ => (1, -1) };
        return new Vector3(p.X + (sx * o), p.Y + (sy * o), p.Z);
    }

    /// <summary>Marks one pawn as the after-roll check would and sets the pending throw.</summary>
    public void Pending(string turn, int face, params int[] marked)
    {
        var game = Game;
        game.playerTurn = turn;
        game.selectDiceNumAnimation = face;
        game.diceStop = false;
        foreach (var pawn in marked)
        {
            game.BorderOf(pawn).SetActive(true);
            game.ButtonOf(pawn).Interactable = true;
        }
    }

    /// <summary>Steps until the walk in progress has ended (no tween left).</summary>
    public void FinishWalks()
    {
        Assert.True(Host.StepUntil(() => Engine.Tweens.Count == 0, 2000), "a walk did not end");
    }

    public static int Plays(AudioSource? source) => source?.PlayCount ?? 0;
}
