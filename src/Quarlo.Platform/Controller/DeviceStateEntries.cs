using System.Globalization;
using System.Text.Json.Nodes;

namespace Quarlo.Platform.Controller;

/// <summary>
/// The per-device objects of a custom device state ("view", "playerColors"): entries named by
/// device id in decimal text.
/// </summary>
public static class DeviceStateEntries
{
    /// <summary>The state's object under <paramref name="key"/>, made (in place) when missing or not an object.</summary>
    public static JsonObject EntriesOf(JsonNode state, string key)
    {
        if (state[key] is not JsonObject entries)
        {
            entries = new JsonObject();
            state[key] = entries;
        }

        return entries;
    }

    /// <summary>state[key][deviceId] = value, in place; returns the object under the key.</summary>
    public static JsonObject Set(JsonNode state, string key, int deviceId, string value)
    {
        var entries = EntriesOf(state, key);
        entries[Name(deviceId)] = value;
        return entries;
    }

    /// <summary>The name of a device's entry.</summary>
    public static string Name(int deviceId) => deviceId.ToString(CultureInfo.InvariantCulture);
}
