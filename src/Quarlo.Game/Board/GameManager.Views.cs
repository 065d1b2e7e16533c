using System.Collections;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

// The phones' views, pause, leave confirmation, game completion and adverts.
public sealed partial class GameManager
{
    /// <summary>Seconds between the game's completion and the completed-game screen.</summary>
    public const double CompletedScreenDelay = 1.5;

    private static readonly WaitSeconds CompletedScreenWait = new(CompletedScreenDelay);

    private const int WaitView = PhoneViews.Wait;
    private const int RollView = PhoneViews.Roll;
    private const int PawnView = PhoneViews.Pawns;
    private const int PauseView = PhoneViews.Pause;
    private const int CompletedView = PhoneViews.OneHumanChoice;

    /// <summary>
    /// Seconds a held button holds back the views. A view must not change under a finger, but a
    /// finger resting on the glass (or a phone that died mid-press) must not stop every phone.
    /// </summary>
    public const double PressHoldLimit = 1.0;

    // Real seconds each slot's button has been held, by slot − 1.
    private readonly double[] heldFor = new double[4];

    /// <summary>Sends the views of the current phase when they are due (never while a button is held, up to <see cref="PressHoldLimit"/>).</summary>
    public void ViewManager()
    {
        for (var slot = 1; slot <= 4; slot++)
        {
            if (SlotOf(slot).press && heldFor[slot - 1] <= PressHoldLimit)
            {
                return;
            }
        }

        var choosing = ColourChoosing();
        if (choosing >= 0)
        {
            if (airInputManager.onConnectRun || airInputManager.onDisconnectRun)
            {
                airInputManager.onConnectRun = airInputManager.onDisconnectRun = false;
                changeView = false;
            }

            if (changeView)
            {
                return;
            }

            SendTurnViews(choosing, PawnView);
            changeView = true;
            return;
        }

        changeView = false;
        if (airInputManager.onConnectRun || airInputManager.onDisconnectRun)
        {
            finishTurn = true;
            airInputManager.onConnectRun = airInputManager.onDisconnectRun = false;
        }

        if (!finishTurn)
        {
            return;
        }

        var turn = TurnColour();
        if (turn >= 0)
        {
            // Between a throw and the end of its move the turn is only provisional and the die
            // is locked: the colour waits, and the end of the move sends the roll views.
            SendTurnViews(turn, diceStop ? RollView : WaitView);
        }

        finishTurn = false;
    }

    /// <summary>The first colour (red, green, blue, yellow) with a marked pawn, or −1 in the roll phase.</summary>
    private int ColourChoosing()
    {
        foreach (var c in PawnTable.MarkOrder)
        {
            for (var k = 1; k <= 4; k++)
            {
                if (BorderOf(PawnTable.Pawn(c, k)).ActiveSelf)
                {
                    return c;
                }
            }
        }

        return -1;
    }

    /// <summary>Counts how long each slot's button has been held, in real time (a pause does not stop a finger).</summary>
    private void TrackHeldButtons()
    {
        for (var slot = 1; slot <= 4; slot++)
        {
            heldFor[slot - 1] = SlotOf(slot).press ? heldFor[slot - 1] + Engine.UnscaledDeltaTime : 0;
        }
    }

    /// <summary>"view-3" to slot 1 and "view-<paramref name="viewId"/>" to the other slots in play; records nothing.</summary>
    public void PauseGameSetView(int viewId)
    {
        var name = ViewName(viewId);
        if (howManyPlayers is < 2 or > 4)
        {
            return;
        }

        if (airInput1.isControlledByPhone)
        {
            airInputManager.SetView(PhoneViews.Name(PhoneViews.YesNo), airInput1.isControlledByPhoneWithDeviceID);
        }

        for (var slot = 2; slot <= howManyPlayers; slot++)
        {
            var each = SlotOf(slot);
            if (each.isControlledByPhone)
            {
                airInputManager.SetView(name, each.isControlledByPhoneWithDeviceID);
            }
        }
    }

