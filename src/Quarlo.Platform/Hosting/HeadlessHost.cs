using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Hosting;

/// <summary>
/// The frame loop without a window or a sound device: a manual clock steps a fixed frame time,
/// so the same inputs give the same frames.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameTime = 1.0 / 60, int seed = 1234, Preferences? preferences = null, IPictureLoader? pictures = null, IAudioOutput? audio = null)
    {
        FrameTime = frameTime;
        var seeds = new GameRandom(seed);
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            Audio = audio ?? new SilentAudioOutput(),
            Preferences = preferences ?? Preferences.InMemory(),
            Pictures = pictures ?? new ManualPictureLoader(),
            SeedSource = () => seeds.Range(int.MinValue, int.MaxValue),
        });
    }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; }

    public double FrameTime { get; }

    /// <summary>Runs one frame after moving the clock by one frame time.</summary>
    public void Step()
    {
        Clock.Advance(FrameTime);
        Engine.Frame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-9);
        Step(Math.Max(frames, 1));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}
