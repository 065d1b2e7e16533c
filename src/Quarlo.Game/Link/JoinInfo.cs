using System.Globalization;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// Shows how to join: the platform's join address, a QR code of the join link (the platform's
/// own, which may carry more than the code, or else the address with the code), and the
/// session code. Fills itself in once the platform is ready.
/// </summary>
public sealed class JoinInfo : Behaviour
{
    public Text? addressText;
    public Text? codeText;
    public Image? qrImage;

    /// <summary>Shown only while there is an address to scan.</summary>
    public SceneObject? qrPanel;

    private IControllerPlatform? platform;
    private bool initialised;
    private string? shownAddress;
    private string? shownCode;
    private string? shownLink;

    /// <summary>The link a phone opens to join: the address with the session code.</summary>
    public static string JoinLink(string address, string code) => string.Create(CultureInfo.InvariantCulture, $"{address}?code={Uri.EscapeDataString(code)}");

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        platform ??= Engine.Find(LinkObjects.Manager)?.GetComponent<AirInputManager>()?.Platform;
        var code = platform?.SessionCode;
        var address = platform?.JoinAddresses.FirstOrDefault();
        var offered = platform?.JoinLinks.FirstOrDefault();
        if (initialised && code == shownCode && address == shownAddress && offered == shownLink)
        {
            return;
        }

        initialised = true;
        shownCode = code;
        shownAddress = address;
        shownLink = offered;
        if (codeText != null)
        {
            codeText.Value = code ?? "…";
        }

        if (addressText != null)
        {
            addressText.Value = address ?? "";
        }

        var link = code == null || string.IsNullOrEmpty(address) ? null : offered ?? JoinLink(address, code);
        qrPanel?.SetActive(link != null);
        if (qrImage != null && link != null)
        {
            qrImage.Sprite = Sprite.Whole(QrPicture.Make(link));
        }
    }
}
