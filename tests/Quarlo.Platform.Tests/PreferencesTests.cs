/*
 * Checks that saved preferences outlive a reopen, a corrupt file, a write cut short and a killed
 * writer. The tests use one path and call Preferences.Open on it again to stand for a restart, so
 * what counts is what the file holds, not what an open instance remembers. A StringWriter passed
 * to Open collects its error reports. For the kill test, StartWriter runs this same test assembly
 * as a child process, whose Program.Main saves a growing counter until it is killed.
 */
using System.Diagnostics;
using System.Text;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quarlo-prefs-").FullName;

    /// <summary>
    /// The restart test opens and saves without making the inner folder first, so Preferences has
    /// to create it.
    /// </summary>
    private string PrefsPath => Path.Combine(folder, "quarlo", "preferences.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_a_deleted_key_stays_deleted()
    {
        var errors = new StringWriter();
        var first = Preferences.Open(PrefsPath, errors);
        Assert.False(first.HasKey("numberOfPlayers"));
        Assert.Equal(4, first.GetInt("numberOfPlayers", 4));
        first.SetInt("numberOfPlayers", 3);
        first.SetInt("negative", -7);
        first.SetInt("gone", 1);
        first.DeleteKey("gone");

        // The first instance is neither closed nor told to save, so the values are found here only
        // if SetInt and DeleteKey reach the disk themselves.
        var second = Preferences.Open(PrefsPath, errors);

        Assert.Equal(3, second.GetInt("numberOfPlayers", 4));
        Assert.Equal(-7, second.GetInt("negative"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal("", errors.ToString());
        Assert.Equal([PrefsPath], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
    }

    /// <summary>
    /// The rows include text that is not complete JSON, a root that is not an object, and values
    /// that do not fit an int: a string, a fraction, and 99999999999, which is above int.MaxValue
    /// (2147483647).
    /// </summary>
    public static TheoryData<byte[]> CorruptContents => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("{\"numberOfPlayers\": 3"),
        Encoding.UTF8.GetBytes("null"),
        Encoding.UTF8.GetBytes("[1, 2]"),
        Encoding.UTF8.GetBytes("{\"numberOfPlayers\": \"three\"}"),
        Encoding.UTF8.GetBytes("{\"numberOfPlayers\": 2.5}"),
        Encoding.UTF8.GetBytes("{\"numberOfPlayers\": 99999999999}"),
        new byte[] { 0x7b, 0x22, 0xff, 0xfe, 0x22, 0x3a, 0x31, 0x7d }, // {"<bad UTF-8>":1}
        new byte[] { 0x00, 0x01, 0x02, 0x89, 0x50, 0x4e, 0x47 },
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_gives_the_defaults_is_moved_aside_and_is_reported_in_one_line(byte[] contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, contents);
        var errors = new StringWriter();

        var prefs = Preferences.Open(PrefsPath, errors);

        Assert.False(prefs.HasKey("numberOfPlayers"));
        Assert.Equal(4, prefs.GetInt("numberOfPlayers", 4));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(PrefsPath, lines[0], StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
        Assert.Equal(contents, File.ReadAllBytes(aside));

        // The next write makes a sound file again.
        prefs.SetInt("numberOfPlayers", 2);
        var reopenedErrors = new StringWriter();
        Assert.Equal(2, Preferences.Open(PrefsPath, reopenedErrors).GetInt("numberOfPlayers"));
        Assert.Equal("", reopenedErrors.ToString());
    }

    [Fact]
    public void A_write_cut_short_leaves_the_real_file_whole()
    {
        var prefs = Preferences.Open(PrefsPath);
        prefs.SetInt("numberOfPlayers", 3);
        var dir = Path.GetDirectoryName(PrefsPath)!;

        // What a write killed half-way leaves behind: a cut temp file of another process, and one
        // under this process's own temp name that is longer than what is written next.
        File.WriteAllText(Path.Combine(dir, ".preferences.json.1.tmp"), "{\"numberOfPlayers\":");
        // Opening has to clear this file away. If it stayed and the next save wrote over its start
        // without truncating, the tail of nines would follow the shorter new JSON.
        File.WriteAllText(Path.Combine(dir, $".preferences.json.{Environment.ProcessId}.tmp"), "{\"numberOfPlayers\": 4, \"padding\": " + new string('9', 5000));
        var errors = new StringWriter();

        var reopened = Preferences.Open(PrefsPath, errors);
        Assert.Equal(3, reopened.GetInt("numberOfPlayers"));

        // Process 1 is running, so its file may be a write under way; this process has not written yet.
        Assert.Equal([".preferences.json.1.tmp", "preferences.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        reopened.SetInt("numberOfPlayers", 1);

        Assert.Equal(1, Preferences.Open(PrefsPath, errors).GetInt("numberOfPlayers"));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_process_killed_while_it_writes_never_leaves_a_corrupt_file()
    {
        var lastSaved = 0;
        foreach (var kills in new[] { 1, 40, 250, 700, 1500 })
        {
            var saved = 0;
            using (var writer = StartWriter())
            {
                try
                {
                    // The child resumes at the stored counter plus one and prints every value, so
                    // this reads as many lines as the round's kill number. With 45 stored, the
                    // second round stops at 85.
                    while (saved < lastSaved + kills)
                    {
                        var line = writer.StandardOutput.ReadLine() ?? throw new InvalidOperationException("writer ended early: " + writer.StandardError.ReadToEnd());
                        saved = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                finally
                {
                    writer.Kill(); // SIGKILL: no finally blocks, no flushing
                    writer.WaitForExit();
                }
            }

            var errors = new StringWriter();
            var prefs = Preferences.Open(PrefsPath, errors);
            Assert.Equal("", errors.ToString());
            // The kill may leave the child's temp file behind. Its process has ended, so the open
            // has to remove it, unlike the file of process 1 above.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.tmp"));
            // A line is printed after its save returns, so a printed value must be on disk. The
            // file may be ahead, because the child goes on saving between the last line read and
            // the kill.
            Assert.True(prefs.GetInt("counter") >= saved, $"saved {saved}, file has {prefs.GetInt("counter")}");
            lastSaved = prefs.GetInt("counter");
        }

        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.corrupt-*"));
    }

    private Process StartWriter()
    {
        var assembly = typeof(Program).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add(Program.WritePreferencesCommand);
        info.ArgumentList.Add(PrefsPath);
        return Process.Start(info)!;
    }

    private static string DotnetHost()
    {
        // The tests may run under a test host instead of dotnet itself, so the SDK's variable is
        // tried first, then the current process if its name is dotnet, and last a lookup on the
        // PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
