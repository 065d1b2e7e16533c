using System.Text.Json.Nodes;
using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Link;

/// <summary>The real start, lobby and computer-count screens on a stepped engine with a scripted platform; the game screen is empty.</summary>
internal sealed class LinkRig
{
    public LinkRig(Preferences? preferences = null, Action<ScreenContents>? gameScreen = null)
    {
        Host = new HeadlessHost(preferences: preferences ?? Preferences.InMemory(), pictures: Pictures);
        QuarloScreens.Register(Engine, Platform, gameScreen ?? (_ => { }));
        Engine.LoadScreenNow(QuarloScreens.StartScreen);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ScriptedPlatform Platform { get; } = new("424242");

    public ManualPictureLoader Pictures { get; } = new();

    public AirInputManager Manager => Engine.Find(LinkObjects.Manager)!.RequireComponent<AirInputManager>();

    public string Screen => Engine.CurrentScreen!.Name;

    public int HowManyPlayers => Engine.Preferences.GetInt(Preference.HowManyPlayers);

    /// <summary>Slot 1..4.</summary>
    public AirInput Slot(int k) => Engine.Find(LinkObjects.Slots[k - 1])!.RequireComponent<AirInput>();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Ready with the given phones already connected, then on into the lobby.</summary>
    public int[] ReadyInLobby(params string[] nicknames)
    {
        var ids = nicknames.Select(n => Platform.ConnectPhone(n, silent: true)).ToArray();
        Platform.BecomeReady();
        Step(2);
        Assert.Equal(QuarloScreens.MainMenu, Screen);
        return ids;
    }

    /// <summary>The successive values sent for one property of the screen state.</summary>
    public List<JsonObject> Sent(string key) =>
        Platform.Commands
            .Where(c => c.StartsWith($"SetProperty {key} ", StringComparison.Ordinal))
            .Select(c => JsonNode.Parse(c[$"SetProperty {key} ".Length..])!.AsObject())
            .ToList();

    /// <summary>Slot 1's phone presses and releases start, then the lobby acts.</summary>
    public void PressStart()
    {
        var master = Slot(1).isControlledByPhoneWithDeviceID;
        Platform.Press(master, "view-8-section-0-element-0", true);
        Step();
    }

    public static Picture PictureOf(byte shade) => Picture.Solid(4, 4, new Color32(shade, shade, shade));
}
