using Quarlo.Desktop.Hosting;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Quarlo.Desktop.Tests;

/// <summary>
/// The start screen's QR code, one picture pixel a module scaled up with hard edges, scans as the
/// join link at every size it is drawn: in the window (uneven module widths at its small size)
/// and in screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class JoinCodeTests(WindowFixture fixture)
{
    // As long as a LAN link gets: a ten-character address, a five-digit port, the code and the join key.
    private const string Link = "http://192.168.178.123:54321/?code=482913&key=0f3c9a7be21d4c58a6f0e9b3d7c21a45";

    [Fact]
    public void The_drawn_code_scans_as_the_join_link_in_the_window_and_in_screenshots()
    {
        var rig = new ScreenRig();
        rig.ShowJoinAddress();
        var picture = QrPicture.Make(Link);
        Assert.True(picture.Crisp);
        foreach (var info in rig.Engine.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<JoinInfo>()).OfType<JoinInfo>())
        {
            info.qrImage!.Sprite = Sprite.Whole(picture);
        }

        using var host = new DesktopHost(fixture.Window, rig.Engine);
        host.RunFrame();
        Assert.Equal(Link, Scan(Shot.From(host.CaptureKept())));
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Assert.Equal(Link, Scan(Shot.From(host.Renderer.RenderToImage(rig.Engine, w, h, Color.Black))));
        }
    }

    private static string? Scan(Shot shot)
    {
        var source = new RGBLuminanceSource(shot.Rgb.ToArray(), shot.Width, shot.Height, RGBLuminanceSource.BitmapFormat.RGB24);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text;
    }
}
