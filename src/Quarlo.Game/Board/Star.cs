using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>A board field that lists the pawns standing on it (one entry per entry contact not yet matched by an exit).</summary>
public sealed class Star : Behaviour, ITriggerHandler
{
    public string starName = "";
    // Room for every pawn from the start, so pawns stepping on a field never grow the list.
    public List<string> playersHere = new(PawnTable.PawnCount);

    public void OnTriggerEnter(SceneObject other)
    {
        if (PawnTracker.IndexOfObjectName(other.Name) >= 0)
        {
            playersHere.Add(other.Name);
        }
    }

    public void OnTriggerExit(SceneObject other)
    {
        if (PawnTracker.IndexOfObjectName(other.Name) >= 0)
        {
            playersHere.Remove(other.Name);
        }
    }
}
