using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>
/// The six shared sounds: one source per sound on this object, published class-wide so any
/// screen plays a sound by naming its source.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioClip? buttonAudioClip;
    public AudioClip? dismissalAudioClip;
    public AudioClip? diceAudioClip;
    public AudioClip? winAudioClip;
    public AudioClip? safeHouseAudioClip;
    public AudioClip? playerAudioClip;

    // Class-wide for the run: a fresh engine starts without sources until its start screen makes them.
    private static readonly RunLocal<AudioSource?[]> Sources = new(() => new AudioSource?[6]);

    public static AudioSource? buttonAudioSource { get => Sources.Value[0]; set => Sources.Value[0] = value; }

    public static AudioSource? dismissalAudioSource { get => Sources.Value[1]; set => Sources.Value[1] = value; }

    public static AudioSource? diceAudioSource { get => Sources.Value[2]; set => Sources.Value[2] = value; }

    public static AudioSource? winAudioSource { get => Sources.Value[3]; set => Sources.Value[3] = value; }

    public static AudioSource? safeHouseAudioSource { get => Sources.Value[4]; set => Sources.Value[4] = value; }

    public static AudioSource? playerAudioSource { get => Sources.Value[5]; set => Sources.Value[5] = value; }

    protected override void OnStart()
    {
        buttonAudioSource = AddAudio(buttonAudioClip, false, false, 1.0f);
        dismissalAudioSource = AddAudio(dismissalAudioClip, false, false, 1.0f);
        diceAudioSource = AddAudio(diceAudioClip, false, false, 1.0f);
        winAudioSource = AddAudio(winAudioClip, false, false, 1.0f);
        safeHouseAudioSource = AddAudio(safeHouseAudioClip, false, false, 1.0f);
        playerAudioSource = AddAudio(playerAudioClip, false, false, 1.0f);
    }

    private AudioSource AddAudio(AudioClip? clip, bool playOnAwake, bool loop, float volume) =>
        Object.AddComponent(new AudioSource { Clip = clip, PlayOnStart = playOnAwake, Loop = loop, Volume = volume });
}
