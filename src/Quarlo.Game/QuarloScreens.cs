using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game;

/// <summary>The game's screens in build order: start (0), lobby (1), game (2), computer-player count (3).</summary>
public static class QuarloScreens
{
    public const string StartScreen = "Start";
    public const string MainMenu = "Main Menu";
    public const string Quarlo = "Quarlo";
    public const string AIPlayers = "AIPlayers";

    public static void Register(Engine engine, IControllerPlatform platform) => Register(engine, platform, Board.GameScreen.Build);

    /// <summary>
    /// Plays the way into a game once in a throwaway headless engine, with a scripted phone and no
    /// sound, photos or saved settings: the phone joining, the lobby, the game screen and its
    /// first frames. On any thread: the real screens' first frames then run compiled code instead
    /// of compiling it while the players wait.
    /// </summary>
    public static void Warm() => PlayIntoGame().Engine.Shutdown();

    /// <summary>What <see cref="Warm"/> plays; returns the headless host on the game screen's first frames.</summary>
    internal static HeadlessHost PlayIntoGame()
    {
        var host = new HeadlessHost();
        var platform = new ScriptedPlatform("000000");
        var engine = host.Engine;
        Register(engine, platform);
        engine.LoadScreenNow(StartScreen);
        platform.BecomeReady();
        host.Step(2);
        platform.ConnectPhone("Warm");
        if (!host.StepUntil(() => engine.CurrentBuildIndex == 1, maxFrames: 600))
        {
            throw new InvalidOperationException("The lobby did not open for the warm-up's phone.");
        }

        host.Step(2);
        engine.Preferences.SetInt(Preference.HowManyPlayers, 4);
        engine.LoadScreen(Quarlo);
        host.Step(3);
        return host;
    }

    /// <summary>Registers the screens with another game screen (tests of the link and lobby use an empty one).</summary>
    internal static void Register(Engine engine, IControllerPlatform platform, Action<ScreenContents> gameScreen)
    {
        engine.RegisterScreen(StartScreen, contents => StartScreenBuilder.Build(contents, platform));
        engine.RegisterScreen(MainMenu, LobbyScreenBuilder.Build);
        engine.RegisterScreen(Quarlo, gameScreen);
        engine.RegisterScreen(AIPlayers, ComputerPlayersScreenBuilder.Build);
    }
}
