using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>What a slot shows while no phone holds it.</summary>
public static class SlotDefaults
{
    private const int PictureSide = 256;

    /// <summary>
    /// Default nicknames of slots 1 to 4. A slot's name shows only while a phone holds it in the
    /// lobby, and in a game a colour without a phone is the computer's, so that is what it says.
    /// </summary>
    public static readonly IReadOnlyList<string> NickNames = ["Computer", "Computer", "Computer", "Computer"];

    /// <summary>A grey head-and-shoulders silhouette on a light disc, shared by every free slot.</summary>
    public static Picture Picture { get; } = MakeSilhouette();

    private static Picture MakeSilhouette()
    {
        var background = new Color32(214, 218, 224);
        var figure = new Color32(128, 134, 144);
        var px = new byte[PictureSide * PictureSide * 4];
        const float r = PictureSide / 2f;
        for (var y = 0; y < PictureSide; y++)
        {
            for (var x = 0; x < PictureSide; x++)
            {
                var cx = x + 0.5f - r;
                var cy = y + 0.5f - r;

                // Coverage of each shape from its signed distance, for smooth edges.
                var disc = Coverage(r - MathF.Sqrt((cx * cx) + (cy * cy)));
                var head = Coverage((0.2f * PictureSide) - MathF.Sqrt((cx * cx) + ((cy + (0.1f * PictureSide)) * (cy + (0.1f * PictureSide)))));
                var sx = cx / (0.36f * PictureSide);
                var sy = (cy - (0.42f * PictureSide)) / (0.26f * PictureSide);
                var shoulders = Coverage((1f - MathF.Sqrt((sx * sx) + (sy * sy))) * 0.3f * PictureSide);
                var f = MathF.Max(head, shoulders) * disc;
                var i = ((y * PictureSide) + x) * 4;
                px[i] = Mix(background.R, figure.R, f);
                px[i + 1] = Mix(background.G, figure.G, f);
                px[i + 2] = Mix(background.B, figure.B, f);
                px[i + 3] = (byte)MathF.Round(255 * disc);
            }
        }

        return new Picture(PictureSide, PictureSide, px) { Name = "default player" };
    }

    private static float Coverage(float distanceInside) => Math.Clamp(distanceInside + 0.5f, 0f, 1f);

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + ((b - a) * t));
}
