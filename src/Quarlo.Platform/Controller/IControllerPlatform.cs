using System.Text.Json.Nodes;

namespace Quarlo.Platform.Controller;

/// <summary>
/// The screen's link to the phones. Events may be raised on any thread by an implementation,
/// but reach subscribers only through <see cref="DispatchPending"/>, which the platform's scene
/// object calls on the main thread once per frame, in arrival order.
/// Queries and commands are meant for use after <see cref="Ready"/>.
/// </summary>
public interface IControllerPlatform
{
    /// <summary>The platform is listening; the argument is the session code players type in.</summary>
    event Action<string>? Ready;

    /// <summary>A phone joined (or came back after its grace period ran out).</summary>
    event Action<int>? Connected;

    /// <summary>A phone left for good.</summary>
    event Action<int>? Disconnected;

    /// <summary>A phone sent a JSON message (device id, message).</summary>
    event Action<int, JsonNode>? Message;

    /// <summary>The platform ended the session.</summary>
    event Action? GameEnded;

    /// <summary>An advert is now on screen.</summary>
    event Action? AdvertShown;

    /// <summary>The advert request is finished; the argument tells whether an advert was shown.</summary>
    event Action<bool>? AdvertCompleted;

    /// <summary>True once <see cref="Ready"/> has been dispatched.</summary>
    bool IsReady { get; }

    /// <summary>The session code, or null before ready.</summary>
    string? SessionCode { get; }

    /// <summary>
    /// Addresses a phone can open to join (without the code), best first; empty when the
    /// platform has no address of its own to offer.
    /// </summary>
    IReadOnlyList<string> JoinAddresses { get; }

    /// <summary>
    /// The links a phone opens to join, as a QR code carries them: one for each of
    /// <see cref="JoinAddresses"/>, in its order, with the code and whatever else the platform
    /// needs. Empty when the platform gives none; the address with the code serves then.
    /// </summary>
    IReadOnlyList<string> JoinLinks { get; }

    /// <summary>Device ids of the connected phones, ascending. The screen (device 0) is not listed.</summary>
    IReadOnlyList<int> GetControllerDeviceIds();

    /// <summary>How many ids <see cref="GetControllerDeviceIds"/> would list; a platform may count them without making the list.</summary>
    int ControllerDeviceCount { get; }

    /// <summary>The nickname of a connected device, or null when it is unknown.</summary>
    string? GetNickname(int deviceId);

    /// <summary>Address of the device's profile picture scaled to at most size×size pixels, or null.</summary>
    string? GetProfilePicture(int deviceId, int size);

    /// <summary>
    /// A copy of a device's custom device state (0 is the screen), or null when none is set.
    /// The caller may change the copy freely.
    /// </summary>
    JsonNode? GetCustomDeviceState(int deviceId = 0);

    /// <summary>Replaces the screen's custom device state.</summary>
    void SetCustomDeviceState(JsonNode? state);

    /// <summary>Sets one top-level property of the screen's custom device state; the next read sees it.</summary>
    void SetCustomDeviceStateProperty(string key, JsonNode? value);

    /// <summary>
    /// Sets a device's entry in an object of the screen's custom device state
    /// (state[key][deviceId] = value, the object made when missing), as reading the state,
    /// changing that entry and setting the property again would. Nothing happens while the
    /// state is not an object.
    /// </summary>
    void SetCustomDeviceStateEntry(string key, int deviceId, string value);

    /// <summary>Hides whatever join banner the platform itself draws on the screen.</summary>
    void HideDefaultUI();

    /// <summary>Asks for an advert; answered later by <see cref="AdvertShown"/> and/or <see cref="AdvertCompleted"/>.</summary>
    void ShowAd();

    /// <summary>Sends a message to one device.</summary>
    void SendMessage(int deviceId, JsonNode? data);

    /// <summary>Hands queued events to the subscribers. Main thread only.</summary>
    void DispatchPending();
}
