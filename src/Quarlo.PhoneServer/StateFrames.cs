using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer;

/// <summary>
/// Encodes the state frames the phones get after every change, without allocating for a state
/// that was sent before: the state is written into a reused buffer, and a frame with the same
/// bytes as an earlier one is that earlier frame. A game moves between few states (whose turn
/// it is), so the frames sent are nearly always known ones. Not thread-safe: the platform's lock guards it.
/// </summary>
internal sealed class StateFrames
{
    /// <summary>Distinct frames kept; past that they are all forgotten and the set starts again.</summary>
    public const int Capacity = 128;

    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;
    private readonly HashSet<byte[]> known = new(Capacity, FrameComparer.Instance);
    private readonly HashSet<byte[]>.AlternateLookup<ReadOnlySpan<byte>> lookup;

    public StateFrames()
    {
        writer = new Utf8JsonWriter(buffer);
        lookup = known.GetAlternateLookup<ReadOnlySpan<byte>>();
    }

    /// <summary>The frame of this state, byte for byte what <see cref="Wire.State"/> writes. Frames handed out are never changed.</summary>
    public byte[] Encode(JsonNode? state)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        Wire.WriteStateBody(writer, state);
        writer.WriteEndObject();
        writer.Flush();
        var written = buffer.WrittenSpan;
        if (lookup.TryGetValue(written, out var frame))
        {
            return frame;
        }

        if (known.Count >= Capacity)
        {
            known.Clear();
        }

        frame = written.ToArray();
        known.Add(frame);
        return frame;
    }

    private sealed class FrameComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly FrameComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] frame) => Hash(frame);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        private static int Hash(ReadOnlySpan<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
