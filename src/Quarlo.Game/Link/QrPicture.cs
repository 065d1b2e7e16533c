using QRCoder;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>Turns a link into a black-on-white QR code picture (with its quiet zone).</summary>
public static class QrPicture
{
    /// <summary>
    /// Makes codes for nothing (on any thread), so the first real one does not pay for compiling
    /// the encoder. Three, not one: the encoder's scoring loops are compiled optimised only once
    /// they have run long enough, and after three codes the first real one takes a fifth of the time.
    /// </summary>
    public static void Warm()
    {
        for (var i = 0; i < 3; i++)
        {
            _ = Make("http://192.168.100.100:7480/?code=000000&key=00000000000000000000000000000000");
        }
    }

    /// <summary>
    /// One pixel a module, drawn crisp: scaled up by the renderer with hard edges, it is sharper
    /// than a picture scaled down, and its texture is a few kilobytes.
    /// </summary>
    public static Picture Make(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        var side = matrix.Count;
        var px = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            var row = matrix[y];
            for (var x = 0; x < side; x++)
            {
                var v = row[x] ? (byte)0 : (byte)255;
                var i = ((y * side) + x) * 4;
                px[i] = v;
                px[i + 1] = v;
                px[i + 2] = v;
                px[i + 3] = 255;
            }
        }

        return new Picture(side, side, px) { Name = "join code", Crisp = true };
    }
}
