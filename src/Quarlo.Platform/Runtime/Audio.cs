namespace Quarlo.Platform.Runtime;

/// <summary>A mono sound held as 32-bit float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public double Length => (double)Samples.Length / SampleRate;
}

/// <summary>Where sources send their sound. A machine without an audio device gets the silent one.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);
}

/// <summary>Plays nothing; keeps no state.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source) => false;
}

/// <summary>Plays a clip on request.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    /// <summary>How many times <see cref="Play"/> started the clip (tests read it).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => Object.Engine?.Audio.IsPlaying(this) ?? false;

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        PlayCount++;
        Object.Engine?.Audio.Play(this);
    }

    public void Stop() => Object.Engine?.Audio.Stop(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDestroyed() => Stop();
}
