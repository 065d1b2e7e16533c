namespace Quarlo.Game.Link;

/// <summary>Names of the persistent objects the screens find at creation.</summary>
public static class LinkObjects
{
    public const string Manager = "AirInputManager";
    public const string Platform = "Controller Platform";
    public const string Sounds = "Sound Manager";

    /// <summary>Slots 1 to 4.</summary>
    public static readonly IReadOnlyList<string> Slots = ["ControllerOne", "ControllerTwo", "ControllerThree", "ControllerFour"];
}
