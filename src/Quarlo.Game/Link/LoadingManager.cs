using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>The start screen's script: waits for the platform and the first phone, then opens the lobby once.</summary>
public sealed class LoadingManager : Behaviour
{
    public AirInputManager? airInputManager;
    public bool onceTime;

    protected override void OnCreate()
    {
        if (!Engine.Preferences.HasKey(Preference.HowManyPlayers))
        {
            Engine.Preferences.SetInt(Preference.HowManyPlayers, 1);
        }
    }

    protected override void OnStart() => onceTime = false;

    protected override void OnUpdate()
    {
        if (airInputManager is { onReady: true } link && link.getNumberOfActivePlayers() > 0 && !onceTime)
        {
            Engine.LoadScreen(QuarloScreens.MainMenu);
            onceTime = true;
        }
    }
}
