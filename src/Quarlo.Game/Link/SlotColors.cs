using Quarlo.Platform.Engine;

namespace Quarlo.Game.Link;

/// <summary>A colour a slot can play: the code the phone is sent, the slot's colour and its darker border.</summary>
public sealed record SlotColor(string Name, string Code, Color32 Color, Color32 Border);

/// <summary>The four colours and which slot plays which, in the lobby and in games of 4, 3 and 2 colours.</summary>
public static class SlotColors
{
    public static readonly SlotColor Red = new("red", "#FF0000", new(255, 0, 0, 255), new(222, 0, 0, 255));
    public static readonly SlotColor Blue = new("blue", "#0000FF", new(0, 0, 255, 255), new(0, 0, 222, 255));
    public static readonly SlotColor Green = new("green", "#00FF00", new(0, 255, 0, 255), new(0, 222, 0, 255));
    public static readonly SlotColor Yellow = new("yellow", "#FFFF00", new(255, 255, 0, 255), new(222, 222, 0, 255));

    /// <summary>Slots 1-4 when a phone takes a slot and in the lobby.</summary>
    public static readonly IReadOnlyList<SlotColor> Lobby = [Red, Blue, Green, Yellow];

    private static readonly IReadOnlyList<SlotColor> Three = [Red, Blue, Yellow];
    private static readonly IReadOnlyList<SlotColor> Two = [Red, Green];

    /// <summary>The colours of slots 1..n in a game of <paramref name="colours"/> colours; null for any other count.</summary>
    public static IReadOnlyList<SlotColor>? ForGame(int colours) => colours switch
    {
        4 => Lobby,
        3 => Three,
        2 => Two,
        _ => null,
    };
}
