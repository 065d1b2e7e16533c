using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarlo.Platform.Runtime;
using Raylib_cs;

namespace Quarlo.Desktop.Audio;

/// <summary>
/// Plays audio sources through the sound device. Each clip is loaded once into a sound from its
/// float samples; each source plays through its own alias of that sound, so two sources with
/// one clip do not cut each other off. Main thread only.
/// </summary>
public sealed unsafe partial class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();
    private bool closed;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Clips loaded so far.</summary>
    public int LoadedClips => clips.Count;

    /// <summary>Sources holding a voice.</summary>
    public int Voices => voices.Count;

    /// <summary>
    /// Opens the sound device; on a machine without one (or when opening fails) returns the
    /// silent output instead, so the game runs without sound, and says so in one line. The
    /// audio library's own reports of the failed search are kept off the console.
    /// </summary>
    public static IAudioOutput OpenOrSilent(TextWriter? log = null)
    {
        try
        {
            QuietAlsa();
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                // Back to the level the window set: warnings only.
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }

            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioOutput();
            }

            log?.WriteLine("Quarlo: no sound device found; the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.WriteLine($"Quarlo: sound is unavailable ({e.GetType().Name}); the game runs without sound.");
        }

        return new SilentAudioOutput();
    }

    /// <summary>
    /// ALSA prints every step of a failed device search (some 35 lines without a sound card)
    /// through its error handler; a handler that ignores them keeps the console readable. ALSA
    /// is loaded once per process, so this covers the copy the audio library opens too.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing of it to quiet.
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler type takes variable arguments after the format; on the Linux calling
    // conventions a handler that declares only the fixed ones receives those alike.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (closed || clip == null || clip.Samples.Length == 0)
        {
            return;
        }

        if (voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
            voice = null;
        }

        if (voice == null)
        {
            voice = new Voice(clip, Raylib.LoadSoundAlias(SoundOf(clip)));
            voices[source] = voice;
        }

        voice.Volume = Volume(source);
        voice.Loop = source.Loop;
        voice.Playing = true;
        Raylib.SetSoundVolume(voice.Sound, voice.Volume);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Raylib.StopSound(voice.Sound);
            voice.Playing = false;
        }
    }

    public bool IsPlaying(AudioSource source) =>
        voices.TryGetValue(source, out var voice) && voice.Playing && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound));

    /// <summary>
    /// Once per frame: restarts looping sources that reached their end, follows volume
    /// changes, and releases the voices of destroyed sources.
    /// </summary>
    public void Update()
    {
        foreach (var (source, voice) in voices)
        {
            if (source.Object == null || source.Object.IsDestroyed)
            {
                finished.Add(source);
                continue;
            }

            if (!voice.Playing)
            {
                continue;
            }

            var volume = Volume(source);
            if (volume != voice.Volume)
            {
                voice.Volume = volume;
                Raylib.SetSoundVolume(voice.Sound, volume);
            }

            if (!Raylib.IsSoundPlaying(voice.Sound))
            {
                if (voice.Loop && source.Loop)
                {
                    Raylib.PlaySound(voice.Sound);
                }
                else
                {
                    voice.Playing = false;
                }
            }
        }

        foreach (var source in finished)
        {
            var voice = voices[source];
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
        }

        finished.Clear();
    }

    /// <summary>Releases every sound and closes the device.</summary>
    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        foreach (var voice in voices.Values)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }

        voices.Clear();
        foreach (var sound in clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };

            // The sound gets its own copy, converted to the device's format.
            sound = Raylib.LoadSoundFromWave(wave);
        }

        clips[clip] = sound;
        return sound;
    }

    private static float Volume(AudioSource source) => float.IsNaN(source.Volume) ? 0f : Math.Clamp(source.Volume, 0f, 1f);

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public float Volume { get; set; }

        public bool Loop { get; set; }

        public bool Playing { get; set; }
    }
}
