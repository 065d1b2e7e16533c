using Quarlo.Platform.Engine;

namespace Quarlo.Game.Board;

public static class GameScreen
{
    public static void Build(ScreenContents contents) { }
}
