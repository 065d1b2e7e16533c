/*
 * Lays out the screen's fixed labels and four count buttons, then hands the buttons to
 * IAPlayerSceneManager, which hides them at start, binds their operations and shows those that
 * suit the number of phones.
 */
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>The computer-player count screen "AIPlayers": four choice buttons, of which the manager shows those that fit.</summary>
public static class ComputerPlayersScreenBuilder
{
    // As the phone words its buttons: a count of computer players.
    private static readonly string[] Captions = ["computer players", "computer player", "computer players", "computer players"];

    public static void Build(ScreenContents contents)
    {
        var screen = contents.Add(Ui.Backdrop());
        screen.AddChild(Ui.Label("Title", "Computer players", 0, 390, 1600, 130, 110, bold: true));
        screen.AddChild(Ui.Label("Prompt", "How many computer players? Choose on the red phone.", 0, 270, 1700, 80, 56, colour: Ui.Muted));

        var row = screen.AddChild(new SceneObject("Choices"));
        // The row overwrites the X of each shown button as it updates: two 380-wide buttons with a
        // gap of 60 span 820, so their centres land at -220 and 220.
        row.AddComponent(new CentreRow { spacing = 60 });
        var buttons = new SceneObject[4];
        for (var k = 0; k < buttons.Length; k++)
        {
            var button = row.AddChild(Ui.Panel($"Button {k}", 0, -20, 380, 340, Ui.Card, cornerRadius: 36));
            button.AddComponent(new Button());
            button.AddChild(Ui.Label("Count", k.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 40, 360, 160, 120, bold: true, colour: Ui.Accent));
            button.AddChild(Ui.Label("Caption", Captions[k], 0, -95, 360, 100, 44));
            buttons[k] = button;
        }

        screen.AddChild(Ui.Label("Hint", "The game has a colour for each phone and each computer player.", 0, -330, 1700, 80, 52, colour: Ui.Muted));

        // The order matters: the manager binds button k to phones + k colours, so with two phones
        // buttonOne opens a three-colour game, and swapped entries would contradict the counts
        // printed on them.
        contents.Add("AIPlayers Manager").AddComponent(new IAPlayerSceneManager
        {
            buttonZero = buttons[0],
            buttonOne = buttons[1],
            buttonTwo = buttons[2],
            buttonThree = buttons[3],
        });
    }
}