    /// <summary>Slot 1's pause (taken once its button is released), and yes/no while paused.</summary>
    public void PauseManager()
    {
        if (airInput1.pause && !airInput1.press)
        {
            PauseGameSetView(WaitView);
            pausePanel.SetActive(true);
            pausedByMaster = true;
            airInput1.pause = false;
        }

        if (!pause)
        {
            return;
        }

        Engine.TimeScale = 0;
        if (airInput1.yes)
        {
            airInput1.yes = false;
            areYouSurePanel.SetActive(true);
            return;
        }

        if (airInput1.no)
        {
            pausedByMaster = false;
            if (!pause)
            {
                Engine.TimeScale = 1;
            }

            airInputManager.onConnectRun = true;
            pausePanel.SetActive(false);
            airInput1.no = false;
            ViewManager();
        }
    }

    /// <summary>The leave confirmation: yes leaves to the lobby, no returns to the pause.</summary>
    private void AreYouSureManager()
    {
        if (!areYouSurePanel.ActiveSelf)
        {
            return;
        }

        if (airInput1.yes)
        {
            Engine.TimeScale = 1;
            airInput1.yes = false;
            PauseGameSetView(WaitView);
            Engine.LoadScreen(QuarloScreens.MainMenu);
            return;
        }

        if (airInput1.no)
        {
            airInput1.no = false;
            areYouSurePanel.SetActive(false);
        }
    }

    /// <summary>Once the game is complete: the end views once, then slot 1's play again (yes) or leave (no).</summary>
    public void GameCompletedView()
    {
        if (!setGameCompletedView)
        {
            PauseGameSetView(CompletedView);
            setGameCompletedView = true;
        }

        if (airInput1.yes)
        {
            airInput1.yes = false;
            Engine.LoadScreen(QuarloScreens.Quarlo);
            return;
        }

        if (airInput1.no)
        {
            PauseGameSetView(CompletedView);
            airInput1.no = false;
            Engine.LoadScreen(QuarloScreens.MainMenu);
        }
    }

    private IEnumerator GameCompletedRoutine()
    {
        yield return CompletedScreenWait;
        gameCompletedScreen.SetActive(true);
    }

    public void yesGameCompleted()
    {
        SoundManager.buttonAudioSource?.Play();
        Engine.LoadScreen(QuarloScreens.Quarlo);
    }

    public void noGameCompleted()
    {
        SoundManager.buttonAudioSource?.Play();
        Engine.LoadScreen(QuarloScreens.MainMenu);
    }

    /// <summary>Asks for an advert after every ten throws.</summary>
    public void AdManager()
    {
        if (numberOfTurns > 9)
        {
            numberOfTurns = 0;
            platform?.ShowAd();
        }
    }

    private void OnAdShow() => pausedByAdvert = true;

    // The advert's end lifts only the advert's own pause, whether or not the platform says it
    // was shown; a pause slot 1 took meanwhile stays.
    private void OnAdComplete(bool adWasShown)
    {
        if (!pausedByAdvert)
        {
            return;
        }

        pausedByAdvert = false;
        if (!pause)
        {
            Engine.TimeScale = 1;
        }
    }

    /// <summary>
    /// A phone that joins or leaves while the game is paused, in the leave confirmation or
    /// completed gets that state's views again (slot 1 needs "view-3" to go on).
    /// </summary>
    private void ResendHeldViews()
    {
        if (!airInputManager.onConnectRun && !airInputManager.onDisconnectRun)
        {
            return;
        }

        if (pausedByMaster || areYouSurePanel.ActiveSelf)
        {
            PauseGameSetView(WaitView);
        }
        else if (gameCompleted)
        {
            PauseGameSetView(CompletedView);
        }
        else
        {
            return;
        }

        airInputManager.onConnectRun = airInputManager.onDisconnectRun = false;
    }

    /// <summary>The turn views with <paramref name="colour"/> acting: its slot <paramref name="view"/>, slot 1 the pause view, the rest wait.</summary>
    private void SendTurnViews(int colour, int view)
    {
        var acting = PawnTable.SlotOf(colour, howManyPlayers);
        if (acting == 0)
        {
            return;
        }

        for (var slot = 1; slot <= howManyPlayers; slot++)
        {
            SendView(slot, slot == acting ? view : slot == 1 ? PauseView : WaitView);
        }
    }

    /// <summary>Sends a view to a slot holding a phone and records it there.</summary>
    private void SendView(int slot, int view)
    {
        var each = SlotOf(slot);
        if (!each.isControlledByPhone)
        {
            return;
        }

        each.view = view;
        airInputManager.SetView(ViewName(view), each.isControlledByPhoneWithDeviceID);
    }

    private static string ViewName(int view) => PhoneViews.Name(view);
}
