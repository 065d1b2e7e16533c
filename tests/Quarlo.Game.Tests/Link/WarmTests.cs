using Quarlo.Game.Board;
using Quarlo.Game.Link;

namespace Quarlo.Game.Tests.Link;

public sealed class WarmTests
{
    [Fact]
    public void The_warm_up_plays_through_a_join_and_the_lobby_into_a_running_game()
    {
        // The desktop runs it on a worker, where a failure would pass unseen and leave the
        // screens' first frames compiling again.
        var host = QuarloScreens.PlayIntoGame();
        var engine = host.Engine;
        Assert.Equal(2, engine.CurrentBuildIndex);
        var game = engine.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        Assert.NotNull(game);
        Assert.Equal(4, engine.Preferences.GetInt(Preference.HowManyPlayers));
        engine.Shutdown();
    }
}
