using System.Runtime.InteropServices;
using Quarlo.Desktop.Audio;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed partial class AudioTests
{
    /// <summary>
    /// Test machines have no sound card: point ALSA at its null device (set in the C library's
    /// environment, which ALSA reads) so the real output runs without one.
    /// </summary>
    private static void UseNullSoundDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Beside the test binaries, so runs do not leave one behind in the temporary folder each.
        var conf = Path.Combine(AppContext.BaseDirectory, "null-audio.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", conf, 1));
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static AudioClip Tone(string name, double seconds)
    {
        var samples = new float[(int)(22050 * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 2 * MathF.PI * 440 / 22050);
        }

        return new AudioClip(name, samples, 22050);
    }

    /// <summary>
    /// ALSA's null device consumes sound as fast as it can, so a short clip ends at once there:
    /// looping sources keep the check of which source plays independent of that.
    /// </summary>
    [Fact]
    public void Sources_play_stop_and_release_their_voices_on_a_real_device()
    {
        UseNullSoundDevice();
        var device = Assert.IsType<RaylibAudioOutput>(RaylibAudioOutput.OpenOrSilent(Console.Error));
        using (device)
        {
            var host = new HeadlessHost(audio: device);
            var clip = Tone("beep", 0.5);
            host.Engine.RegisterScreen("Sound", contents =>
            {
                contents.Add("A").AddComponent(new AudioSource { Clip = clip, Volume = 0.5f, Loop = true });
                contents.Add("B").AddComponent(new AudioSource { Clip = clip, Volume = 0.5f, Loop = true });
                contents.Add("Once").AddComponent(new AudioSource { Clip = clip });
            });
            host.Engine.LoadScreenNow("Sound");
            var a = host.Engine.Find("A")!.GetComponent<AudioSource>()!;
            var b = host.Engine.Find("B")!.GetComponent<AudioSource>()!;
            var once = host.Engine.Find("Once")!.GetComponent<AudioSource>()!;

            a.Play();
            b.Play();
            once.Play();
            Assert.Equal(1, device.LoadedClips);
            Assert.Equal(3, device.Voices);

            // Each source has its own voice: stopping one leaves the other going; loops restart.
            a.Stop();
            for (var i = 0; i < 3; i++)
            {
                Thread.Sleep(20);
                host.Step();
                device.Update();
            }

            Assert.False(a.IsPlaying);
            Assert.True(b.IsPlaying);
            Assert.False(once.IsPlaying);

            // A destroyed source stops and its voice is released; the clip stays loaded.
            host.Engine.Destroy(b.Object);
            device.Update();
            Assert.False(b.IsPlaying);
            Assert.Equal(2, device.Voices);
            Assert.Equal(1, device.LoadedClips);

            // A clip without samples and a source without a clip are ignored.
            a.Clip = new AudioClip("empty", [], 22050);
            a.Play();
            a.Clip = null;
            a.Play();
            Assert.False(a.IsPlaying);
        }
    }
}
