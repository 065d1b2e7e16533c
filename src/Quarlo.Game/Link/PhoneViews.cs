using System.Globalization;

namespace Quarlo.Game.Link;

/// <summary>
/// The phones' controller views by number, and the ids of their buttons as the phone page
/// builds them ("view-N-section-0-element-k"). Every view and element the game sends or reads
/// is named here.
/// </summary>
public static class PhoneViews
{
    public const int Wait = 0;
    public const int Roll = 1;
    public const int Pawns = 2;
    public const int YesNo = 3;
    public const int Pause = 4;

    /// <summary>The computer-player choice for one phone; with the game over, slots 2 and up get it too.</summary>
    public const int OneHumanChoice = 5;

    public const int TwoHumansChoice = 6;
    public const int ThreeHumansChoice = 7;
    public const int Start = 8;

    private static readonly string[] Names = Enumerable.Range(0, 9).Select(v => "view-" + v.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The view's name as the phones read it ("view-3").</summary>
    public static string Name(int view) => view >= 0 && view < Names.Length ? Names[view] : "view-" + view.ToString(CultureInfo.InvariantCulture);

    /// <summary>The computer-player choice offered to slot 1 with this many phones (1-3).</summary>
    public static int ChoiceFor(int phones) => OneHumanChoice - 1 + phones;

    /// <summary>The id of button <paramref name="element"/> (from 0) of a view.</summary>
    public static string Element(int view, int element) =>
        string.Create(CultureInfo.InvariantCulture, $"view-{view}-section-0-element-{element}");
}
