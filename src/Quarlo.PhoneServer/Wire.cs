/*
 * Builds each frame as one JSON object whose "type" property tells the phone page how to read the
 * rest. The public methods only supply the properties; they pass them as a callback to Write,
 * which adds the outer braces and returns the finished bytes. No state is kept between calls, so
 * frames can be built on several threads at once, as long as nobody changes the JsonNode being
 * written.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer;

/// <summary>The frames the server sends to phones, already encoded as UTF-8 JSON.</summary>
internal static class Wire
{
    /// <summary>
    /// The page compares these strings exactly, in REFUSALS and in its error case. Change a value
    /// on one side only and the phone falls back to the message text in the frame.
    /// </summary>
    public const string WrongCode = "wrong-code";
    public const string TooManyAttempts = "too-many-attempts";
    public const string CodeLocked = "code-locked";
    public const string TooManyJoins = "too-many-joins";
    public const string Full = "full";
    public const string BadJoin = "bad-join";
    public const string RateLimited = "rate-limited";
    public const string Malformed = "malformed";
    public const string TooDeep = "too-deep";
    public const string TooLarge = "too-large";
    public const string NotJoined = "not-joined";
    public const string TooManyHeld = "too-many-held";

    public static byte[] Welcome(int deviceId, string token, string nickname, bool rejoined) => Write(w =>
    {
        w.WriteString("type", "welcome");
        w.WriteNumber("deviceId", deviceId);
        w.WriteString("token", token);
        w.WriteString("nickname", nickname);
        w.WriteBoolean("rejoined", rejoined);
    });

    /// <summary>The screen's custom device state; an empty object until the screen sets one.</summary>
    public static byte[] State(JsonNode? state) => Write(w => WriteStateBody(w, state));

    /// <summary>What <see cref="State"/> writes inside the frame's object.</summary>
    public static void WriteStateBody(Utf8JsonWriter w, JsonNode? state)
    {
        w.WriteString("type", "state");
        w.WritePropertyName("state");
        if (state is null)
        {
            // The page ignores a state that is not an object, so null goes out as
            // {"type":"state","state":{}}, which the page answers with its waiting view.
            w.WriteStartObject();
            w.WriteEndObject();
        }
        else
        {
            state.WriteTo(w);
        }
    }

    public static byte[] Players(IEnumerable<(int DeviceId, string Nickname)> players) => Write(w =>
    {
        w.WriteString("type", "players");
        w.WriteStartArray("players");
        foreach (var (id, nickname) in players)
        {
            w.WriteStartObject();
            w.WriteNumber("deviceId", id);
            w.WriteString("nickname", nickname);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    public static byte[] Message(JsonNode? data) => Write(w =>
    {
        w.WriteString("type", "message");
        w.WriteNumber("from", 0);
        w.WritePropertyName("data");
        if (data is null)
        {
            // The property name is already written, so a value must follow; null keeps "data"
            // present.
            w.WriteNullValue();
        }
        else
        {
            data.WriteTo(w);
        }
    });

    public static byte[] Error(string reason, string message) => Write(w =>
    {
        w.WriteString("type", "error");
        w.WriteString("reason", reason);
        w.WriteString("message", message);
    });

    public static byte[] Refused(string reason, string message) => Write(w =>
    {
        w.WriteString("type", "refused");
        w.WriteString("reason", reason);
        w.WriteString("message", message);
    });

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer, so the bytes may be read only after
        // this block ends.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }

        // Copies just the written part, so the array has the frame's exact length.
        return buffer.WrittenSpan.ToArray();
    }
}
