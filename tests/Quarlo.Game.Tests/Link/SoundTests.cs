/*
 * Checks the game's sound sources and the synthesised clips they play. The first test follows the
 * static SoundManager sources from the start screen into a running game; the second renders each
 * clip through SoundSynth and inspects the raw samples.
 */
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Link;

public class SoundTests
{
    [Fact]
    public void The_start_screen_makes_six_silent_sources_that_live_on_across_screens()
    {
        var rig = new LinkRig();
        rig.Step();
        var sources = Sources();
        Assert.All(sources, s => Assert.NotNull(s));
        Assert.Equal(6, sources.Distinct().Count());
        Assert.All(sources, s => Assert.Equal((false, false, 1f, 0), (s!.PlayOnStart, s.Loop, s.Volume, s.PlayCount)));
        // The order follows Sources(), so the dismissal source carries the clip named "capture".
        Assert.Equal(["button", "capture", "dice", "win", "house", "pawn"], sources.Select(s => s!.Clip!.Name));

        rig.ReadyInLobby("Ann");
        rig.PressStart();
        Assert.Equal(sources, Sources());
        Assert.All(sources, s => Assert.False(s!.Object.IsDestroyed));
    }

    public static TheoryData<string> Clips => new() { "button", "capture", "dice", "win", "house", "pawn" };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_short_loud_enough_never_clips_and_starts_and_ends_silent(string name)
    {
        var clip = Make(name);
        // Rendering twice must give identical samples, so synthesis may not depend on chance or
        // leftover state.
        Assert.Equal(Make(name).Samples, clip.Samples);
        Assert.InRange(clip.Length, 0.05, 1.5);
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, SoundSynth.Peak + 1e-4f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // Compared to three decimals; a clip that begins or ends away from zero would be heard as
        // a click.
        Assert.Equal(0f, clip.Samples[0], 3);
        Assert.Equal(0f, clip.Samples[^1], 3);
    }

    private static AudioClip Make(string name) => name switch
    {
        "button" => SoundSynth.ButtonClick(),
        "capture" => SoundSynth.Capture(),
        "dice" => SoundSynth.DieRattle(),
        "win" => SoundSynth.WinFanfare(),
        "house" => SoundSynth.HouseChime(),
        _ => SoundSynth.PawnStep(),
    };

    /// <summary>
    /// Reads the static fields afresh on each call, so replaced sources would show up as a
    /// difference.
    /// </summary>
    private static AudioSource?[] Sources() =>
    [
        SoundManager.buttonAudioSource, SoundManager.dismissalAudioSource, SoundManager.diceAudioSource,
        SoundManager.winAudioSource, SoundManager.safeHouseAudioSource, SoundManager.playerAudioSource,
    ];
}
