using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>Breathes its object's scale and opacity while it is shown (movable marks, turn frame).</summary>
internal sealed class GameScreenPulse : Behaviour
{
    private float time;

    public float ScaleAmount { get; init; } = 0.08f;

    public float OpacityAmount { get; init; } = 0.25f;

    public float Period { get; init; } = 1.1f;

    protected override void OnUpdate()
    {
        time = (time + Engine.DeltaTime) % Period;
        var wave = 0.5f + (0.5f * MathF.Sin(2 * MathF.PI * time / Period));
        Object.Scale = 1f + (ScaleAmount * wave);
        Object.Opacity = 1f - (OpacityAmount * (1f - wave));
    }
}

/// <summary>
/// Pops its object in from small each time it is switched on (a die face after a throw). It
/// runs after the game's own per-frame steps, so a face shown this frame is drawn already popping.
/// </summary>
internal sealed class GameScreenPop : Behaviour
{
    private const float Duration = 0.3f;
    private long lastFrame = long.MinValue;
    private float elapsed;

    public override int UpdateOrder => 100;

    protected override void OnUpdate()
    {
        if (Engine.FrameCount != lastFrame + 1)
        {
            elapsed = 0;
        }

        lastFrame = Engine.FrameCount;
        elapsed = Math.Min(Duration, elapsed + Engine.DeltaTime);

        // Ease out with a little overshoot, from 45 % to full size.
        var t = elapsed / Duration;
        var back = 1f + (2.2f * MathF.Pow(t - 1, 3)) + (1.2f * MathF.Pow(t - 1, 2));
        Object.Scale = 0.45f + (0.55f * back);
    }
}

/// <summary>
/// The turn tag on a colour's panel reads "YOUR TURN" for a colour a phone plays and says that
/// the computer plays the others; once the colour has finished or the game is over it is put
/// away (the frame may stay on the last colour on turn). Runs on the panel, so the tag is right
/// before its frame shows.
/// </summary>
internal sealed class TurnTagText : Behaviour
{
    public required GameManager Game { get; init; }

    /// <summary>The colour in the game manager's colour order (red, green, blue, yellow).</summary>
    public required int Colour { get; init; }

    public required Text Label { get; init; }

    public required SceneObject Tab { get; init; }

    public override int UpdateOrder => 100;

    protected override void OnUpdate()
    {
        var text = Game.PlayedByComputer(Colour) ? GameScreenComposer.ComputersTurn : GameScreenComposer.YourTurn;
        if (!ReferenceEquals(Label.Value, text))
        {
            Label.Value = text;
        }

        var over = Game.gameCompleted || Game.OverlayOf(Colour).ActiveSelf;
        if (Tab.ActiveSelf == over)
        {
            Tab.SetActive(!over);
        }
    }
}

/// <summary>
/// Draws a colour's progress figure in the one format the game uses once play has started: the
/// set-up's "0% complete" shows as "0.0% complete". The game's own text element is left as the
/// game writes it and is not drawn.
/// </summary>
internal sealed class ProgressFigure : Behaviour
{
    /// <summary>What the game writes at set-up, before the first end of move.</summary>
    public const string SetUpText = "0% complete";

    private string? lastSource;

    public required Text Source { get; init; }

    public required Text Shown { get; init; }

    public override int UpdateOrder => 100;

    public static string Show(string value) => value == SetUpText ? GameManager.ProgressText(0) : value;

    protected override void OnUpdate()
    {
        var value = Source.Value;
        if (!ReferenceEquals(value, lastSource))
        {
            lastSource = value;
            Shown.Value = Show(value);
        }
    }
}
