/*
 * Creates the link objects that later screens look up by name, then the visible joining
 * instructions. Order matters: the link manager needs the platform object and the four slots, and
 * LoadingManager needs the link manager. Once running, LoadingManager polls the link manager every
 * update and opens the lobby when it is ready and at least one phone is active.
 */
using Quarlo.Platform.Controller;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// The start screen: the persistent link objects (platform, link manager, four slots, sounds)
/// and how to join, with a QR code and the session code, while it waits for the first phone.
/// </summary>
public static class StartScreenBuilder
{
    public static void Build(ScreenContents contents, IControllerPlatform platform)
    {
        var platformObject = contents.Add(LinkObjects.Platform);
        platformObject.AddComponent(new ControllerPlatformBehaviour(platform));

        var slots = new SceneObject[4];
        for (var k = 0; k < slots.Length; k++)
        {
            // The name is the key FindSlots searches for, so index 0 must stay the same slot here,
            // in controllerOne below and in the lobby's airInput1.
            slots[k] = contents.Add(LinkObjects.Slots[k]);
            slots[k].AddComponent(new AirInput { defaultNickName = SlotDefaults.NickNames[k], nickName = SlotDefaults.NickNames[k] });
        }

        var managerObject = contents.Add(LinkObjects.Manager);
        var manager = managerObject.AddComponent(new AirInputManager
        {
            platformObject = platformObject,
            controllerOne = slots[0],
            controllerTwo = slots[1],
            controllerThree = slots[2],
            controllerFour = slots[3],
        });

        // Under the persistent link manager, so every screen has the six sources.
        var sounds = managerObject.AddChild(new SceneObject(LinkObjects.Sounds));
        // The clips are computed here, during the build; SoundManager.OnStart later wraps each in
        // an audio source and publishes it. The pawn tick in playerAudioClip is also what the
        // lobby plays on opening.
        sounds.AddComponent(new SoundManager
        {
            buttonAudioClip = SoundSynth.ButtonClick(),
            dismissalAudioClip = SoundSynth.Capture(),
            diceAudioClip = SoundSynth.DieRattle(),
            winAudioClip = SoundSynth.WinFanfare(),
            safeHouseAudioClip = SoundSynth.HouseChime(),
            playerAudioClip = SoundSynth.PawnStep(),
        });

        var screen = contents.Add(Ui.Backdrop());
        screen.AddChild(Ui.Label("Title", "Quarlo", 0, 420, 1400, 140, 120, bold: true));
        screen.AddChild(Ui.Label("Subtitle", "Your phone is the controller", 0, 318, 1400, 70, 52, colour: Ui.Muted));

        var steps = screen.AddChild(Ui.Panel("How to join", -330, -20, 1060, 560, Ui.Card));
        steps.AddChild(Ui.Label("Step 1", "1.  Join the same Wi-Fi as this screen", 0, 200, 960, 70, 48, align: TextAlign.Left));
        steps.AddChild(Ui.Label("Step 2", "2.  Scan the code, or open", 0, 110, 960, 70, 48, align: TextAlign.Left));
        var address = steps.AddChild(Ui.Label("Join address", "", 0, 30, 960, 80, 60, bold: true, colour: Ui.Accent, align: TextAlign.Left));
        steps.AddChild(Ui.Label("Step 3", "3.  Enter the code", 0, -60, 960, 70, 48, align: TextAlign.Left));
        // Shows an ellipsis until a code is written. Here JoinInfo is given this text as codeText,
        // whereas in the lobby the manager fills it.
        var code = steps.AddChild(Ui.Label("Session code", "…", 0, -180, 960, 150, 120, bold: true, colour: Ui.Accent));

        var qrPanel = screen.AddChild(Ui.Panel("QR code panel", 560, -20, 520, 560, Color32.White));
        // Raised by 30 to make room for the caption: the code spans -200 to 260 and the caption
        // -270 to -210.
        var qr = qrPanel.AddChild(Ui.Panel("QR code", 0, 30, 460, 460, Color32.White, ImageShape.Rectangle));
        // Dark text, because the default Ink would hardly show on the white panel.
        qrPanel.AddChild(Ui.Label("Scan to join", "Scan to join", 0, -240, 480, 60, 44, bold: true, colour: Ui.Background));

        screen.AddChild(Ui.Label("Waiting", "Waiting for the first phone…", 0, -420, 1600, 90, 64, bold: true));

        screen.AddComponent(new JoinInfo
        {
            addressText = address.GetComponent<Text>(),
            codeText = code.GetComponent<Text>(),
            qrImage = qr.GetComponent<Image>(),
            qrPanel = qrPanel,
        });

        var loading = contents.Add("Loading Manager");
        // Passed directly rather than found by name. With a null manager the update condition
        // never holds and the start screen would stay up.
        loading.AddComponent(new LoadingManager { airInputManager = manager });
    }
}
