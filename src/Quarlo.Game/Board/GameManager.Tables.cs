using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Engine;

namespace Quarlo.Game.Board;

// The named per-pawn and per-colour fields, reached by index (PawnTable) so the game logic
// exists once. Pawn index: colour × 4 + pawn − 1, colours red, green, blue, yellow.
public sealed partial class GameManager
{
    internal ref int StepsOf(int pawn)
    {
        switch (pawn)
        {
            case 0: return ref redPlayer1Steps;
            case 1: return ref redPlayer2Steps;
            case 2: return ref redPlayer3Steps;
            case 3: return ref redPlayer4Steps;
            case 4: return ref greenPlayer1Steps;
            case 5: return ref greenPlayer2Steps;
            case 6: return ref greenPlayer3Steps;
            case 7: return ref greenPlayer4Steps;
            case 8: return ref bluePlayer1Steps;
            case 9: return ref bluePlayer2Steps;
            case 10: return ref bluePlayer3Steps;
            case 11: return ref bluePlayer4Steps;
            case 12: return ref yellowPlayer1Steps;
            case 13: return ref yellowPlayer2Steps;
            case 14: return ref yellowPlayer3Steps;
            case 15: return ref yellowPlayer4Steps;
            default: throw new ArgumentOutOfRangeException(nameof(pawn));
        }
    }

    internal ref SceneObject PawnObjectOf(int pawn)
    {
        switch (pawn)
        {
            case 0: return ref redPlayer1;
            case 1: return ref redPlayer2;
            case 2: return ref redPlayer3;
            case 3: return ref redPlayer4;
            case 4: return ref greenPlayer1;
            case 5: return ref greenPlayer2;
            case 6: return ref greenPlayer3;
            case 7: return ref greenPlayer4;
            case 8: return ref bluePlayer1;
            case 9: return ref bluePlayer2;
            case 10: return ref bluePlayer3;
            case 11: return ref bluePlayer4;
            case 12: return ref yellowPlayer1;
            case 13: return ref yellowPlayer2;
            case 14: return ref yellowPlayer3;
            case 15: return ref yellowPlayer4;
            default: throw new ArgumentOutOfRangeException(nameof(pawn));
        }
    }

    internal ref SceneObject BorderOf(int pawn)
    {
        switch (pawn)
        {
            case 0: return ref redPlayer1Border;
            case 1: return ref redPlayer2Border;
            case 2: return ref redPlayer3Border;
            case 3: return ref redPlayer4Border;
            case 4: return ref greenPlayer1Border;
            case 5: return ref greenPlayer2Border;
            case 6: return ref greenPlayer3Border;
            case 7: return ref greenPlayer4Border;
            case 8: return ref bluePlayer1Border;
            case 9: return ref bluePlayer2Border;
            case 10: return ref bluePlayer3Border;
            case 11: return ref bluePlayer4Border;
            case 12: return ref yellowPlayer1Border;
            case 13: return ref yellowPlayer2Border;
            case 14: return ref yellowPlayer3Border;
            case 15: return ref yellowPlayer4Border;
            default: throw new ArgumentOutOfRangeException(nameof(pawn));
        }
    }

    internal ref Button ButtonOf(int pawn)
    {
        switch (pawn)
        {
            case 0: return ref redPlayer1Button;
            case 1: return ref redPlayer2Button;
            case 2: return ref redPlayer3Button;
            case 3: return ref redPlayer4Button;
            case 4: return ref greenPlayer1Button;
            case 5: return ref greenPlayer2Button;
            case 6: return ref greenPlayer3Button;
            case 7: return ref greenPlayer4Button;
            case 8: return ref bluePlayer1Button;
            case 9: return ref bluePlayer2Button;
            case 10: return ref bluePlayer3Button;
            case 11: return ref bluePlayer4Button;
            case 12: return ref yellowPlayer1Button;
            case 13: return ref yellowPlayer2Button;
            case 14: return ref yellowPlayer3Button;
            case 15: return ref yellowPlayer4Button;
            default: throw new ArgumentOutOfRangeException(nameof(pawn));
        }
    }

    internal ref Vector3 YardPositionOf(int pawn)
    {
        switch (pawn)
        {
            case 0: return ref redPlayer1Pos;
            case 1: return ref redPlayer2Pos;
            case 2: return ref redPlayer3Pos;
            case 3: return ref redPlayer4Pos;
            case 4: return ref greenPlayer1Pos;
            case 5: return ref greenPlayer2Pos;
            case 6: return ref greenPlayer3Pos;
            case 7: return ref greenPlayer4Pos;
            case 8: return ref bluePlayer1Pos;
            case 9: return ref bluePlayer2Pos;
            case 10: return ref bluePlayer3Pos;
            case 11: return ref bluePlayer4Pos;
            case 12: return ref yellowPlayer1Pos;
            case 13: return ref yellowPlayer2Pos;
            case 14: return ref yellowPlayer3Pos;
            case 15: return ref yellowPlayer4Pos;
            default: throw new ArgumentOutOfRangeException(nameof(pawn));
        }
    }

    internal List<SceneObject> PathOf(int colour) => colour switch
    {
        PawnTable.Red => redMovementBlock,
        PawnTable.Green => greenMovementBlock,
        PawnTable.Blue => blueMovementBlock,
        _ => yellowMovementBlock,
    };

