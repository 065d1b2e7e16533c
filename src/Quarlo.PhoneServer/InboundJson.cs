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
    // throw only when read. Reading every name and string once here keeps that off the main thread.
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
                        foreach (var (_, child) in obj)
                        {
                            if (child is not null)
                            {
                                pending.Push(child);
                            }
                        }

                        break;
                    case JsonArray array:
                        foreach (var child in array)
                        {
                            if (child is not null)
                            {
                                pending.Push(child);
                            }
                        }

                        break;
                    case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                        _ = value.GetValue<string>();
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
