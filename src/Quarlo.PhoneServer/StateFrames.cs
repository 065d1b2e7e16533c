using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarlo.PhoneServer;

/// <summary>
/// Encodes the state frames the phones get after every change, without allocating for a state
/// that was sent before: the state is written into a reused buffer, and a frame with the same
/// bytes as an earlier one is that earlier frame. A game moves between few states (whose turn
/// it is), so the frames sent are nearly always known ones. A new frame's bytes are cut from a
/// block made ahead, so the main thread allocates nothing for it either; a frame queued to a slow
/// phone keeps its block alive after a newer block took over. Not thread-safe: the platform's lock guards it.
/// </summary>
internal sealed class StateFrames
{
    /// <summary>Distinct frames kept; past that they are all forgotten and the set starts again.</summary>
    public const int Capacity = 128;

    // Room for a game's states several times over (a four-phone state is about 200 bytes).
    internal const int BlockBytes = 16 * 1024;

    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter writer;
    private readonly HashSet<ReadOnlyMemory<byte>> known = new(Capacity, FrameComparer.Instance);
    private readonly HashSet<ReadOnlyMemory<byte>>.AlternateLookup<ReadOnlySpan<byte>> lookup;
    private byte[] block = new byte[BlockBytes];
    private int blockUsed;

    public StateFrames()
    {
        writer = new Utf8JsonWriter(buffer);
        lookup = known.GetAlternateLookup<ReadOnlySpan<byte>>();
    }

    /// <summary>The frame of this state, byte for byte what <see cref="Wire.State"/> writes. Frames handed out are never changed.</summary>
    public ReadOnlyMemory<byte> Encode(JsonNode? state)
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

        frame = Keep(written);
        known.Add(frame);
        return frame;
    }

    private ReadOnlyMemory<byte> Keep(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > BlockBytes / 4)
        {
            return bytes.ToArray();
        }

        if (blockUsed + bytes.Length > block.Length)
        {
            block = new byte[BlockBytes];
            blockUsed = 0;
        }

        var kept = block.AsMemory(blockUsed, bytes.Length);
        bytes.CopyTo(kept.Span);
        blockUsed += bytes.Length;
        return kept;
    }

    private sealed class FrameComparer : IEqualityComparer<ReadOnlyMemory<byte>>, IAlternateEqualityComparer<ReadOnlySpan<byte>, ReadOnlyMemory<byte>>
    {
        public static readonly FrameComparer Instance = new();

        public bool Equals(ReadOnlyMemory<byte> x, ReadOnlyMemory<byte> y) => x.Span.SequenceEqual(y.Span);

        public int GetHashCode(ReadOnlyMemory<byte> frame) => Hash(frame.Span);

        public bool Equals(ReadOnlySpan<byte> alternate, ReadOnlyMemory<byte> other) => alternate.SequenceEqual(other.Span);

        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);

        public ReadOnlyMemory<byte> Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        private static int Hash(ReadOnlySpan<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
