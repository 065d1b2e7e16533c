using System.Numerics;
using Quarlo.Desktop.Hosting;
using Quarlo.Desktop.Rendering;
using Quarlo.Game;
using Quarlo.Game.Board;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quarlo.Desktop.Tests;

/// <summary>
/// Every screen a player meets, drawn at 1920×1080 and 1280×720 and written to the screenshot
/// folder to be looked at; each is checked for text that does not fit its box. The game's
/// stacks are checked in the picture: a pawn under another of its colour still shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenShotTests(WindowFixture fixture, ITestOutputHelper output)
{
    private static readonly (int Width, int Height)[] Sizes = [(1920, 1080), (1280, 720)];

    // Long names of the kind phones send (at most 16 letters), in one word and in two.
    private static readonly string[] LongNames = ["Maximilian Bauer", "Anna-Lena Schmid", "Christopherson", "Zoë Łukasiewicz"];

    [Fact]
    public void Start_lobby_and_computer_player_screens()
    {
        var waiting = new ScreenRig();
        waiting.ShowJoinAddress();
        Take(waiting, "start");

        var four = new ScreenRig(LongNames);
        Assert.Equal(QuarloScreens.MainMenu, four.Engine.CurrentScreen!.Name);
        four.ShowJoinAddress();
        Take(four, "lobby-four-long-names");

        for (var phones = 1; phones <= 3; phones++)
        {
            var rig = new ScreenRig(LongNames.Take(phones).ToArray());
            rig.Load(QuarloScreens.AIPlayers);
            Take(rig, $"computer-players-{phones}-phones");
        }

        // Two and three colours: the panels of the colours not in play stay away.
        for (var colours = 2; colours <= 3; colours++)
        {
            var rig = new ScreenRig(LongNames.Take(colours).ToArray());
            rig.Load(QuarloScreens.Quarlo, colours);
            rig.Host.StepSeconds(2.5);
            Take(rig, $"game-{colours}-colours");
        }
    }

    [Fact]
    public void A_game_from_the_first_throws_to_the_standings()
    {
        var rig = new ScreenRig(seed: 3, "Maximilian Bauer", "Zoë Łukasiewicz");
        rig.Load(QuarloScreens.Quarlo, colours: 4);
        rig.Host.StepSeconds(2.5); // the first hint has come in
        Take(rig, "game-start");

        rig.PlayUntil(g => PawnsOut(g) >= 4 && g.playerTurn == "GREEN");
        rig.Host.StepSeconds(2.5);
        Take(rig, "game-early");

        // Two green pawns on one field, blue and yellow sharing a star.
        var game = rig.Game;
        rig.Place("green", 2, 20);
        rig.Place("green", 3, 20);
        rig.Place("blue", 4, 47);
        rig.Place("yellow", 4, 21);
        game.PlayerPercentManager();
        rig.Host.Step();
        var shot = Take(rig, "game-stacks");
        UnderPawnShows(shot, game, "green", 2, 3);

        rig.PlayUntil(g => g.winnerList.Count >= 1);
        rig.Host.StepSeconds(1);
        Take(rig, "game-late", (320, 180));

        rig.PlayUntil(g => rig.Platform.ViewOf(rig.Phones[0]) == "view-4");
        rig.Tap(0, "view-4-section-0-element-0");
        Assert.True(game.pausePanel.ActiveSelf);
        Take(rig, "pause");
        rig.Tap(0, "view-3-section-0-element-0");
        Assert.True(game.areYouSurePanel.ActiveSelf);
        Take(rig, "leave-confirmation");
        rig.Tap(0, "view-3-section-0-element-1");
        rig.Tap(0, "view-3-section-0-element-1");
        Assert.False(game.pause);

        rig.PlayUntil(g => g.gameCompleted);
        rig.Host.StepSeconds(2);
        Assert.True(game.gameCompletedScreen.ActiveSelf);
        Take(rig, "completed");
    }

    private static int PawnsOut(GameManager game) =>
        new[] { "red", "green", "blue", "yellow" }.Sum(c => Enumerable.Range(1, 4).Count(n => ScreenRig.Get<int>(game, $"{c}Player{n}Steps") > 0));

    /// <summary>Draws the current screen at every size (and any more given), saves it, checks its texts fit; returns the 1080p picture.</summary>
    private Shot Take(ScreenRig rig, string name, params (int Width, int Height)[] more)
    {
        using var host = new DesktopHost(fixture.Window, rig.Engine);
        TextsFit(host, rig.Engine, name);
        var dir = Path.Combine(WindowFixture.ScreenshotDirectory, "screens");
        Directory.CreateDirectory(dir);
        Shot? first = null;
        foreach (var (w, h) in Sizes.Concat(more))
        {
            var path = Path.Combine(dir, $"{name}-{w}x{h}.png");
            output.WriteLine($"screenshot: {path}");
            var shot = Shot.From(host.Renderer.RenderToImage(rig.Engine, w, h, Color.Black), path);
            first ??= shot;
        }

        return first!;
    }

    /// <summary>Every text drawn on the screen fits its box at (nearly) its own size, across and down.</summary>
    private static void TextsFit(DesktopHost host, Engine engine, string screen)
    {
        var painter = host.Renderer.Texts;
        foreach (var root in engine.Roots.Where(r => r.ActiveSelf))
        {
            Visit(root, NodeTransform.Root(root));
        }

        void Visit(SceneObject o, NodeTransform t)
        {
            if (o.GetComponent<Text>() is { Enabled: true } text && !string.IsNullOrEmpty(text.Value) && t.Opacity > 0)
            {
                // The painter shrinks or shortens a text that does not fit its box; on these screens
                // (long names included) none may need more than a little shrinking.
                var size = text.FontSize * t.Scale;
                var k = size / TextPainter.LinePixels;
                var box = t.RectOf(o).Size;
                var layout = painter.Layout(text.Value, text.Bold, box.X > 0 ? box.X / k : float.PositiveInfinity, box.Y > 0 ? box.Y / k : float.PositiveInfinity, text.Wrap);
                Assert.True(layout.Scale >= 0.8f && !layout.Ellipsized, $"{screen}: '{text.Value}' ({o.Name}) does not fit its box of {box.X:0}×{box.Y:0} at size {size:0} (drawn at {layout.Scale:0.00}×{(layout.Ellipsized ? ", shortened" : "")})");
            }

            foreach (var c in o.Children.Where(c => c.ActiveSelf))
            {
                Visit(c, t.Child(c));
            }
        }
    }

    /// <summary>The pawn under the top one shows a rim of its own colour beside the top pawn's disc.</summary>
    private static void UnderPawnShows(Shot shot, GameManager game, string colour, int a, int b)
    {
        SceneObject Pawn(int n) => ScreenRig.Get<SceneObject>(game, $"{colour}Player{n}");
        var (top, under) = Pawn(a).SiblingIndex > Pawn(b).SiblingIndex ? (a, b) : (b, a);
        var viewport = Viewport.Fit(shot.Width, shot.Height);
        var radius = 0f;
        Vector2 CentreOf(int n)
        {
            var look = Pawn(n).Children[0];
            var chain = new List<SceneObject>();
            for (var x = look; x != null; x = x.Parent)
            {
                chain.Add(x);
            }

            chain.Reverse();
            var t = NodeTransform.Root(chain[0]);
            foreach (var c in chain.Skip(1))
            {
                t = t.Child(c);
            }

            radius = t.RectOf(look).Size.X / 2 * viewport.Scale;
            return viewport.ToScreen(t.Centre);
        }

        var upper = CentreOf(top);
        var lower = CentreOf(under);
        Assert.True(Vector2.Distance(upper, lower) > 5, "the stacked pawns are drawn on one spot");

        // Pixels of the lower disc that the upper one leaves uncovered: mostly its own colour.
        var r = radius;
        var shown = 0;
        for (var y = (int)(lower.Y - r); y <= lower.Y + r; y++)
        {
            for (var x = (int)(lower.X - r); x <= lower.X + r; x++)
            {
                var p = new Vector2(x, y);
                if (Vector2.Distance(p, lower) < r - 4 && Vector2.Distance(p, upper) > r + 3)
                {
                    var c = shot.Pixel(x, y);
                    shown += c.G > c.R + 40 && c.G > c.B + 20 ? 1 : 0;
                }
            }
        }

        Assert.True(shown >= 15, $"only {shown} pixels of {colour} {under} show beside {colour} {top}");
    }
}
