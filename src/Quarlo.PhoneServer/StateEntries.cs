using System.Text.Json;
using System.Text.Json.Nodes;
using Quarlo.Platform.Controller;

namespace Quarlo.PhoneServer;

/// <summary>
/// Sets the per-device entries of the screen state's objects in place. The value node an entry
/// lets go of is kept for the next entry that takes the same text, and device ids are named
/// once, so the views and colours of a running game change without allocating.
/// Not thread-safe: the platform's lock guards it.
/// </summary>
internal sealed class StateEntries
{
    // Bounds on what is kept; the texts are the game's few view names and colour codes.
    private const int MaxTexts = 64;
    private const int MaxNames = 256;

    private readonly Dictionary<int, string> names = new(16);
    private readonly Dictionary<string, Stack<JsonValue>> spare = new(MaxTexts, StringComparer.Ordinal);

    /// <summary>state[key][deviceId] = value; the object is made when missing.</summary>
    public void Set(JsonObject state, string key, int deviceId, string value)
    {
        var entries = DeviceStateEntries.EntriesOf(state, key);
        var name = Name(deviceId);
        entries.TryGetPropertyValue(name, out var old);
        var oldText = old is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (oldText == value)
        {
            return;
        }

        entries[name] = Take(value);
        if (oldText != null && old!.Parent is null)
        {
            Give(oldText, (JsonValue)old);
        }
    }

    private string Name(int deviceId)
    {
        if (!names.TryGetValue(deviceId, out var name))
        {
            if (names.Count >= MaxNames)
            {
                names.Clear();
            }

            name = DeviceStateEntries.Name(deviceId);
            names[deviceId] = name;
        }

        return name;
    }

    private JsonValue Take(string text)
    {
        if (spare.TryGetValue(text, out var nodes) && nodes.TryPop(out var node))
        {
            return node;
        }

        // A text's first node: its spare list, and nodes for every other phone the server admits,
        // are made along with it, rather than mid-game when a phone's entry lets go of it or more
        // phones show it at once than before.
        if (nodes == null && spare.Count < MaxTexts)
        {
            spare[text] = nodes = new Stack<JsonValue>(Limits.MaxPhones);
            for (var i = 1; i < Limits.MaxPhones; i++)
            {
                nodes.Push(JsonValue.Create(text));
            }
        }

        return JsonValue.Create(text);
    }

    private void Give(string text, JsonValue node)
    {
        if (spare.TryGetValue(text, out var nodes))
        {
            nodes.Push(node);
        }
    }
}
