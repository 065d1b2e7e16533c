using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer;

/// <summary>Parses one frame from a phone: a JSON object nested at most 8 deep.</summary>
internal static class InboundJson
{
    // Duplicate names would otherwise surface only when the game reads the object, as an
    // exception on the main thread.
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = Limits.MaxJsonDepth, AllowDuplicateProperties = false };

    /// <summary>The parsed object, or null with the error reason ("malformed" or "too-deep").</summary>
    public static JsonObject? Parse(ReadOnlySpan<byte> utf8, out string? reason)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, documentOptions: Strict);
        }
        catch (JsonException)
        {
            reason = IsTooDeep(utf8) ? Wire.TooDeep : Wire.Malformed;
            return null;
        }
        catch (InvalidOperationException)
        {
            // A property name that is no valid text (checked while looking for duplicates).
            reason = Wire.Malformed;
            return null;
        }

        if (node is not JsonObject message || !HasOnlyValidText(message))
        {
            reason = Wire.Malformed;
            return null;
        }

        reason = null;
        return message;
    }

    // Nodes are decoded lazily: a string with a lone surrogate escape or broken UTF-8 would
    // throw only when read, and every read of a string or a flag would decode it again, on the
    // main thread. So each name is read and each string and flag is replaced here by its decoded
    // value: the game reads a message without allocating, and broken text is refused here.
    private static bool HasOnlyValidText(JsonNode root)
    {
        var pending = new Stack<JsonNode>();
        pending.Push(root);
        try
        {
            while (pending.TryPop(out var node))
            {
                switch (node)
                {
                    case JsonObject obj:
                        for (var i = 0; i < obj.Count; i++)
                        {
                            var child = obj.GetAt(i).Value;
                            if (Decoded(child) is { } value)
                            {
                                obj.SetAt(i, value);
                            }
                            else if (child is not null)
                            {
                                pending.Push(child);
                            }
                        }

                        break;
                    case JsonArray array:
                        for (var i = 0; i < array.Count; i++)
                        {
                            var child = array[i];
                            if (Decoded(child) is { } value)
                            {
                                array[i] = value;
                            }
                            else if (child is not null)
                            {
                                pending.Push(child);
                            }
                        }

                        break;
                }
            }

            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // Numbers stay as the phone wrote them, so their text (and precision) is the game's to read.
    private static JsonValue? Decoded(JsonNode? node) => node is JsonValue value
        ? value.GetValueKind() switch
        {
            JsonValueKind.String => JsonValue.Create(value.GetValue<string>()),
            JsonValueKind.True => JsonValue.Create(true),
            JsonValueKind.False => JsonValue.Create(false),
            _ => null,
        }
        : null;

    // Only reached for refused frames: tells a well-formed but too deeply nested frame from
    // broken JSON, so the phone learns which of the two it sent.
    private static bool IsTooDeep(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = Limits.MaxMessageBytes + 1 });
        var deepest = 0;
        try
        {
            while (reader.Read())
            {
                deepest = Math.Max(deepest, reader.CurrentDepth + (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray ? 1 : 0));
            }

            return deepest > Limits.MaxJsonDepth;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
