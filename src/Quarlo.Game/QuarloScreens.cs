using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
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

    /// <summary>Registers the screens with another game screen (tests of the link and lobby use an empty one).</summary>
    internal static void Register(Engine engine, IControllerPlatform platform, Action<ScreenContents> gameScreen)
    {
        engine.RegisterScreen(StartScreen, contents => StartScreenBuilder.Build(contents, platform));
        engine.RegisterScreen(MainMenu, LobbyScreenBuilder.Build);
        engine.RegisterScreen(Quarlo, gameScreen);
        engine.RegisterScreen(AIPlayers, ComputerPlayersScreenBuilder.Build);
    }
}
