using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>Names of the persistent objects the screens find at creation.</summary>
public static class LinkObjects
{
    public const string Manager = "AirInputManager";
    public const string Platform = "Controller Platform";
    public const string Sounds = "Sound Manager";

    /// <summary>Slots 1 to 4.</summary>
    public static readonly IReadOnlyList<string> Slots = ["ControllerOne", "ControllerTwo", "ControllerThree", "ControllerFour"];

    /// <summary>The link manager, or null when the start screen has not made it.</summary>
    public static AirInputManager? FindManager(Engine engine) => engine.Find(Manager)?.GetComponent<AirInputManager>();

    /// <summary>Slots 1 to 4 (each null when the start screen has not made it).</summary>
    public static (AirInput? One, AirInput? Two, AirInput? Three, AirInput? Four) FindSlots(Engine engine) =>
        (FindSlot(engine, 0), FindSlot(engine, 1), FindSlot(engine, 2), FindSlot(engine, 3));

    private static AirInput? FindSlot(Engine engine, int index) => engine.Find(Slots[index])?.GetComponent<AirInput>();
}
