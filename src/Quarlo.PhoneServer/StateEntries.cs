using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quarlo.Platform.Controller;

namespace Quarlo.PhoneServer;

/// <summary>
/// Sets the per-device entries of the screen state's objects in place. Each device's entry
/// under a key is one node, made the first time the device gets an entry there, whose text is
/// then changed in place: a JSON value node cannot take a new value, and one made for a text
/// shown for the first time mid-game (a view not shown before) would allocate in a steady frame.
/// The node writes, and copies out, as the plain string it holds.
/// Not thread-safe: the platform's lock guards it.
/// </summary>
internal sealed class StateEntries
{
    // Entries kept at most: a phone has one per key; past that they are all forgotten.
    private const int MaxEntries = 512;

    // The type's one converter is all the options need to know.
    private static readonly JsonTypeInfo<EntryText> TextInfo = JsonMetadataServices.CreateValueInfo<EntryText>(
        new JsonSerializerOptions { TypeInfoResolver = JsonTypeInfoResolver.Combine() }, new EntryTextConverter());

    private readonly Dictionary<(string Key, int DeviceId), (JsonValue Node, EntryText Text)> entries = new(16);

    /// <summary>state[key][deviceId] = value; the object is made when missing.</summary>
    public void Set(JsonObject state, string key, int deviceId, string value)
    {
        var entriesOf = DeviceStateEntries.EntriesOf(state, key);
        if (entries.TryGetValue((key, deviceId), out var entry) && entry.Node.Parent == entriesOf)
        {
            entry.Text.Value = value;
            return;
        }

        // The device's first entry under the key, or its node was left in an object the state
        // no longer holds (the whole state or the key's object was replaced since).
        if (entry.Node == null || entry.Node.Parent != null)
        {
            if (entries.Count >= MaxEntries)
            {
                entries.Clear();
            }

            var text = new EntryText();
            entry = (JsonValue.Create(text, TextInfo)!, text);
            entries[(key, deviceId)] = entry;
        }

        entry.Text.Value = value;
        entriesOf[DeviceStateEntries.Name(deviceId)] = entry.Node;
    }

    private sealed class EntryText
    {
        public string Value = "";
    }

    private sealed class EntryTextConverter : JsonConverter<EntryText>
    {
        public override EntryText Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new() { Value = reader.GetString() ?? "" };

        public override void Write(Utf8JsonWriter writer, EntryText value, JsonSerializerOptions options) => writer.WriteStringValue(value.Value);
    }
}
