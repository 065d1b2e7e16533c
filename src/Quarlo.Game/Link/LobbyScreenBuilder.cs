using Quarlo.Platform.Engine;

namespace Quarlo.Game.Link;

/// <summary>The lobby "Main Menu".</summary>
public static class LobbyScreenBuilder
{
    public static void Build(ScreenContents contents)
    {
        var managerObject = contents.Add(MainMenuManager.ObjectName);
        managerObject.AddComponent(new MainMenuManager());
    }
}
