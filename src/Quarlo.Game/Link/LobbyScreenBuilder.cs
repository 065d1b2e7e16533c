/*
 * Builds the lobby's objects once and hands the changeable ones to a MainMenuManager, which does
 * the work from then on. Each of the four places gets a fixed "Free seat" panel with a card over
 * it; the manager switches cards on and off and fills in their name, photo and colours from the
 * slots. The join panel is shared: the manager writes the session code, while JoinInfo receives
 * the address text and the QR image.
 */
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>The lobby "Main Menu": one card per occupied slot, how to join, and who starts.</summary>
public static class LobbyScreenBuilder
{
    /// <summary>
    /// Card sizes are tied to the centres set in Build: columns 620 apart and rows 340 apart leave
    /// a gap of 40 both ways, so a larger card needs new centres too.
    /// </summary>
    private const float CardWidth = 580;
    private const float CardHeight = 300;
    private const float PhotoSide = 190;

    public static void Build(ScreenContents contents)
    {
        var screen = contents.Add(Ui.Backdrop());
        screen.AddChild(Ui.Label("Title", "Players", -330, 410, 1180, 130, 110, bold: true));

        var manager = new MainMenuManager();
        // Index k stands for slot k + 1. The parts are gathered here because the manager has a
        // separate field for each player, assigned after the loop.
        var cards = new (SceneObject Button, Text Name, Image Photo, Image Border)[4];
        for (var k = 0; k < cards.Length; k++)
        {
            // Fills row by row: k = 0 and 1 go left and right in the top row, k = 2 and 3 in the
            // bottom row.
            var x = k % 2 == 0 ? -640f : -20f;
            var y = k < 2 ? 165f : -175f;
            // A free seat shows through where no card is shown.
            var seat = screen.AddChild(Ui.Panel($"Seat {k + 1}", x, y, CardWidth, CardHeight, Ui.Muted.WithAlpha(110), cornerRadius: 36));
            seat.GetComponent<Image>()!.Outline = 5;
            seat.AddChild(Ui.Label("Free seat", "Free seat", 0, 0, CardWidth - 40, 80, 52, colour: Ui.Muted.WithAlpha(170)));

            // A sibling of the seat, not its parent, so deactivating the card leaves the seat in
            // view. The colour given here lasts until ButtonNameManager tints the card with the
            // slot's own.
            var button = screen.AddChild(Ui.Panel($"Player {k + 1} Button", x, y, CardWidth, CardHeight, Board.Colours.Lobby[k].Slot, cornerRadius: 36));
            // Three nested discs sharing one centre: 234, 218 and 190 wide, which leaves a white
            // rim of 8 and a coloured border of 14 around the photo.
            var ring = button.AddChild(Ui.Panel($"Player {k + 1} Photo Ring", -165, 0, PhotoSide + 44, PhotoSide + 44, Color32.White, ImageShape.Ellipse));
            var border = ring.AddChild(Ui.Panel($"Player {k + 1} Photo Border", 0, 0, PhotoSide + 28, PhotoSide + 28, AirInput.FreshColor, ImageShape.Ellipse));
            var photo = border.AddChild(Ui.Panel($"Player {k + 1} Photo", 0, 0, PhotoSide, PhotoSide, Color32.White, ImageShape.Ellipse));
            // Room for the longest names a phone sends (16 letters) on up to three lines.
            var plate = button.AddChild(Ui.Panel($"Player {k + 1} Name Plate", 122, 0, 312, 176, new Color32(12, 16, 32, 220), cornerRadius: 22));
            var name = plate.AddChild(Ui.Label($"Player {k + 1} Name", "", 0, 0, 292, 160, 44, bold: true));
            cards[k] = (button, name.GetComponent<Text>()!, photo.GetComponent<Image>()!, border.GetComponent<Image>()!);
        }

        (manager.onePlayerButton, manager.onePlayerButtonName, manager.player1Photo, manager.player1PhotoBorder) = cards[0];
        (manager.twoPlayerButton, manager.twoPlayerButtonName, manager.player2Photo, manager.player2PhotoBorder) = cards[1];
        (manager.threePlayerButton, manager.threePlayerButtonName, manager.player3Photo, manager.player3PhotoBorder) = cards[2];
        (manager.fourPlayerButton, manager.fourPlayerButtonName, manager.player4Photo, manager.player4PhotoBorder) = cards[3];

        // True only while slot 1 plays red, the first lobby colour, since the manager takes the
        // start press from slot 1.
        screen.AddChild(Ui.Label("Who starts", "The red phone starts the game", -330, -420, 1180, 90, 64, bold: true, colour: Ui.Accent));

        var join = screen.AddChild(Ui.Panel("Join panel", 620, -20, 560, 960, Ui.Card));
        join.AddChild(Ui.Label("Join heading", "Join with your phone", 0, 420, 520, 70, 48, bold: true));
        var qrPanel = join.AddChild(Ui.Panel("QR code panel", 0, 165, 420, 420, Color32.White, cornerRadius: 18));
        var qr = qrPanel.AddChild(Ui.Panel("QR code", 0, 0, 380, 380, Color32.White, ImageShape.Rectangle));
        var address = join.AddChild(Ui.Label("Join address", "", 0, -100, 540, 60, 40, bold: true, colour: Ui.Accent));
        join.AddChild(Ui.Label("Code heading", "Code", 0, -200, 520, 60, 48, colour: Ui.Muted));
        var code = join.AddChild(Ui.Label("Session code", "", 0, -310, 540, 130, 110, bold: true, colour: Ui.Accent));
        manager.sessionCode = code.GetComponent<Text>();

        screen.AddComponent(new JoinInfo
        {
            addressText = address.GetComponent<Text>(),
            qrImage = qr.GetComponent<Image>(),
            qrPanel = qrPanel,
        });

        // The manager skips null fields silently, so a card missed in the wiring above raises no
        // error: it just stays visible as built.
        contents.Add(MainMenuManager.ObjectName).AddComponent(manager);
    }
}
