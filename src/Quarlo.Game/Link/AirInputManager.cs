using System.Text.Json.Nodes;
using Quarlo.Game.Board;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// Where the controller platform's events reach the game: gives each new phone the first free
/// slot, frees it when the phone leaves, hands phone messages to the sender's slot, writes the
/// views and colours the phones read, and raises the flags the screens poll.
/// </summary>
public sealed class AirInputManager : Behaviour
{
    public const string ViewKey = "view";
    public const string PlayerColorsKey = "playerColors";

    /// <summary>Size asked of the platform for profile pictures.</summary>
    public const int ProfilePictureSize = 512;

    public bool onReady;
    public bool onConnectRun;
    public bool onDisconnectRun;
    public SceneObject? controllerOne;
    public SceneObject? controllerTwo;
    public SceneObject? controllerThree;
    public SceneObject? controllerFour;
    public string sessionCode = "";
    public Dictionary<int, AirInput> controllers = new();

    /// <summary>The persistent object carrying <see cref="ControllerPlatformBehaviour"/>; set on the scene.</summary>
    public SceneObject? platformObject;

    private IControllerPlatform? platform;

    /// <summary>The platform found on <see cref="platformObject"/> at creation.</summary>
    public IControllerPlatform? Platform => platform;

    /// <summary>Slots 1 to 4 in order (null where a reference is missing).</summary>
    public AirInput?[] Slots =>
    [
        controllerOne?.GetComponent<AirInput>(),
        controllerTwo?.GetComponent<AirInput>(),
        controllerThree?.GetComponent<AirInput>(),
        controllerFour?.GetComponent<AirInput>(),
    ];

    protected override void OnCreate()
    {
        platform = platformObject?.GetComponent<ControllerPlatformBehaviour>()?.Platform;
        if (platform != null)
        {
            platform.Message += OnMessage;
            platform.Ready += OnReady;
            platform.GameEnded += OnGameEnd;
            platform.Connected += OnConnect;
            platform.Disconnected += OnDisconnect;
        }

        Engine.KeepAcrossLoads(Object);
    }

    protected override void OnStart()
    {
        onReady = false;
        onConnectRun = false;
        onDisconnectRun = false;
    }

    protected override void OnDestroyed()
    {
        if (platform == null || platformObject == null || platformObject.IsDestroyed)
        {
            return;
        }

        platform.Message -= OnMessage;
        platform.Ready -= OnReady;
        platform.Connected -= OnConnect;
        platform.Disconnected -= OnDisconnect;
        platform.GameEnded -= OnGameEnd;
    }

    public void OnReady(string code)
    {
        Engine.TimeScale = 1;
        platform!.SetCustomDeviceState(new JsonObject { [ViewKey] = new JsonObject(), [PlayerColorsKey] = new JsonObject() });
        platform.HideDefaultUI();
        sessionCode = code;
        foreach (var id in platform.GetControllerDeviceIds())
        {
            AddNewPlayer(id);
        }

        onReady = true;
    }

    public void OnConnect(int device)
    {
        AddNewPlayer(device);
        SetNick();
        onConnectRun = true;
    }

    public void OnDisconnect(int deviceID)
    {
        if (controllers.ContainsKey(deviceID))
        {
            foreach (var slot in Slots)
            {
                if (slot != null && slot.isControlledByPhoneWithDeviceID == deviceID)
                {
                    Free(slot);
                }
            }

            controllers.Remove(deviceID);
        }

        SetNick();
        onDisconnectRun = true;
    }

    public void OnMessage(int from, JsonNode data)
    {
        if (controllers.TryGetValue(from, out var slot) && data is JsonObject message
            && message.TryGetPropertyValue("data", out var inner) && inner != null)
        {
            slot.ButtonInput(data);
        }
    }

    public void OnGameEnd() => Engine.TimeScale = 0;

    /// <summary>The number of phones the platform lists as connected, with or without a slot.</summary>
    public int getNumberOfActivePlayers() => platform?.ControllerDeviceCount ?? 0;

    public void SendMessageToController(int device_id, string message) => platform?.SendMessage(device_id, JsonValue.Create(message));

    /// <summary>Tells one phone which view to show; -1 (a free slot) does nothing.</summary>
    public void SetView(string viewName, int deviceId)
    {
        if (deviceId != -1)
        {
            platform?.SetCustomDeviceStateEntry(ViewKey, deviceId, viewName);
        }
    }

    /// <summary>Tells one phone its colour code; -1 (a free slot) does nothing.</summary>
    public void SetColor(int deviceId, string colorRGBCode)
    {
        if (deviceId != -1)
        {
            platform?.SetCustomDeviceStateEntry(PlayerColorsKey, deviceId, colorRGBCode);
        }
    }

