using System.Numerics;
using System.Reflection;
using Quarlo.Game;
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Tests;

/// <summary>
/// The game's real screens on a stepped engine with scripted phones, each with a photo of its
/// own, brought into the states a player sees: lobby, computer-player choice, a game under way,
/// pause, leave confirmation, the final standings. Phones 1 and up play their colours by
/// pressing roll and the first marked pawn; the computer plays the rest.
/// </summary>
internal sealed class ScreenRig
{
    private static readonly string[] ColourWords = ["red", "green", "blue", "yellow"];

    public ScreenRig(params string[] nicknames)
        : this(seed: 11, nicknames)
    {
    }

    public ScreenRig(int seed, params string[] nicknames)
    {
        Host = new HeadlessHost(frameTime: 0.05, seed: seed, pictures: new Photos());
        QuarloScreens.Register(Engine, Platform);
        Engine.LoadScreenNow(QuarloScreens.StartScreen);
        Host.Step();
        Platform.BecomeReady();
        Phones = nicknames.Select(n => Platform.ConnectPhone(n)).ToArray();
        Host.Step(3);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ScriptedPlatform Platform { get; } = new("482913");

    public int[] Phones { get; }

    public GameManager Game => Engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();

    public void Load(string screen, int colours = 0)
    {
        if (colours > 0)
        {
            Engine.Preferences.SetInt("howManyPlayers", colours);
        }

        Engine.LoadScreenNow(screen);
        Host.Step(2);
    }

    /// <summary>The join address a LAN server would offer, with its QR code (the scripted platform has none).</summary>
    public void ShowJoinAddress(string address = "http://192.168.1.20:7480/")
    {
        foreach (var info in Engine.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<JoinInfo>()).OfType<JoinInfo>())
        {
            info.addressText!.Value = address;
            info.qrPanel!.SetActive(true);
            info.qrImage!.Sprite = Sprite.Whole(QrPicture.Make(JoinInfo.JoinLink(address, Platform.Code)));
        }
    }

    public void Tap(int phone, string element)
    {
        Platform.Press(Phones[phone], element, true);
        Host.Step();
        Platform.Press(Phones[phone], element, false);
        Host.Step();
    }

    /// <summary>Plays on until the condition holds: each phone rolls on its roll view and moves its first marked pawn.</summary>
    public void PlayUntil(Func<GameManager, bool> done, int maxFrames = 200_000)
    {
        var game = Game;
        var colours = game.howManyPlayers;
        for (var frame = 0; !done(game); frame++)
        {
            Assert.True(frame < maxFrames, "the game did not get there");
            for (var k = 0; k < Math.Min(Phones.Length, colours); k++)
            {
                var view = Platform.ViewOf(Phones[k]);
                if (view == "view-1")
                {
                    Tap(k, "view-1-section-0-element-0");
                }
                else if (view == "view-2" && FirstMarked(game, k) is { } pawn)
                {
                    Tap(k, $"view-2-section-0-element-{pawn - 1}");
                }
            }

            Host.Step();
        }
    }

    /// <summary>Puts pawn n (1-4) of a colour ("green") on element <paramref name="index"/> of its path, where a walk would leave it.</summary>
    public void Place(string colour, int n, int index)
    {
        var game = Game;
        var path = Get<List<SceneObject>>(game, colour + "MovementBlock");
        var pawn = Get<SceneObject>(game, $"{colour}Player{n}");
        var sign = colour switch { "red" => new Vector2(-1, -1), "green" => new Vector2(1, 1), "blue" => new Vector2(-1, 1), _ => new Vector2(1, -1) };
        var shift = index == path.Count - 1 ? Vector2.Zero : sign * game.overlapOffset;
        Set(game, $"{colour}Player{n}Steps", index + 1);
        pawn.Position = path[index].Position + new Vector3(shift, 0);
        Engine.Physics.Step();
    }

    public static T Get<T>(GameManager game, string member) =>
        (T)(typeof(GameManager).GetProperty(member)?.GetValue(game) ?? typeof(GameManager).GetField(member)!.GetValue(game)!);

    private static void Set(GameManager game, string member, object value) => typeof(GameManager).GetProperty(member, BindingFlags.Public | BindingFlags.Instance)!.SetValue(game, value);

    private int? FirstMarked(GameManager game, int phone)
    {
        // Phone k plays the colour in play at place k of the turn order.
        var order = game.howManyPlayers switch { 2 => new[] { 0, 1 }, 3 => [0, 2, 3], _ => [0, 2, 1, 3] };
        var colour = ColourWords[order[phone]];
        for (var n = 1; n <= 4; n++)
        {
            if (Get<SceneObject>(game, $"{colour}Player{n}Border").ActiveSelf)
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>A photo per phone: a soft two-colour gradient with a light disc, different for each address.</summary>
    private sealed class Photos : IPictureLoader
    {
        public PictureDownload Load(string address, MainThreadQueue mainThread)
        {
            var d = new PictureDownload(address);
            var hash = (uint)address.Aggregate(17, (h, ch) => (h * 31) + ch);
            d.Finish(Photo(hash));
            return d;
        }

        private static Picture Photo(uint hash)
        {
            const int side = 128;
            var a = new Vector3((hash & 0xFF) / 255f, ((hash >> 8) & 0xFF) / 255f, ((hash >> 16) & 0xFF) / 255f);
            var b = Vector3.One - a;
            var px = new byte[side * side * 4];
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    var t = (x + y) / (2f * side);
                    var c = Vector3.Lerp(a, b, t);
                    var face = Vector2.Distance(new Vector2(x, y), new Vector2(side / 2f, side * 0.42f)) < side * 0.22f;
                    c = face ? Vector3.Lerp(c, new Vector3(0.96f, 0.85f, 0.75f), 0.8f) : c;
                    var i = ((y * side) + x) * 4;
                    (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), 255);
                }
            }

            return new Picture(side, side, px);
        }
    }
}
