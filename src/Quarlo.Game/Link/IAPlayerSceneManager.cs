using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// "AIPlayers": offers slot 1's phone how many computer players to add, stores the total
/// number of colours and opens the game.
/// </summary>
public sealed class IAPlayerSceneManager : Behaviour
{
    /// <summary>Choices are taken only once the screen has been open this long (game time).</summary>
    public const float ChoiceDelay = 1.0f;

    public AirInput? airInput1;
    public AirInput? airInput2;
    public AirInput? airInput3;
    public AirInput? airInput4;
    public AirInputManager? airInputManager;
    public int numberOfHumanPlayers;
    public float waitTime;
    public bool presentation;
    public int presentationTurn;
    public SceneObject? buttonZero;
    public SceneObject? buttonOne;
    public SceneObject? buttonTwo;
    public SceneObject? buttonThree;

    // The phone that was shown the choice; a phone that takes slot 1 later is shown it too,
    // or nobody could go on once the first master has left.
    private int offeredDevice = -1;

    private delegate ref bool ChoiceFlag(AirInput slot);

    // The flag for adding k computer players, k = 0..3.
    private static readonly ChoiceFlag[] Choices =
    [
        s => ref s.zeroPlayer,
        s => ref s.moreOnePlayer,
        s => ref s.moreTwoPlayer,
        s => ref s.moreThreePlayer,
    ];

    protected override void OnCreate()
    {
        airInputManager = LinkObjects.FindManager(Engine);
        (airInput1, airInput2, airInput3, airInput4) = LinkObjects.FindSlots(Engine);
        DefineOperation(nameof(TwoPlayers), TwoPlayers);
        DefineOperation(nameof(ThreePlayers), ThreePlayers);
        DefineOperation(nameof(FourPlayers), FourPlayers);
    }

    protected override void OnStart()
    {
        waitTime = 0;
        numberOfHumanPlayers = airInputManager?.getNumberOfActivePlayers() ?? 0;
        presentation = false;
        presentationTurn = 0;
        offeredDevice = -1;
        var buttons = Buttons;
        for (var k = 0; k < buttons.Length; k++)
        {
            buttons[k]?.SetActive(false);
            if (numberOfHumanPlayers is >= 1 and <= 3)
            {
                buttons[k]?.GetComponent<Button>()?.Bind(Object, OperationFor(numberOfHumanPlayers + k));
            }
        }
    }

    protected override void OnUpdate()
    {
        waitTime += Engine.DeltaTime;
        if (!presentation)
        {
            Offer();
            presentation = true;
        }
        else if (numberOfHumanPlayers is >= 1 and <= 3
            && airInput1 is { isControlledByPhone: true } slot1
            && slot1.isControlledByPhoneWithDeviceID != offeredDevice)
        {
            SendOffer();
        }

        if (waitTime > ChoiceDelay && airInput1 is { } master && numberOfHumanPlayers is >= 1 and <= 3)
        {
            for (var k = FewestComputers(numberOfHumanPlayers); k <= 4 - numberOfHumanPlayers; k++)
            {
                ref var flag = ref Choices[k](master);
                if (flag)
                {
                    flag = false;
                    Object.RunOperation(OperationFor(numberOfHumanPlayers + k));
                    return;
                }
            }
        }
    }

    public void TwoPlayers() => Choose(2);

    public void ThreePlayers() => Choose(3);

    public void FourPlayers() => Choose(4);

    private SceneObject?[] Buttons => [buttonZero, buttonOne, buttonTwo, buttonThree];

    // One phone alone must add at least one computer player.
    private static int FewestComputers(int phones) => phones == 1 ? 1 : 0;

    private static string OperationFor(int colours) => colours switch
    {
        2 => nameof(TwoPlayers),
        3 => nameof(ThreePlayers),
        _ => nameof(FourPlayers),
    };

    private void Offer()
    {
        switch (numberOfHumanPlayers)
        {
            case <= 0:
                // Nobody could choose: back to the lobby to wait for a phone.
                Engine.LoadScreen(QuarloScreens.MainMenu);
                return;
            case >= 4:
                // Every colour has a phone: nothing to choose.
                Engine.Preferences.SetInt(Preference.HowManyPlayers, 4);
                Engine.LoadScreen(QuarloScreens.Quarlo);
                return;
        }

        var buttons = Buttons;
        for (var k = FewestComputers(numberOfHumanPlayers); k <= 4 - numberOfHumanPlayers; k++)
        {
            buttons[k]?.SetActive(true);
        }

        SendOffer();
    }

    private void SendOffer()
    {
        offeredDevice = airInput1?.isControlledByPhoneWithDeviceID ?? -1;
        airInputManager?.SetView(PhoneViews.Name(PhoneViews.ChoiceFor(numberOfHumanPlayers)), offeredDevice);
    }

    private void Choose(int colours)
    {
        SoundManager.buttonAudioSource?.Play();
        Engine.Preferences.SetInt(Preference.HowManyPlayers, colours);
        Engine.LoadScreen(QuarloScreens.Quarlo);
    }
}
