using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>
/// A pawn's field tracking: records the name of the last field (tag "Blocks") the pawn's
/// trigger shape entered and plays the safe-house sound on its own colour's house fields.
/// The recorded names are class-wide, one per pawn class, in one table.
/// </summary>
public abstract class PawnTracker : Behaviour, ITriggerHandler
{
    public const string NoField = "none";
    public const string FieldTag = "Blocks";

    // Class-wide for the run: every engine starts with all sixteen at "none".
    private static readonly RunLocal<string[]> FieldNames = new(() => Enumerable.Repeat(NoField, PawnTable.PawnCount).ToArray());
    private static readonly string[] ObjectNames = Enumerable.Range(0, PawnTable.PawnCount).Select(PawnTable.ObjectName).ToArray();

    private protected PawnTracker(int pawn) => Pawn = pawn;

    /// <summary>0..15: colour × 4 + pawn − 1 (red, green, blue, yellow).</summary>
    internal int Pawn { get; }

    internal static ref string FieldName(int pawn) => ref FieldNames.Value[pawn];

    /// <summary>Index of a pawn by its object name ("Red Player 1"), or −1.</summary>
    internal static int IndexOfObjectName(string name) => Array.IndexOf(ObjectNames, name);

    // The pawns of colours not in play stay hidden and never start, so the name is also
    // cleared at creation: every game begins with all sixteen at "none".
    protected override void OnCreate() => FieldNames.Value[Pawn] = NoField;

    protected override void OnStart() => FieldNames.Value[Pawn] = NoField;

    public void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != FieldTag)
        {
            return;
        }

        FieldNames.Value[Pawn] = other.Name;
        if (other.Name.Contains(PawnTable.Colours[PawnTable.ColourOf(Pawn)].House, StringComparison.Ordinal))
        {
            SoundManager.safeHouseAudioSource?.Play();
        }
    }

    public void OnTriggerExit(SceneObject other)
    {
    }
}

// One line per pawn class: each names its class-wide field over the shared table.
public sealed class RedPlayerOne() : PawnTracker(0) { public static string redPlayerOneColName { get => FieldName(0); set => FieldName(0) = value; } }
public sealed class RedPlayerTwo() : PawnTracker(1) { public static string redPlayerTwoColName { get => FieldName(1); set => FieldName(1) = value; } }
public sealed class RedPlayerThree() : PawnTracker(2) { public static string redPlayerThreeColName { get => FieldName(2); set => FieldName(2) = value; } }
public sealed class RedPlayerFour() : PawnTracker(3) { public static string redPlayerFourColName { get => FieldName(3); set => FieldName(3) = value; } }
public sealed class GreenPlayerTwo() : PawnTracker(5) { public static string greenPlayerTwoColName { get => FieldName(5); set => FieldName(5) = value; } }
public sealed class GreenPlayerThree() : PawnTracker(6) { public static string greenPlayerThreeColName { get => FieldName(6); set => FieldName(6) = value; } }
public sealed class GreenPlayerFour() : PawnTracker(7) { public static string greenPlayerFourColName { get => FieldName(7); set => FieldName(7) = value; } }
public sealed class BluePlayerOne() : PawnTracker(8) { public static string bluePlayerOneColName { get => FieldName(8); set => FieldName(8) = value; } }
public sealed class BluePlayerTwo() : PawnTracker(9) { public static string bluePlayerTwoColName { get => FieldName(9); set => FieldName(9) = value; } }
public sealed class BluePlayerThree() : PawnTracker(10) { public static string bluePlayerThreeColName { get => FieldName(10); set => FieldName(10) = value; } }
public sealed class BluePlayerFour() : PawnTracker(11) { public static string bluePlayerFourColName { get => FieldName(11); set => FieldName(11) = value; } }
public sealed class YellowPlayerOne() : PawnTracker(12) { public static string yellowPlayerOneColName { get => FieldName(12); set => FieldName(12) = value; } }
public sealed class YellowPlayerTwo() : PawnTracker(13) { public static string yellowPlayerTwoColName { get => FieldName(13); set => FieldName(13) = value; } }
public sealed class YellowPlayerThree() : PawnTracker(14) { public static string yellowPlayerThreeColName { get => FieldName(14); set => FieldName(14) = value; } }
public sealed class YellowPlayerFour() : PawnTracker(15) { public static string yellowPlayerFourColName { get => FieldName(15); set => FieldName(15) = value; } }

/// <summary>Green pawn 1 also marks that the screen has started (nothing reads it).</summary>
public sealed class GreenPlayerOne() : PawnTracker(4)
{
    public bool startField;

    public static string greenPlayerOneColName { get => FieldName(4); set => FieldName(4) = value; }

    protected override void OnStart()
    {
        startField = true;
        base.OnStart();
    }
}
