namespace Quarlo.Game.Link;

/// <summary>Keys of the settings kept between runs.</summary>
public static class Preference
{
    /// <summary>Total number of colours in play, computer players included.</summary>
    public const string HowManyPlayers = "howManyPlayers";
}