    internal ref int HomeCountOf(int colour)
    {
        switch (colour)
        {
            case PawnTable.Red: return ref totalRedInHouse;
            case PawnTable.Green: return ref totalGreenInHouse;
            case PawnTable.Blue: return ref totalBlueInHouse;
            default: return ref totalYellowInHouse;
        }
    }

    /// <summary>The overlay shown once the colour has finished.</summary>
    internal SceneObject OverlayOf(int colour) => colour switch
    {
        PawnTable.Red => redScreen,
        PawnTable.Green => greenScreen,
        PawnTable.Blue => blueScreen,
        _ => yellowScreen,
    };

    internal SceneObject FrameOf(int colour) => colour switch
    {
        PawnTable.Red => frameRed,
        PawnTable.Green => frameGreen,
        PawnTable.Blue => frameBlue,
        _ => frameYellow,
    };

    internal SceneObject InfoPanelOf(int colour) => colour switch
    {
        PawnTable.Red => redInfoPanel,
        PawnTable.Green => greenInfoPanel,
        PawnTable.Blue => blueInfoPanel,
        _ => yellowInfoPanel,
    };

    internal Text PercentOf(int colour) => colour switch
    {
        PawnTable.Red => redPercent,
        PawnTable.Green => greenPercent,
        PawnTable.Blue => bluePercent,
        _ => yellowPercent,
    };

    internal Image FillOf(int colour) => colour switch
    {
        PawnTable.Red => redFill,
        PawnTable.Green => greenFill,
        PawnTable.Blue => blueFill,
        _ => yellowFill,
    };

    internal Text NickNameOf(int colour) => colour switch
    {
        PawnTable.Red => redNickName,
        PawnTable.Green => greenNickName,
        PawnTable.Blue => blueNickName,
        _ => yellowNickName,
    };

    internal Image PhotoOf(int colour) => colour switch
    {
        PawnTable.Red => redPhoto,
        PawnTable.Green => greenPhoto,
        PawnTable.Blue => bluePhoto,
        _ => yellowPhoto,
    };

    /// <summary>The prize picture on the colour's panel.</summary>
    internal Image PrizeOf(int colour) => colour switch
    {
        PawnTable.Red => redPrize,
        PawnTable.Green => greenPrize,
        PawnTable.Blue => bluePrize,
        _ => yellowPrize,
    };

    /// <summary>The colour's entry in the final standings.</summary>
    internal Image PrizeProfileOf(int colour) => colour switch
    {
        PawnTable.Red => redPrizeProfile,
        PawnTable.Green => greenPrizeProfile,
        PawnTable.Blue => bluePrizeProfile,
        _ => yellowPrizeProfile,
    };

    /// <summary>The colour's place in the finishing order has been recorded.</summary>
    internal ref bool WinOf(int colour)
    {
        switch (colour)
        {
            case PawnTable.Red: return ref redWin;
            case PawnTable.Green: return ref greenWin;
            case PawnTable.Blue: return ref blueWin;
            default: return ref yellowWin;
        }
    }

    /// <summary>The prize picture for a place in the finishing order (0 first), or null past the third.</summary>
    internal Sprite? PrizeFor(int place) => place switch
    {
        0 => goldPrize,
        1 => silverPrize,
        2 => bronzePrize,
        _ => null,
    };

    /// <summary>Hint panel 0..2, by hint stage.</summary>
    internal SceneObject RulesPanelOf(int stage) => stage switch
    {
        0 => rulesPanel01,
        1 => rulesPanel02,
        _ => rulesPanel03,
    };

    /// <summary>Where the die stands for a colour: the three-colour spots with three colours, the others with two or four.</summary>
    internal SceneObject DiceSpotOf(int colour, int colours) => (colours == 3) switch
    {
        true => colour switch
        {
            PawnTable.Red => redDiceRollPos,
            PawnTable.Green => greenDiceRollPos,
            PawnTable.Blue => blueDiceRollPos,
            _ => yellowDiceRollPos,
        },
        false => colour switch
        {
            PawnTable.Red => redDiceRoll,
            PawnTable.Green => greenDiceRoll,
            PawnTable.Blue => blueDiceRoll,
            _ => yellowDiceRoll,
        },
    };

    internal SceneObject DieFaceOf(int face) => face switch
    {
        1 => dice1RollAnimation,
        2 => dice2RollAnimation,
        3 => dice3RollAnimation,
        4 => dice4RollAnimation,
        5 => dice5RollAnimation,
        _ => dice6RollAnimation,
    };

    /// <summary>Slot 1..4.</summary>
    internal AirInput SlotOf(int slot) => slot switch
    {
        1 => airInput1,
        2 => airInput2,
        3 => airInput3,
        _ => airInput4,
    };

    /// <summary>Slot flag pawn1..pawn4 by pawn number.</summary>
    private static ref bool PawnFlagOf(AirInput slot, int number)
    {
        switch (number)
        {
            case 1: return ref slot.pawn1;
            case 2: return ref slot.pawn2;
            case 3: return ref slot.pawn3;
            default: return ref slot.pawn4;
        }
    }
}
