namespace Quarlo.Game.Board;

// The computer opponents: the turn driver and the move choice for colours without a phone.
public sealed partial class GameManager
{
    /// <summary>The computer opponents' turn driver.</summary>
    public void AiManager()
    {
    }
}
