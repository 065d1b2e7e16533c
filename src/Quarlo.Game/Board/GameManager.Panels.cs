namespace Quarlo.Game.Board;

// Finishing order, progress figures, hint panels and the players' name panels.
public sealed partial class GameManager
{
    /// <summary>Finishing order and prizes.</summary>
    private void winPositions()
    {
    }

    /// <summary>Progress figures per colour.</summary>
    public void PlayerPercentManager()
    {
    }

    /// <summary>Hint panels.</summary>
    private void RulesManager()
    {
    }

    /// <summary>Player names and photos per colour.</summary>
    public void SetNick()
    {
    }
}
