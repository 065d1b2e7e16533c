using System.Globalization;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

// Finishing order, progress figures, hint panels and the players' name panels.
public sealed partial class GameManager
{
    /// <summary>The sum of a colour's four step counters with all four pawns home on 58-field paths.</summary>
    private const int FullWay = 4 * 58;

    /// <summary>Roll presses after which the second and the third hint come in.</summary>
    private const int SecondHintAt = 3;

    private const int ThirdHintAt = 6;

    /// <summary>
    /// Records the place of each colour whose finished overlay has newly come on, puts its prize
    /// on its panel and standings entry and shows the entry; once only one colour is left, shows
    /// the whole standings with the last place.
    /// </summary>
    private void winPositions()
    {
        foreach (var c in PawnTable.InPlay(4))
        {
            ref var won = ref WinOf(c);
            if (won || !OverlayOf(c).ActiveSelf)
            {
                continue;
            }

            var word = PawnTable.Colours[c].Word;
            if (!winnerList.Contains(word))
            {
                winnerList.Add(word);
            }

            if (PrizeFor(winnerList.IndexOf(word)) is { } prize)
            {
                PrizeOf(c).Sprite = prize;
                PrizeProfileOf(c).Sprite = prize;
            }

            Show(PrizeProfileOf(c));
            won = true;
        }

        var inPlay = PawnTable.InPlay(howManyPlayers);
        if (setLastPosition || inPlay.Length == 0 || winnerList.Count != inPlay.Length - 1)
        {
            return;
        }

        // The colour left over takes the next place on its standings entry only.
        var last = PrizeFor(inPlay.Length - 1);
        foreach (var c in inPlay)
        {
            if (last != null && !WinOf(c))
            {
                PrizeProfileOf(c).Sprite = last;
            }

            Show(PrizeProfileOf(c));
        }

        setLastPosition = true;
    }

    private static void Show(Image entry)
    {
        if (!entry.Object.ActiveSelf)
        {
            entry.Object.SetActive(true);
        }
    }

    /// <summary>Progress figures per colour in play: the share of the whole way its pawns have covered.</summary>
    public void PlayerPercentManager()
    {
        var inPlay = PawnTable.InPlay(howManyPlayers);
        foreach (var c in inPlay)
        {
            PercentOf(c).Value = ProgressText(StepSum(c));
        }

        foreach (var c in inPlay)
        {
            FillOf(c).FillAmount = ProgressShare(StepSum(c));
        }
    }

    /// <summary>"12.5% complete": one decimal in the current number format.</summary>
    internal static string ProgressText(int steps)
    {
        // Every move changes the figures shown, so all figures of 0 to FullWay steps are made
        // together the first time a number format is used (as the board loads), and a move's
        // first sight of a figure costs nothing. Only the decimal separator varies among them.
        var culture = CultureInfo.CurrentCulture;
        if (steps < 0 || steps > FullWay)
        {
            return FormatProgress(steps, culture);
        }

        var separator = culture.NumberFormat.NumberDecimalSeparator;
        var table = progressTexts;
        if (table.Separator != separator)
        {
            var texts = new string[FullWay + 1];
            for (var i = 0; i <= FullWay; i++)
            {
                texts[i] = FormatProgress(i, culture);
            }

            progressTexts = table = new ProgressTexts(separator, texts);
        }

        return table.Texts[steps];
    }

    private static string FormatProgress(int steps, CultureInfo culture) =>
        (ProgressShare(steps) * 100f).ToString("F1", culture) + "% complete";

    // Replaced whole when the separator changes, so figures of two formats never mix.
    private static ProgressTexts progressTexts = new("", []);

    private sealed record ProgressTexts(string Separator, string[] Texts);

    internal static float ProgressShare(int steps) => steps / (float)FullWay;

    /// <summary>True when the colour is in play and no phone holds the slot that plays it (its panel says so).</summary>
    internal bool PlayedByComputer(int colour)
    {
        var slot = PawnTable.SlotOf(colour, howManyPlayers);
        return slot > 0 && !SlotOf(slot).isControlledByPhone;
    }

    private int StepSum(int colour)
    {
        var sum = 0;
        for (var k = 1; k <= 4; k++)
        {
            sum += StepsOf(PawnTable.Pawn(colour, k));
        }

        return sum;
    }

    /// <summary>
    /// Hint panels: the first from the start, the second after three roll presses, the third
    /// after six. The stage only moves forward; each newer panel sends the earlier ones out.
    /// </summary>
    private void RulesManager()
    {
        var t = numberOfTurnsComplete;
        var s = rulesAnimationState;
        if (t >= SecondHintAt)
        {
            if (s == 0)
            {
                s = rulesAnimationState = 1;
            }

            if (t >= ThirdHintAt && s == 1)
            {
                s = rulesAnimationState = 2;
            }
        }

        if (s is < 0 or > 2)
        {
            return;
        }

        var current = RulesPanelOf(s).RequireComponent<RulesPanel>();
        if (current.enter)
        {
            return;
        }

        current.enter = true;
        for (var earlier = s - 1; earlier >= 0; earlier--)
        {
            RulesPanelOf(earlier).RequireComponent<RulesPanel>().enter = false;
        }
    }

    /// <summary>
    /// Fills each colour's name and photo from the slot that plays it; a finished colour keeps
    /// what its panel shows.
    /// </summary>
    public void SetNick()
    {
        var inPlay = PawnTable.InPlay(howManyPlayers);
        for (var i = 0; i < inPlay.Length; i++)
        {
            var c = inPlay[i];
            if (OverlayOf(c).ActiveSelf)
            {
                continue;
            }

            var slot = SlotOf(i + 1);
            NickNameOf(c).Value = slot.nickName;
            PhotoOf(c).Sprite = slot.GetProfilePhoto();
        }
    }
}
