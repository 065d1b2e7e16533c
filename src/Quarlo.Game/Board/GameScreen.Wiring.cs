/*
 * Copies references from each colour's ColourParts into the manager's indexed slots in one pass.
 * Compose calls it last, because a part whose builder has not run by then would reach the manager
 * as null.
 */
namespace Quarlo.Game.Board;

// The game manager's per-colour and per-pawn scene state, filled from the objects made for each
// colour through the manager's indexed accessors (PawnTable's colour order).
internal sealed partial class GameScreenComposer
{
    private void WireColours(GameManager m)
    {
        for (var c = 0; c < PawnTable.Colours.Count; c++)
        {
            var title = PawnTable.Colours[c].Title;
            // Matched by title, so the two colour lists need not share an order; Single throws
            // when a title has no match or more than one.
            var part = parts[BoardLayout.Colours.Single(b => b.Title == title)];
            m.PathOf(c) = part.Path;
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(c, k);
                m.PawnObjectOf(pawn) = part.Pawns[k - 1];
                m.BorderOf(pawn) = part.Borders[k - 1];
                m.ButtonOf(pawn) = part.Buttons[k - 1];
            }

            m.InfoPanelOf(c) = part.InfoPanel;
            m.NickNameOf(c) = part.NickName;
            m.PhotoOf(c) = part.Photo;
            m.PercentOf(c) = part.Percent;
            m.FillOf(c) = part.Fill;
            m.PrizeOf(c) = part.Prize;
            m.PrizeProfileOf(c) = part.PrizeProfile;
            m.FrameOf(c) = part.Frame;
            m.OverlayOf(c) = part.FinishedOverlay;
            // The second argument is the number of colours in play.
            m.DiceSpotOf(c, 4) = part.DiceSpot;
            m.DiceSpotOf(c, 3) = part.DiceSpotThreeColours;
        }
    }
}
