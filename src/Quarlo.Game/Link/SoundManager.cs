using Quarlo.Platform.Engine;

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

    public static AudioSource? buttonAudioSource;
    public static AudioSource? dismissalAudioSource;
    public static AudioSource? diceAudioSource;
    public static AudioSource? winAudioSource;
    public static AudioSource? safeHouseAudioSource;
    public static AudioSource? playerAudioSource;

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
