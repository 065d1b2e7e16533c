using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>
/// One of the four colours: every way the game names, places and paints it, in one row.
/// </summary>
/// <param name="Index">Its place in the per-pawn and per-colour tables: red 0, green 1, blue 2, yellow 3.</param>
/// <param name="Turn">Its turn value ("RED").</param>
/// <param name="Title">"Red", as in object names ("Red Player 1", "Red House RedSpot1").</param>
/// <param name="Quarter">Quarter turns clockwise from red's corner, the order of the start fields along the track: red 0, blue 1, green 2, yellow 3.</param>
/// <param name="SignX">Sign of its x shift off a field's centre (and the side of the board it sits on).</param>
/// <param name="SignY">Sign of its y shift off a field's centre.</param>
/// <param name="Code">The colour code its phone is sent.</param>
/// <param name="Slot">Its slot's colour on the big screen.</param>
/// <param name="SlotBorder">The darker border of its slot.</param>
/// <param name="Main">Its colour on the board and the game screen's panels.</param>
/// <param name="Light">Its pale shade (yard, fields).</param>
/// <param name="Deep">Its dark shade (rims, shadows).</param>
/// <param name="Ink">Text drawn on <paramref name="Main"/>.</param>
public sealed record Colour(
    int Index,
    string Turn,
    string Title,
    int Quarter,
    float SignX,
    float SignY,
    string Code,
    Color32 Slot,
    Color32 SlotBorder,
    Color32 Main,
    Color32 Light,
    Color32 Deep,
    Color32 Ink)
{
    // The names below are made once: a walking pawn compares them at every field it enters.

    /// <summary>"red", as in field names of the game manager ("redMovementBlock").</summary>
    public string Word { get; } = Title.ToLowerInvariant();

    /// <summary>On every field of its home column ("Red House").</summary>
    public string House { get; } = Title + " House";

    /// <summary>On the first field of its home column only ("RedSpot1").</summary>
    public string HomeEntry { get; } = Title + "Spot1";

    /// <summary>The last mover's name prefix ("RED PLAYER").</summary>
    public string Mover { get; } = Turn + " PLAYER";

    /// <summary>
    /// Corner of the board and the screen the colour sits in (−1 left / bottom, +1 right / top):
    /// the same signs as its shift off a field's centre, so on a shared field each pawn leans
    /// towards its own corner.
    /// </summary>
    public Vector2 Corner => new(SignX, SignY);

    public override string ToString() => Title;
}

/// <summary>The four colours, and which of them play, slot by slot, with two, three and four colours.</summary>
public static class Colours
{
    public static readonly Colour Red = new(0, "RED", "Red", 0, -1, -1, "#FF0000", new(255, 0, 0, 255), new(222, 0, 0, 255), new(222, 49, 56), new(255, 205, 205), new(150, 20, 30), Color32.White);
    public static readonly Colour Green = new(1, "GREEN", "Green", 2, +1, +1, "#00FF00", new(0, 255, 0, 255), new(0, 222, 0, 255), new(34, 168, 84), new(200, 240, 210), new(12, 105, 48), Color32.White);
    public static readonly Colour Blue = new(2, "BLUE", "Blue", 1, -1, +1, "#0000FF", new(0, 0, 255, 255), new(0, 0, 222, 255), new(32, 112, 224), new(200, 222, 255), new(14, 60, 150), Color32.White);
    public static readonly Colour Yellow = new(3, "YELLOW", "Yellow", 3, +1, -1, "#FFFF00", new(255, 255, 0, 255), new(222, 222, 0, 255), new(250, 196, 20), new(255, 240, 185), new(170, 120, 0), new(60, 45, 0));

    /// <summary>By <see cref="Colour.Index"/>.</summary>
    public static readonly IReadOnlyList<Colour> All = [Red, Green, Blue, Yellow];

    /// <summary>Slots 1-4 in the lobby (and whenever a phone takes a slot), and in a game of four colours.</summary>
    public static readonly IReadOnlyList<Colour> Lobby = [Red, Blue, Green, Yellow];

    private static readonly IReadOnlyList<Colour> Three = [Red, Blue, Yellow];
    private static readonly IReadOnlyList<Colour> Two = [Red, Green];
    private static readonly IReadOnlyList<Colour> None = [];

    /// <summary>The colours of slots 1..n in a game of <paramref name="colours"/> colours, which is also the turn order; empty for any other count.</summary>
    public static IReadOnlyList<Colour> ForGame(int colours) => colours switch
    {
        4 => Lobby,
        3 => Three,
        2 => Two,
        _ => None,
    };
}
