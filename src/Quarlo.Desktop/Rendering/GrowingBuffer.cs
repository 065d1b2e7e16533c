namespace Quarlo.Desktop.Rendering;

/// <summary>Arrays reused from text to text, grown (doubling) only when a text needs more.</summary>
internal static class GrowingBuffer
{
    /// <summary>The element at <paramref name="index"/>, the array grown first when it is too short.</summary>
    public static ref T Slot<T>(ref T[] buffer, int index)
    {
        if (index >= buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(4, Math.Max(index + 1, buffer.Length * 2)));
        }

        return ref buffer[index];
    }
}
