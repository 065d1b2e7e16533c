using Quarlo.Platform.Engine;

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
