using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// One player slot ("ControllerOne" .. "ControllerFour"): which phone holds it, the player's
/// name, photo and colours, the last recorded view and the button flags phone messages set.
/// </summary>
public sealed class AirInput : Behaviour
{
    /// <summary>Colour of a slot that never held a phone.</summary>
    public static readonly Color32 FreshColor = new(44, 44, 44, 255);

    /// <summary>Colour of a slot whose phone left.</summary>
    public static readonly Color32 FreedColor = new(127, 127, 127, 255);

    public bool twoPlayersGame;
    public bool threePlayersGame;
    public bool fourPlayersGame;
    public bool rollTheDice;
    public bool yes;
    public bool no;
    public bool pause;
    public bool zeroPlayer;
    public bool moreOnePlayer;
    public bool moreTwoPlayer;
    public bool moreThreePlayer;
    public bool startGame;
    public bool pawn1;
    public bool pawn2;
    public bool pawn3;
    public bool pawn4;
    public bool press;
    public bool isControlledByPhone;
    public bool aiGoPlay;
    public int isControlledByPhoneWithDeviceID;
    public int view;
    public string nickName = "";
    public string defaultNickName = "";
    public Picture profilePicture = SlotDefaults.Picture;
    public Picture defaultProfilePicture = SlotDefaults.Picture;
    public Color32 color = FreshColor;
    public Color32 borderColor = FreshColor;

    // Bumped by every new download and whenever the slot's phone changes, so a download that
    // finishes late never lands on someone else's photo.
    private int photoTicket;

    private delegate ref bool FlagOf(AirInput slot);

    private enum Rule
    {
        /// <summary>True from press to release.</summary>
        Follow,

        /// <summary>Set by a press; only the screen that acts on it clears it.</summary>
        SetOnPress,

        /// <summary>Follows the button, but only while the slot's recorded view is the roll view.</summary>
        Roll,
    }

