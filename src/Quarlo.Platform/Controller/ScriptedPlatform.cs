using System.Text.Json.Nodes;

namespace Quarlo.Platform.Controller;

/// <summary>
/// In-process controller platform for tests: the test connects and disconnects phones and
/// sends their messages; the game's commands are recorded for the test to read.
/// Events queue exactly as on the network platform and reach the game on dispatch.
/// </summary>
public sealed class ScriptedPlatform : ControllerPlatformBase
{
    private readonly SortedDictionary<int, Phone> phones = new();
    private JsonNode? screenState;
    private int nextDeviceId = 1;

    public ScriptedPlatform(string sessionCode = "123456") => Code = sessionCode;

    public string Code { get; }

    /// <summary>Every command the game issued, in order, as readable text ("SetProperty view {...}").</summary>
    public List<string> Commands { get; } = new();

    /// <summary>Advert requests the game made.</summary>
    public int AdvertRequests { get; private set; }

    public bool DefaultUIHidden { get; private set; }

    /// <summary>When set, an advert request is answered at once with shown and then complete(true).</summary>
    public bool AnswerAdverts { get; set; } = true;

    public List<(int DeviceId, JsonNode? Data)> SentMessages { get; } = new();

    /// <summary>Queues ready. Phones connected before ready are listed by then but raise no connect of their own.</summary>
    public void BecomeReady() => EnqueueReady(Code);

    /// <summary>Adds a phone (next device id unless given) and queues its connect unless <paramref name="silent"/>.</summary>
    public int ConnectPhone(string nickname = "", int? deviceId = null, bool silent = false)
    {
        var id = deviceId ?? nextDeviceId;
        nextDeviceId = Math.Max(nextDeviceId, id + 1);
        phones[id] = new Phone(string.IsNullOrEmpty(nickname) ? $"Player {id}" : nickname);
        if (!silent)
        {
            EnqueueConnect(id);
        }

        return id;
    }

    public void DisconnectPhone(int deviceId)
    {
        phones.Remove(deviceId);
        EnqueueDisconnect(deviceId);
    }

    /// <summary>Queues a raw message from a device.</summary>
    public void Send(int deviceId, JsonNode message) => EnqueueMessage(deviceId, message);

    /// <summary>Queues a button message in the phone page's form.</summary>
    public void Press(int deviceId, string element, bool pressed = true) =>
        EnqueueMessage(deviceId, new JsonObject { ["element"] = element, ["data"] = new JsonObject { ["pressed"] = pressed } });

    public void EndGame() => EnqueueGameEnd();

    public void RaiseAdvertShown() => EnqueueAdvertShown();

    public void RaiseAdvertComplete(bool shown) => EnqueueAdvertComplete(shown);

    /// <summary>The view name the screen state gives a device, or null.</summary>
    public string? ViewOf(int deviceId) => screenState?["view"]?[deviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)]?.GetValue<string>();

    /// <summary>The colour code the screen state gives a device, or null.</summary>
    public string? ColorOf(int deviceId) => screenState?["playerColors"]?[deviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)]?.GetValue<string>();

    /// <summary>Sets the address returned for a device's picture (null: none).</summary>
    public void SetPictureAddress(int deviceId, string? address) => phones[deviceId] = phones[deviceId] with { Picture = address };

    public override IReadOnlyList<int> GetControllerDeviceIds() => phones.Keys.ToList();

    public override string? GetNickname(int deviceId) => phones.TryGetValue(deviceId, out var p) ? p.Nickname : null;

    public override string? GetProfilePicture(int deviceId, int size) =>
        phones.TryGetValue(deviceId, out var p) ? (p.Picture ?? $"scripted://picture/{deviceId}?size={size}") : null;

    public override JsonNode? GetCustomDeviceState(int deviceId = 0) => deviceId == 0 ? screenState?.DeepClone() : null;

    public override void SetCustomDeviceState(JsonNode? state)
    {
        screenState = state?.DeepClone();
        Commands.Add("SetState " + (state?.ToJsonString() ?? "null"));
    }

    public override void SetCustomDeviceStateProperty(string key, JsonNode? value)
    {
        screenState ??= new JsonObject();
        screenState[key] = value?.DeepClone();
        Commands.Add($"SetProperty {key} {value?.ToJsonString() ?? "null"}");
    }

    public override void HideDefaultUI()
    {
        DefaultUIHidden = true;
        Commands.Add("HideDefaultUI");
    }

    public override void ShowAd()
    {
        AdvertRequests++;
        Commands.Add("ShowAd");
        if (AnswerAdverts)
        {
            EnqueueAdvertShown();
            EnqueueAdvertComplete(true);
        }
    }

    public override void SendMessage(int deviceId, JsonNode? data)
    {
        SentMessages.Add((deviceId, data?.DeepClone()));
        Commands.Add($"Message {deviceId} {data?.ToJsonString() ?? "null"}");
    }

    private sealed record Phone(string Nickname, string? Picture = null);
}
