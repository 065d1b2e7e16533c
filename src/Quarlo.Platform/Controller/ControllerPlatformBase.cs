using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarlo.Platform.Controller;

/// <summary>
/// Event queue shared by every platform implementation: producers on any thread call the
/// Enqueue* methods; <see cref="DispatchPending"/> raises the events on the main thread.
/// </summary>
public abstract class ControllerPlatformBase : IControllerPlatform
{
    private readonly ConcurrentQueue<PlatformEvent> pending = new();

    // Main thread only: the buttons pressed during the dispatch under way, the devices whose
    // events wait for the next one, and those events in arrival order.
    private readonly HashSet<(int DeviceId, string Element)> pressedThisDispatch = new();
    private readonly HashSet<int> heldDevices = new();
    private List<PlatformEvent> heldOver = new();
    private List<PlatformEvent> carried = new();
    private Action? queued;
    private volatile bool isReady;
    private volatile string? sessionCode;

    public event Action<string>? Ready;
    public event Action<int>? Connected;
    public event Action<int>? Disconnected;
    public event Action<int, JsonNode>? Message;
    public event Action? GameEnded;
    public event Action? AdvertShown;
    public event Action<bool>? AdvertCompleted;

    public bool IsReady => isReady;
    public string? SessionCode => sessionCode;

    public virtual IReadOnlyList<string> JoinAddresses => Array.Empty<string>();

    /// <summary>
    /// Called on the producing thread after each event is queued, so a frame loop that waits can
    /// start its next frame at once. Must be thread-safe and quick; it must not dispatch.
    /// </summary>
    public Action? Queued
    {
        get => Volatile.Read(ref queued);
        set => Volatile.Write(ref queued, value);
    }

    public virtual IReadOnlyList<string> JoinLinks => Array.Empty<string>();

    /// <summary>Number of events waiting for the next dispatch.</summary>
    public int PendingCount => pending.Count + heldOver.Count;

    protected void EnqueueReady(string code) => Queue(new PlatformEvent(PlatformEventKind.Ready, 0, code, null, false));
    protected void EnqueueConnect(int deviceId) => Queue(new PlatformEvent(PlatformEventKind.Connect, deviceId, null, null, false));
    protected void EnqueueDisconnect(int deviceId) => Queue(new PlatformEvent(PlatformEventKind.Disconnect, deviceId, null, null, false));
    protected void EnqueueMessage(int deviceId, JsonNode data) => Queue(new PlatformEvent(PlatformEventKind.Message, deviceId, null, data, false));
    protected void EnqueueGameEnd() => Queue(new PlatformEvent(PlatformEventKind.GameEnd, 0, null, null, false));
    protected void EnqueueAdvertShown() => Queue(new PlatformEvent(PlatformEventKind.AdvertShown, 0, null, null, false));
    protected void EnqueueAdvertComplete(bool shown) => Queue(new PlatformEvent(PlatformEventKind.AdvertComplete, 0, null, null, shown));

    private void Queue(PlatformEvent e)
    {
        pending.Enqueue(e);
        Volatile.Read(ref queued)?.Invoke();
    }

