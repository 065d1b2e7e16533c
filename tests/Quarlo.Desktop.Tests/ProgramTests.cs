/*
 * Starts the built game as a separate process and judges it from outside, by exit code, console
 * output, files written and network port. Run serves the tests where the game ends by itself: it
 * collects both output streams and kills a process that overstays. The phone server test manages
 * its own process instead, since it has to read the console while the game runs, contact the
 * server and then ask the game to stop. The tests that open a window first require DISPLAY to be
 * set.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Quarlo.Desktop.Tests;

/// <summary>The game's executable, run as a child process (it opens its own window).</summary>
public sealed partial class ProgramTests
{
    private static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "Quarlo.dll");

    /// <summary>
    /// Runs the game to its end and returns its exit code and both outputs. The setup action comes
    /// after the defaults, so it can override them.
    /// </summary>
    private static (int Code, string Out, string Err) Run(Action<ProcessStartInfo> setup, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Executable);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Keeps a port set in the test run's own environment out of the child; setup may still set
        // one.
        start.Environment["QUARLO_PORT"] = null;
        setup(start);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that filled a pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(null, "cannot open the game window: no display (DISPLAY is not set)")]
    [InlineData(":9999", "cannot open the game window: cannot connect to the X display ':9999'")]
    public void Without_a_display_it_says_so_and_exits_with_code_3(string? display, string message)
    {
        // WAYLAND_DISPLAY is removed so that the outcome rests on DISPLAY alone, even when the
        // tests run inside a Wayland session.
        var (code, _, err) = Run(s =>
        {
            s.Environment["DISPLAY"] = display;
            s.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(3, code);
        Assert.Contains(message, err);
    }

    [Theory]
    [InlineData("QUARLO_PORT", "70000", "QUARLO_PORT must be a port number")]
    [InlineData("QUARLO_PORT", "http", "QUARLO_PORT must be a port number")]
    [InlineData(null, "--frames", "--frames needs a value")]
    [InlineData(null, "--bogus", "Unknown argument '--bogus'")]
    public void Bad_settings_are_refused_with_code_2(string? variable, string value, string message)
    {
        // With no variable named, the value is passed as the only argument, so "--frames" arrives
        // with nothing after it. Otherwise the value goes into the environment, where 70000 is
        // above the highest port, 65535.
        var (code, _, err) = variable == null ? Run(_ => { }, value) : Run(s => s.Environment[variable] = value);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Screenshot_mode_writes_a_png_of_the_named_screen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run under xvfb-run -a.");
        var path = Path.Combine(WindowFixture.ScreenshotDirectory, "lobby-from-command-line.png");
        // Removes the picture of an earlier run, so the bytes read below must have been written by
        // this one. Deleting a missing file does not throw.
        File.Delete(path);
        var (code, stdout, err) = Run(_ => { }, "--screenshot", path, "--frames", "20", "--phones", "Zoë,Привет", "--size", "960x540");
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("wrote", stdout);
        Assert.Contains("screen 'Main Menu'", stdout);
        var png = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Fact]
    public async Task The_game_starts_its_phone_server_with_the_window_and_closes_cleanly_when_asked()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run under xvfb-run -a.");
        var config = Directory.CreateTempSubdirectory("quarlo-config-");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Executable);
        // Port 0 leaves the choice of a free port open, so the number has to be read from the
        // printed address. The temporary configuration folder keeps the run apart from the user's
        // settings and is deleted at the end.
        start.Environment["QUARLO_PORT"] = "0";
        start.Environment["XDG_CONFIG_HOME"] = config.FullName;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // The console says where phones join once the server listens, then the code on a line
            // of its own; only this machine's loopback is contacted.
            int? port = null;
            var lines = new List<string>();
            using var reading = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Ends at the code line, or with null when the game closes its output. The 30 seconds
            // cover the whole loop, not a single line.
            while (await process.StandardOutput.ReadLineAsync(reading.Token) is { } line)
            {
                lines.Add(line);
                if (port == null && PortInUrl().Match(line) is { Success: true } m)
                {
                    port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                }

                if (line.StartsWith("Code:", StringComparison.Ordinal))
                {
                    break;
                }
            }

            // Standard error is awaited only if the process has exited; while it still ran, that
            // read would not finish.
            Assert.True(port != null, $"no join address printed: {string.Join(" | ", lines)}; {(process.HasExited ? $"exit {process.ExitCode}: {await stderr}" : "still running")}");
            Assert.Matches(@"^Code:\s+\d{6}$", lines[^1]);
            Assert.True(lines.Count <= 3, "a few plain lines: " + string.Join(" | ", lines));
            // Bypasses a proxy configured on the machine, which could not reach this loopback
            // port.
            using (var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
            {
                var page = await http.GetAsync(new Uri($"http://127.0.0.1:{port}/"));
                Assert.True(page.IsSuccessStatusCode, $"phone page: {page.StatusCode}");
            }

            // Signal 15 is SIGTERM, which a program can handle and close down on; Process.Kill
            // would end it by force. The call returns 0 when the signal was sent.
            Assert.Equal(0, Kill(process.Id, 15));
            using var exiting = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(exiting.Token);
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await stderr}");

            // Without a sound card the audio libraries' own reports stay off the console: at most
            // the one line saying the game runs without sound.
            var errors = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(errors.Length <= 1, "error lines: " + string.Join(" | ", errors));
            Assert.DoesNotContain(errors, e => e.Contains("ALSA", StringComparison.Ordinal) || e.Contains("AUDIO", StringComparison.Ordinal));

            using var probe = new TcpClient();
            // A refused connection shows that nothing listens on the port once the game has gone.
            Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", port.Value));
        }
        finally
        {
            // Reached with a live process only when a step above failed; without this the game
            // would outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            config.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The slash after the port is required, so text with a bare host and port does not match.
    /// Group 1 holds the port's digits.
    /// </summary>
    [GeneratedRegex(@"http://[^/\s]+:(\d+)/")]
    private static partial Regex PortInUrl();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
