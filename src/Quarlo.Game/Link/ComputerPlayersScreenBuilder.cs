using Quarlo.Platform.Engine;

namespace Quarlo.Game.Link;

/// <summary>The computer-player count screen "AIPlayers".</summary>
public static class ComputerPlayersScreenBuilder
{
    public static void Build(ScreenContents contents)
    {
        var managerObject = contents.Add("AIPlayers Manager");
        managerObject.AddComponent(new IAPlayerSceneManager());
    }
}
