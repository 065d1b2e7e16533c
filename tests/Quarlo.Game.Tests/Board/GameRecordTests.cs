/*
 * Plays seeded games with scripted phones and compares a text log of each with a stored one, line
 * by line. In every pass Play lets Press act for the phones, steps the engine, then compares the
 * game's state with the values it last saw and logs the differences. The seed, the order of
 * presses and steps, and the order of the checks all shape the text, so altering any of them can
 * change every record. A missing record, or QUARLO_RECORD=1, makes the test write the file and
 * fail.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Quarlo.Game.Board;

namespace Quarlo.Game.Tests.Board;

/// <summary>
/// Whole seeded games on the real game screen, recorded move by move (throws, moves, captures,
/// finishing places and every view sent) and compared with the record kept beside this file.
/// Any change of the game's results shows here. Set QUARLO_RECORD=1 to write the records anew.
/// </summary>
public sealed class GameRecordTests
{
    public static TheoryData<string, int, int, int, string> Games => new()
    {
        // name, colours, phones, seed, phone changes ("at resolution n: -slot" leaves, "+" joins)
        { "two-phones", 2, 2, 31, "" },
        { "three-phones", 3, 3, 32, "" },
        { "four-phones", 4, 4, 33, "" },
        { "one-phone-two-colours", 2, 1, 34, "" },
        { "one-phone-three-colours", 3, 1, 35, "" },
        { "one-phone-four-colours", 4, 1, 36, "" },
        { "joins-and-leaves", 4, 3, 37, "8:-2 16:+ 30:-3 40:+ 41:+" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_seeded_game_plays_exactly_as_recorded(string name, int colours, int phones, int seed, string changes)
    {
        var record = Play(colours, phones, seed, changes);
        var path = RecordPath(name);
        if (Environment.GetEnvironmentVariable("QUARLO_RECORD") == "1" || !File.Exists(path))
        {
            // WriteAllText creates the file but not its folder, so Records must exist. The failure
            // that follows keeps a newly written record from passing unnoticed.
            File.WriteAllText(path, record);
            Assert.Fail($"wrote {path}; check it in and run again");
        }

        // Play writes bare "\n", while a checkout may turn the stored file's line ends into
        // "\r\n", so those are made equal first.
        var expected = File.ReadAllText(path).ReplaceLineEndings("\n").Split('\n');
        var actual = record.Split('\n');
        for (var i = 0; i < Math.Max(expected.Length, actual.Length); i++)
        {
            var e = i < expected.Length ? expected[i] : "(end)";
            var a = i < actual.Length ? actual[i] : "(end)";
            Assert.True(e == a, $"line {i + 1} of {name}: expected \"{e}\", got \"{a}\"");
        }
    }

    /// <summary>
    /// CallerFilePath is the path of this source file at compile time, so records are read and
    /// written in the source tree, not in the build output.
    /// </summary>
    private static string RecordPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Records", name + ".txt");

    private static string Play(int colours, int phones, int seed, string changes)
    {
        var rig = new BoardRig(colours, phones, seed, frameTime: 0.05, gameScreen: GameScreen.Build);
        var game = rig.Game;
        var inPlay = PawnTable.InPlay(colours);
        var log = new StringBuilder();
        // Zero is the yard, so a pawn's first exit is logged as 0->1.
        var steps = new int[16];
        var views = new Dictionary<string, string>();
        // Index of the first command not yet looked at; the platform's list keeps growing and is
        // read on from here each pass.
        var commandsSeen = 0;
        var lastThrow = 0;
        var winners = 0;
        var devices = rig.Phones.ToList();
        // Turns "8:-2" into At 8 and Change "-2". An empty string yields no entries, so the plan
        // is empty.
        var plan = changes.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => (At: int.Parse(c[..c.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture), Change: c[(c.IndexOf(':') + 1)..]))
            .ToList();
        var resolutions = 0;
        var afterEnd = int.MaxValue;

        // Until the game is complete, then a few seconds more for the last place and the end views.
        for (var frame = 0; frame < afterEnd; frame++)
        {
            // Counts passes of this loop; Press steps the engine too, so more engine frames than
            // this may have run.
            Assert.True(frame < 200_000, "the game did not end");
            if (!game.gameCompleted)
            {
                Press(rig, game, inPlay);
                // Moved forward on every pass until the game completes, then left alone. If pass
                // 900 is the last to start with the game open, the loop ends before pass 960,
                // about three seconds of game time at 0.05 a frame.
                afterEnd = frame + 60;
            }

            rig.Step();

            if (game.selectDiceNumAnimation != lastThrow)
            {
                // A drop to 0 is remembered but not logged, so 4, then 0, then 4 gives two throw
                // lines, while an unchanged face gives none.
                lastThrow = game.selectDiceNumAnimation;
                if (lastThrow != 0)
                {
                    log.Append("throw ").Append(game.playerTurn).Append(' ').Append(lastThrow).Append('\n');
                }
            }

            for (var pawn = 0; pawn < 16; pawn++)
            {
                var now = game.StepsOf(pawn);
                if (now != steps[pawn])
                {
                    // A pawn goes back to 0 only by capture, so the new value alone tells the two
                    // apart: 12->0 is a capture, 12->15 a move.
                    log.Append(now == 0 ? "capture " : "move ").Append(PawnTable.MoverName(pawn)).Append(' ')
                        .Append(steps[pawn]).Append("->").Append(now).Append('\n');
                    steps[pawn] = now;
                }
            }

            for (; winners < game.winnerList.Count; winners++)
            {
                log.Append("place ").Append(winners + 1).Append(' ').Append(game.winnerList[winners]).Append('\n');
            }

            for (; commandsSeen < rig.Platform.Commands.Count; commandsSeen++)
            {
                var command = rig.Platform.Commands[commandsSeen];
                const string prefix = "SetProperty view ";
                // Other commands are passed over; what follows the prefix is a JSON object from
                // device to view name.
                if (!command.StartsWith(prefix, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var (device, view) in JsonNode.Parse(command[prefix.Length..])!.AsObject())
                {
                    var name = view!.GetValue<string>();
                    // A view sent again unchanged leaves no line, so the record holds changes of
                    // view and not the number of sends.
                    if (!views.TryGetValue(device, out var was) || was != name)
                    {
                        views[device] = name;
                        log.Append("view ").Append(device).Append(' ').Append(name).Append('\n');
                    }
                }
            }

            if (game.Resolutions != resolutions)
            {
                resolutions = game.Resolutions;
                // The turn is read after the move was resolved, so this names the colour that
                // plays next.
                log.Append("end of move ").Append(resolutions).Append(", turn ").Append(game.playerTurn).Append('\n');
                foreach (var (at, change) in plan.Where(p => p.At == resolutions))
                {
                    if (change.StartsWith('-'))
                    {
                        var slot = int.Parse(change[1..], System.Globalization.CultureInfo.InvariantCulture);
                        // Plans name a slot, whereas the platform and the log need the device, so
                        // it is looked up before the phone is disconnected.
                        var device = rig.Slot(slot).isControlledByPhoneWithDeviceID;
                        rig.Platform.DisconnectPhone(device);
                        log.Append("phone ").Append(device).Append(" leaves\n");
                    }
                    else
                    {
                        var device = rig.Platform.ConnectPhone();
                        log.Append("phone ").Append(device).Append(" joins\n");
                    }
                }
            }
        }

        log.Append("completed\n");
        return log.ToString();
    }

    /// <summary>Every phone: roll on the roll view while its colour is on turn, else its first marked pawn on the pawn view.</summary>
    private static void Press(BoardRig rig, GameManager game, int[] inPlay)
    {
        // Slot n plays the nth colour in play, so slots beyond the number of colours are not
        // visited.
        for (var slot = 1; slot <= inPlay.Length; slot++)
        {
            var each = rig.Slot(slot);
            if (!each.isControlledByPhone)
            {
                continue;
            }

            var device = each.isControlledByPhoneWithDeviceID;
            var colour = inPlay[slot - 1];
            var view = rig.Platform.ViewOf(device);
            if (view == "view-1" && game.diceStop && game.playerTurn == PawnTable.Colours[colour].Turn)
            {
                rig.Platform.Press(device, BoardRig.Roll, true);
                // The frame between press and release lets the game see the button down. It also
                // moves the game on, so the slots after this one act on the newer state.
                rig.Step();
                rig.Platform.Press(device, BoardRig.Roll, false);
            }
            else if (view == "view-2")
            {
                // Zero when no border is lit, in which case the phone does nothing in this pass.
                var marked = Enumerable.Range(1, 4).FirstOrDefault(k => game.BorderOf(PawnTable.Pawn(colour, k)).ActiveSelf);
                if (marked > 0)
                {
                    rig.Platform.Press(device, BoardRig.PawnElement(marked), true);
                    rig.Step();
                    rig.Platform.Press(device, BoardRig.PawnElement(marked), false);
                }
            }
        }
    }
}