    private static readonly Dictionary<string, (FlagOf Flag, Rule Rule)> Elements = new(StringComparer.Ordinal)
    {
        [PhoneViews.Element(PhoneViews.OneHumanChoice, 0)] = (s => ref s.moreOnePlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.OneHumanChoice, 1)] = (s => ref s.moreTwoPlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.OneHumanChoice, 2)] = (s => ref s.moreThreePlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.TwoHumansChoice, 0)] = (s => ref s.zeroPlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.TwoHumansChoice, 1)] = (s => ref s.moreOnePlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.TwoHumansChoice, 2)] = (s => ref s.moreTwoPlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.ThreeHumansChoice, 0)] = (s => ref s.zeroPlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.ThreeHumansChoice, 1)] = (s => ref s.moreOnePlayer, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.Roll, 0)] = (s => ref s.rollTheDice, Rule.Roll),
        [PhoneViews.Element(PhoneViews.Pawns, 0)] = (s => ref s.pawn1, Rule.Follow),
        [PhoneViews.Element(PhoneViews.Pawns, 1)] = (s => ref s.pawn2, Rule.Follow),
        [PhoneViews.Element(PhoneViews.Pawns, 2)] = (s => ref s.pawn3, Rule.Follow),
        [PhoneViews.Element(PhoneViews.Pawns, 3)] = (s => ref s.pawn4, Rule.Follow),
        [PhoneViews.Element(PhoneViews.YesNo, 0)] = (s => ref s.yes, Rule.Follow),
        [PhoneViews.Element(PhoneViews.YesNo, 1)] = (s => ref s.no, Rule.Follow),
        [PhoneViews.Element(PhoneViews.Pause, 0)] = (s => ref s.pause, Rule.SetOnPress),
        [PhoneViews.Element(PhoneViews.Start, 0)] = (s => ref s.startGame, Rule.Follow),
    };

    /// <summary>Every button id a slot decodes; the phone page must offer each of them.</summary>
    public static IReadOnlyCollection<string> ReadElements => Elements.Keys;

    /// <summary>True while a photo download for the slot's current phone is under way.</summary>
    internal bool PhotoPending { get; private set; }

    protected override void OnCreate() => Engine.KeepAcrossLoads(Object);

    protected override void OnStart()
    {
        pause = false;
        yes = false;
        no = false;
        twoPlayersGame = false;
        threePlayersGame = false;
        fourPlayersGame = false;
        rollTheDice = false;
        pawn1 = false;
        pawn2 = false;
        pawn3 = false;
        pawn4 = false;
        aiGoPlay = false;
        press = false;
        isControlledByPhone = false;
        isControlledByPhoneWithDeviceID = -1;
    }

    /// <summary>Decodes one phone message ({"element": id, "data": {"pressed": bool}}) into this slot's flags.</summary>
    public void ButtonInput(JsonNode data)
    {
        if (data is not JsonObject message
            || !TryGetText(message, "element", out var element)
            || !Elements.TryGetValue(element, out var entry)
            || !TryGetPressed(message, out var pressed))
        {
            return;
        }

        if (entry.Rule == Rule.Roll && view != PhoneViews.Roll)
        {
            return;
        }

        ref var flag = ref entry.Flag(this);
        if (entry.Rule == Rule.SetOnPress)
        {
            flag |= pressed;
        }
        else
        {
            flag = pressed;
        }

        press = pressed;
    }

    /// <summary>The routine that downloads the picture at <paramref name="url"/> into <see cref="profilePicture"/>; start it on this slot.</summary>
    public IEnumerator DisplayUrlPicture(string url)
    {
        var ticket = ++photoTicket;
        PhotoPending = true;
        var download = Engine.Pictures.Load(url, Engine.MainThread);
        yield return download;

        if (ticket != photoTicket)
        {
            // The phone that asked for it has left (or a newer download replaced it).
            yield break;
        }

        PhotoPending = false;
        if (download.Picture is { } picture)
        {
            profilePicture = picture;
        }

        AirInputManager.RefreshScreenPanels(Engine);
    }

    public void DisplayDefaultPicture(Picture texture) => profilePicture = texture;

    /// <summary>A new sprite over the whole photo, centred, 100 pixels per unit.</summary>
    public Sprite GetProfilePhoto() => Sprite.Whole(profilePicture);

    /// <summary>Clears every button flag and the held-button mark.</summary>
    internal void ClearButtons()
    {
        rollTheDice = yes = no = pause = startGame = false;
        zeroPlayer = moreOnePlayer = moreTwoPlayer = moreThreePlayer = false;
        pawn1 = pawn2 = pawn3 = pawn4 = false;
        press = false;
    }

    /// <summary>Drops any download still running for the slot's previous phone.</summary>
    internal void ForgetPendingPhoto()
    {
        photoTicket++;
        PhotoPending = false;
    }

    /// <summary>Takes over the phone, identity, view and buttons of <paramref name="from"/>.</summary>
    internal void TakeOverFrom(AirInput from)
    {
        ForgetPendingPhoto();
        isControlledByPhone = from.isControlledByPhone;
        isControlledByPhoneWithDeviceID = from.isControlledByPhoneWithDeviceID;
        nickName = from.nickName;
        profilePicture = from.profilePicture;
        color = from.color;
        borderColor = from.borderColor;
        view = from.view;
        rollTheDice = from.rollTheDice;
        yes = from.yes;
        no = from.no;
        pause = from.pause;
        startGame = from.startGame;
        zeroPlayer = from.zeroPlayer;
        moreOnePlayer = from.moreOnePlayer;
        moreTwoPlayer = from.moreTwoPlayer;
        moreThreePlayer = from.moreThreePlayer;
        pawn1 = from.pawn1;
        pawn2 = from.pawn2;
        pawn3 = from.pawn3;
        pawn4 = from.pawn4;
        press = from.press;
    }

    /// <summary>Decodes a button message once, without a slot and on any thread, so the first press's frame does not compile the decoding.</summary>
    public static void PrepareButtonInput()
    {
        if (JsonNode.Parse("""{"element":"","data":{"pressed":true}}""") is JsonObject sample && TryGetText(sample, "element", out var element))
        {
            _ = Elements.TryGetValue(element, out _);
            _ = TryGetPressed(sample, out _);
        }
    }

    private static bool TryGetText(JsonObject message, string key, out string text)
    {
        text = "";
        return message.TryGetPropertyValue(key, out var node)
            && node is JsonValue value
            && value.GetValueKind() == JsonValueKind.String
            && value.TryGetValue(out text!);
    }

    private static bool TryGetPressed(JsonObject message, out bool pressed)
    {
        pressed = false;
        if (!message.TryGetPropertyValue("data", out var data) || data is not JsonObject inner
            || !inner.TryGetPropertyValue("pressed", out var node) || node is not JsonValue value)
        {
            return false;
        }

        var kind = value.GetValueKind();
        if (kind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return false;
        }

        pressed = kind == JsonValueKind.True;
        return true;
    }
}