    public void DispatchPending()
    {
        // What an earlier dispatch held back goes first, so every device's events keep their order.
        (carried, heldOver) = (heldOver, carried);
        pressedThisDispatch.Clear();
        heldDevices.Clear();
        foreach (var e in carried)
        {
            Hand(e);
        }

        carried.Clear();

        // Only what was queued before this call is handed over, so a handler that causes new
        // events (or a flood from the network) cannot keep one frame from ending.
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var e); i++)
        {
            Hand(e);
        }
    }

    private void Hand(PlatformEvent e)
    {
        if (e.DeviceId != 0 && heldDevices.Contains(e.DeviceId))
        {
            heldOver.Add(e);
            return;
        }

        if (e.Kind == PlatformEventKind.Message && ButtonOf(e.Data) is var (element, pressed))
        {
            if (pressed)
            {
                pressedThisDispatch.Add((e.DeviceId, element));
            }
            else if (pressedThisDispatch.Contains((e.DeviceId, element)))
            {
                // A tap shorter than a frame: the game must see the button down for one frame,
                // so the release (and what the phone sent after it) waits for the next dispatch.
                heldDevices.Add(e.DeviceId);
                heldOver.Add(e);
                return;
            }
        }

        OnDispatching(e);
        switch (e.Kind)
        {
            case PlatformEventKind.Ready:
                sessionCode = e.Text;
                isReady = true;
                Ready?.Invoke(e.Text!);
                break;
            case PlatformEventKind.Connect: Connected?.Invoke(e.DeviceId); break;
            case PlatformEventKind.Disconnect: Disconnected?.Invoke(e.DeviceId); break;
            case PlatformEventKind.Message: Message?.Invoke(e.DeviceId, e.Data!); break;
            case PlatformEventKind.GameEnd: GameEnded?.Invoke(); break;
            case PlatformEventKind.AdvertShown: AdvertShown?.Invoke(); break;
            case PlatformEventKind.AdvertComplete: AdvertCompleted?.Invoke(e.Flag); break;
        }
    }

    /// <summary>The element and pressed state of a button message ({"element": id, "data": {"pressed": bool}}), or null.</summary>
    protected static (string Element, bool Pressed)? ButtonOf(JsonNode? data)
    {
        if (data is JsonObject message
            && message["element"] is JsonValue element && element.GetValueKind() == JsonValueKind.String
            && message["data"] is JsonObject inner
            && inner["pressed"] is JsonValue pressed && pressed.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            return (element.GetValue<string>(), pressed.GetValueKind() == JsonValueKind.True);
        }

        return null;
    }

    /// <summary>
    /// Reads a button message and pairs its press once, on scratch objects and on any thread, so
    /// that the frame handing over the first press does not compile that code: presses arriving
    /// while it did would wait a frame longer.
    /// </summary>
    public static void PrepareButtonPath()
    {
        if (ButtonOf(JsonNode.Parse("""{"element":"","data":{"pressed":true}}""")) is var (element, _))
        {
            var pressed = new HashSet<(int DeviceId, string Element)> { (0, element) };
            _ = pressed.Contains((0, element));
        }
    }

    /// <summary>Hook for measuring hand-over latency; runs on the main thread just before an event is raised.</summary>
    protected virtual void OnDispatching(in PlatformEvent e)
    {
    }

    public abstract IReadOnlyList<int> GetControllerDeviceIds();

    public virtual int ControllerDeviceCount => GetControllerDeviceIds().Count;
    public abstract string? GetNickname(int deviceId);
    public abstract string? GetProfilePicture(int deviceId, int size);
    public abstract JsonNode? GetCustomDeviceState(int deviceId = 0);
    public abstract void SetCustomDeviceState(JsonNode? state);
    public abstract void SetCustomDeviceStateProperty(string key, JsonNode? value);

    /// <summary>Reads the state, changes the entry and sets the property again; a platform may do it without the copies.</summary>
    public virtual void SetCustomDeviceStateEntry(string key, int deviceId, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (GetCustomDeviceState() is JsonObject state)
        {
            SetCustomDeviceStateProperty(key, DeviceStateEntries.Set(state, key, deviceId, value));
        }
    }

    public abstract void HideDefaultUI();
    public abstract void ShowAd();
    public abstract void SendMessage(int deviceId, JsonNode? data);
}

public enum PlatformEventKind
{
    Ready,
    Connect,
    Disconnect,
    Message,
    GameEnd,
    AdvertShown,
    AdvertComplete,
}

/// <summary>One queued platform event.</summary>
public readonly record struct PlatformEvent(PlatformEventKind Kind, int DeviceId, string? Text, JsonNode? Data, bool Flag)
{
    /// <summary>Stopwatch timestamp taken when the event was queued.</summary>
    public long QueuedAt { get; init; } = System.Diagnostics.Stopwatch.GetTimestamp();
}