    /// <summary>Sets the device's entry of the state's "view" object (in place) and returns that object.</summary>
    public static JsonNode UpdatePlayerViewData(JsonNode oldGameState, int deviceId, string view) => DeviceStateEntries.Set(oldGameState, ViewKey, deviceId, view);

    /// <summary>Sets the device's entry of the state's "playerColors" object (in place) and returns that object.</summary>
    public static JsonNode UpdatePlayerColorData(JsonNode oldGameState, int deviceId, string colorName) => DeviceStateEntries.Set(oldGameState, PlayerColorsKey, deviceId, colorName);

    /// <summary>Recolours the slots for the current screen and sends the phones their colour codes.</summary>
    public void ColorManager()
    {
        var map = Engine.CurrentBuildIndex switch
        {
            1 => Colours.Lobby,
            2 => Colours.ForGame(Engine.Preferences.GetInt(Preference.HowManyPlayers)),
            _ => [],
        };

        var inLobby = Engine.CurrentBuildIndex == 1;
        var slots = Slots;
        for (var k = 0; k < map.Count && k < slots.Length; k++)
        {
            if (slots[k] is not { } slot || (!inLobby && !slot.isControlledByPhone))
            {
                continue;
            }

            var colour = map[k];
            SetColor(slot.isControlledByPhoneWithDeviceID, colour.Code);
            slot.color = colour.Slot;
            slot.borderColor = colour.SlotBorder;
        }
    }

    /// <summary>
    /// Moves the held slots down over free ones (slot 3's phone to slot 2 when slot 2 is free),
    /// so that the slots in play are 1..n. Run before a game is set up.
    /// </summary>
    public void CloseGaps()
    {
        var slots = Slots;
        var next = 0;
        for (var k = 0; k < slots.Length; k++)
        {
            if (slots[k] is not { isControlledByPhone: true } slot)
            {
                continue;
            }

            if (next != k && slots[next] is { } target)
            {
                var photoWasPending = slot.PhotoPending;
                target.TakeOverFrom(slot);
                controllers[target.isControlledByPhoneWithDeviceID] = target;
                Free(slot);
                if (photoWasPending)
                {
                    StartPhoto(target);
                }
            }

            next++;
        }

        ColorManager();
    }

    /// <summary>Refreshes the current screen's names and photos (the lobby's buttons or the game's panels).</summary>
    internal static void RefreshScreenPanels(Engine engine)
    {
        switch (engine.CurrentBuildIndex)
        {
            case 1:
                engine.Find(MainMenuManager.ObjectName)?.GetComponent<MainMenuManager>()?.ButtonNameManager();
                break;
            case 2:
                engine.Find(Board.GameManager.ObjectName)?.GetComponent<Board.GameManager>()?.SetNick();
                break;
        }
    }

    private void AddNewPlayer(int deviceID)
    {
        if (controllers.ContainsKey(deviceID))
        {
            return;
        }

        var slots = Slots;
        var index = Array.FindIndex(slots, s => s is { isControlledByPhone: false });
        if (index < 0)
        {
            return;
        }

        var slot = slots[index]!;
        controllers[deviceID] = slot;
        slot.isControlledByPhone = true;
        slot.isControlledByPhoneWithDeviceID = deviceID;
        slot.nickName = platform?.GetNickname(deviceID) ?? slot.defaultNickName;
        var colour = Colours.Lobby[index];
        slot.color = colour.Slot;
        slot.borderColor = colour.SlotBorder;
        StartPhoto(slot);

        platform?.SetCustomDeviceStateEntry(PlayerColorsKey, deviceID, colour.Code);
    }

    private void StartPhoto(AirInput slot)
    {
        var address = platform?.GetProfilePicture(slot.isControlledByPhoneWithDeviceID, ProfilePictureSize);
        if (string.IsNullOrEmpty(address))
        {
            // No picture to fetch: keep what the slot shows, and let no older download land.
            slot.ForgetPendingPhoto();
            return;
        }

        slot.StartRoutine(slot.DisplayUrlPicture(address));
    }

    private static void Free(AirInput slot)
    {
        slot.isControlledByPhoneWithDeviceID = -1;
        slot.isControlledByPhone = false;
        slot.nickName = slot.defaultNickName;
        slot.color = AirInput.FreedColor;
        slot.borderColor = AirInput.FreshColor;
        slot.profilePicture = slot.defaultProfilePicture;

        // A departed phone must not leave a button held or a download to land on the next phone.
        slot.ClearButtons();
        slot.ForgetPendingPhoto();
    }

    private void SetNick()
    {
        if (Engine.CurrentBuildIndex is 1 or 2)
        {
            ColorManager();
            RefreshScreenPanels(Engine);
        }
    }
}
