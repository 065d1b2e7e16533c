using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>The lobby: shows the session code and the players, gives slot 1's phone the start view and leaves when it presses start.</summary>
public sealed class MainMenuManager : Behaviour
{
    public const string ObjectName = "Main Menu Manager";
    public static readonly string StartView = PhoneViews.Name(PhoneViews.Start);

    public AirInput? airInput1;
    public AirInput? airInput2;
    public AirInput? airInput3;
    public AirInput? airInput4;
    public AirInputManager? airInputManager;
    public SceneObject? onePlayerButton;
    public SceneObject? twoPlayerButton;
    public SceneObject? threePlayerButton;
    public SceneObject? fourPlayerButton;
    public Text? onePlayerButtonName;
    public Text? twoPlayerButtonName;
    public Text? threePlayerButtonName;
    public Text? fourPlayerButtonName;
    public Text? sessionCode;
    public Image? player1Photo;
    public Image? player2Photo;
    public Image? player3Photo;
    public Image? player4Photo;
    public Image? player1PhotoBorder;
    public Image? player2PhotoBorder;
    public Image? player3PhotoBorder;
    public Image? player4PhotoBorder;

    protected override void OnCreate()
    {
        airInputManager = LinkObjects.FindManager(Engine);
        (airInput1, airInput2, airInput3, airInput4) = LinkObjects.FindSlots(Engine);
        DefineOperation(nameof(OK), OK);
    }

    protected override void OnStart()
    {
        SendStartView();
        if (sessionCode != null)
        {
            sessionCode.Value = airInputManager?.sessionCode ?? "";
        }

        foreach (var button in new[] { onePlayerButton, twoPlayerButton, threePlayerButton, fourPlayerButton })
        {
            button?.SetActive(false);
        }

        foreach (var slot in new[] { airInput1, airInput2, airInput3, airInput4 })
        {
            if (slot != null)
            {
                slot.twoPlayersGame = false;
                slot.threePlayersGame = false;
                slot.fourPlayersGame = false;
            }
        }

        SoundManager.playerAudioSource?.Play();
        airInputManager?.ColorManager();
        ButtonNameManager();
    }

    protected override void OnUpdate()
    {
        if (airInputManager is { } link && (link.onConnectRun || link.onDisconnectRun))
        {
            // A master who left for good would leave the others unable to start: the next
            // phone moves up to slot 1 (and every phone after it one down), as the start does.
            if (airInput1 is { isControlledByPhone: false } && link.controllers.Count > 0)
            {
                link.CloseGaps();
                ButtonNameManager();
            }

            SendStartView();
            link.onConnectRun = false;
            link.onDisconnectRun = false;
        }

        if (airInput1 is { startGame: true } master)
        {
            master.startGame = false;
            OK();
        }
    }

    /// <summary>Rebuilds the four slot buttons from the slots.</summary>
    public void ButtonNameManager()
    {
        var slots = new[] { airInput1, airInput2, airInput3, airInput4 };
        var buttons = new[] { onePlayerButton, twoPlayerButton, threePlayerButton, fourPlayerButton };
        var names = new[] { onePlayerButtonName, twoPlayerButtonName, threePlayerButtonName, fourPlayerButtonName };
        var photos = new[] { player1Photo, player2Photo, player3Photo, player4Photo };
        var borders = new[] { player1PhotoBorder, player2PhotoBorder, player3PhotoBorder, player4PhotoBorder };
        for (var k = 0; k < slots.Length; k++)
        {
            if (slots[k] is not { } slot)
            {
                continue;
            }

            if (slot.isControlledByPhoneWithDeviceID == -1)
            {
                buttons[k]?.SetActive(false);
                continue;
            }

            buttons[k]?.SetActive(true);
            if (buttons[k]?.GetComponent<Image>() is { } tint)
            {
                tint.Color = slot.color;
            }

            if (borders[k] is { } border)
            {
                border.Color = slot.borderColor;
            }

            if (names[k] is { } name)
            {
                name.Value = slot.nickName;
            }

            if (photos[k] is { } photo)
            {
                photo.Sprite = slot.GetProfilePhoto();
            }
        }
    }

    /// <summary>Leaves the lobby: for the computer-player choice with fewer than four phones, else straight into a four-colour game.</summary>
    public void OK()
    {
        SoundManager.buttonAudioSource?.Play();

        // The game gives colours to slots 1..n; a freed slot among them would hand a phone's
        // colour to the computer and leave that phone out.
        airInputManager?.CloseGaps();
        if ((airInputManager?.getNumberOfActivePlayers() ?? 0) < 4)
        {
            Engine.LoadScreen(QuarloScreens.AIPlayers);
        }
        else
        {
            Engine.Preferences.SetInt(Preference.HowManyPlayers, 4);
            Engine.LoadScreen(QuarloScreens.Quarlo);
        }
    }

    private void SendStartView()
    {
        if (airInput1 is { } master)
        {
            airInputManager?.SetView(StartView, master.isControlledByPhoneWithDeviceID);
            master.view = 8;
        }
    }
}
