namespace Quarlo.Game.Board;

// The game manager's named per-colour and per-pawn scene fields, filled from the objects made
// for each colour. One block per colour, so each field is set by name in one place.
internal sealed partial class GameScreenComposer
{
    private void WireColours(GameManager m)
    {
        var red = parts[BoardLayout.Red];
        m.redMovementBlock = red.Path;
        m.redPlayer1 = red.Pawns[0];
        m.redPlayer2 = red.Pawns[1];
        m.redPlayer3 = red.Pawns[2];
        m.redPlayer4 = red.Pawns[3];
        m.redPlayer1Border = red.Borders[0];
        m.redPlayer2Border = red.Borders[1];
        m.redPlayer3Border = red.Borders[2];
        m.redPlayer4Border = red.Borders[3];
        m.redPlayer1Button = red.Buttons[0];
        m.redPlayer2Button = red.Buttons[1];
        m.redPlayer3Button = red.Buttons[2];
        m.redPlayer4Button = red.Buttons[3];
        m.redInfoPanel = red.InfoPanel;
        m.redNickName = red.NickName;
        m.redPhoto = red.Photo;
        m.redPercent = red.Percent;
        m.redFill = red.Fill;
        m.redPrize = red.Prize;
        m.redPrizeProfile = red.PrizeProfile;
        m.frameRed = red.Frame;
        m.redScreen = red.FinishedOverlay;
        m.redDiceRoll = red.DiceSpot;
        m.redDiceRollPos = red.DiceSpotThreeColours;

        var blue = parts[BoardLayout.Blue];
        m.blueMovementBlock = blue.Path;
        m.bluePlayer1 = blue.Pawns[0];
        m.bluePlayer2 = blue.Pawns[1];
        m.bluePlayer3 = blue.Pawns[2];
        m.bluePlayer4 = blue.Pawns[3];
        m.bluePlayer1Border = blue.Borders[0];
        m.bluePlayer2Border = blue.Borders[1];
        m.bluePlayer3Border = blue.Borders[2];
        m.bluePlayer4Border = blue.Borders[3];
        m.bluePlayer1Button = blue.Buttons[0];
        m.bluePlayer2Button = blue.Buttons[1];
        m.bluePlayer3Button = blue.Buttons[2];
        m.bluePlayer4Button = blue.Buttons[3];
        m.blueInfoPanel = blue.InfoPanel;
        m.blueNickName = blue.NickName;
        m.bluePhoto = blue.Photo;
        m.bluePercent = blue.Percent;
        m.blueFill = blue.Fill;
        m.bluePrize = blue.Prize;
        m.bluePrizeProfile = blue.PrizeProfile;
        m.frameBlue = blue.Frame;
        m.blueScreen = blue.FinishedOverlay;
        m.blueDiceRoll = blue.DiceSpot;
        m.blueDiceRollPos = blue.DiceSpotThreeColours;

        var green = parts[BoardLayout.Green];
        m.greenMovementBlock = green.Path;
        m.greenPlayer1 = green.Pawns[0];
        m.greenPlayer2 = green.Pawns[1];
        m.greenPlayer3 = green.Pawns[2];
        m.greenPlayer4 = green.Pawns[3];
        m.greenPlayer1Border = green.Borders[0];
        m.greenPlayer2Border = green.Borders[1];
        m.greenPlayer3Border = green.Borders[2];
        m.greenPlayer4Border = green.Borders[3];
        m.greenPlayer1Button = green.Buttons[0];
        m.greenPlayer2Button = green.Buttons[1];
        m.greenPlayer3Button = green.Buttons[2];
        m.greenPlayer4Button = green.Buttons[3];
        m.greenInfoPanel = green.InfoPanel;
        m.greenNickName = green.NickName;
        m.greenPhoto = green.Photo;
        m.greenPercent = green.Percent;
        m.greenFill = green.Fill;
        m.greenPrize = green.Prize;
        m.greenPrizeProfile = green.PrizeProfile;
        m.frameGreen = green.Frame;
        m.greenScreen = green.FinishedOverlay;
        m.greenDiceRoll = green.DiceSpot;
        m.greenDiceRollPos = green.DiceSpotThreeColours;

        var yellow = parts[BoardLayout.Yellow];
        m.yellowMovementBlock = yellow.Path;
        m.yellowPlayer1 = yellow.Pawns[0];
        m.yellowPlayer2 = yellow.Pawns[1];
        m.yellowPlayer3 = yellow.Pawns[2];
        m.yellowPlayer4 = yellow.Pawns[3];
        m.yellowPlayer1Border = yellow.Borders[0];
        m.yellowPlayer2Border = yellow.Borders[1];
        m.yellowPlayer3Border = yellow.Borders[2];
        m.yellowPlayer4Border = yellow.Borders[3];
        m.yellowPlayer1Button = yellow.Buttons[0];
        m.yellowPlayer2Button = yellow.Buttons[1];
        m.yellowPlayer3Button = yellow.Buttons[2];
        m.yellowPlayer4Button = yellow.Buttons[3];
        m.yellowInfoPanel = yellow.InfoPanel;
        m.yellowNickName = yellow.NickName;
        m.yellowPhoto = yellow.Photo;
        m.yellowPercent = yellow.Percent;
        m.yellowFill = yellow.Fill;
        m.yellowPrize = yellow.Prize;
        m.yellowPrizeProfile = yellow.PrizeProfile;
        m.frameYellow = yellow.Frame;
        m.yellowScreen = yellow.FinishedOverlay;
        m.yellowDiceRoll = yellow.DiceSpot;
        m.yellowDiceRollPos = yellow.DiceSpotThreeColours;
    }
}
