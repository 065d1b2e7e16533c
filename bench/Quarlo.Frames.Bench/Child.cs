/*
 * Runs a measured program as a child process and samples it from outside through Linux's /proc.
 * Start launches it and collects both output streams in one locked list, which WaitForLine polls
 * to learn when the child has got somewhere. The CPU and memory readings open /proc afresh on each
 * call, so they need a child that is still running. Stop ends it gently, so that a caller can then
 * read what it wrote on the way out; Dispose kills whatever is left.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quarlo.Frames.Bench;

/// <summary>A process the benchmark starts and reads from /proc: CPU time, resident memory and where it lies.</summary>
internal sealed partial class Child : IDisposable
{
    /// <summary>
    /// Filled by the output callbacks on pool threads and read by the benchmark, so every access
    /// holds the lock on the list itself.
    /// </summary>
    private readonly List<string> output = new();

    private Child(Process process, long startedAt)
    {
        Process = process;
        StartedAt = startedAt;
    }

    public Process Process { get; }

    /// <summary>Stopwatch ticks just before the process was started.</summary>
    public long StartedAt { get; }

    public static Child Start(string file, IEnumerable<string> args, IDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment)
        {
            // Added to the environment inherited from this process; an entry with the same name
            // replaces the inherited one.
            info.Environment[k] = v;
        }

        // Taken before the launch so that start-up times include creating the process. On Linux
        // these ticks come from a machine-wide clock, so a child's own timestamps can be
        // subtracted from them.
        var at = Stopwatch.GetTimestamp();
        var process = Process.Start(info)!;
        var child = new Child(process, at);
        // A null line marks the end of the stream and is not output. Both streams are drained
        // continuously, since a child blocks once a pipe nobody reads is full.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (child.output) { child.output.Add(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (child.output) { child.output.Add(e.Data); } } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    public string[] Output
    {
        get
        {
            lock (output)
            {
                return output.ToArray();
            }
        }
    }

    /// <summary>Waits for an output line holding the text; returns it.</summary>
    public string WaitForLine(string containing, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            // Searches from the first line on each pass, so a line printed before the call is
            // found too, and the earliest match wins.
            var line = Output.FirstOrDefault(l => l.Contains(containing, StringComparison.Ordinal));
            if (line != null)
            {
                return line;
            }

            if (Process.HasExited)
            {
                break;
            }

            Thread.Sleep(20);
        }

        throw new InvalidOperationException($"no line with '{containing}' from {Process.StartInfo.FileName}: {string.Join(" | ", Output.TakeLast(10))}");
    }

    /// <summary>User + system CPU seconds so far, all threads.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{Process.Id}/stat");
        // The command name, in parentheses, may itself hold spaces or brackets, so splitting
        // starts after the last one. Index 0 is then the third field of the stat line, which puts
        // user time (field 14) at 11 and system time (field 15) at 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Both are in clock ticks, 100 to the second: 250 user and 50 system ticks give 3.0
        // seconds.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Resident set in MB.</summary>
    public double RssMb()
    {
        var line = File.ReadLines($"/proc/{Process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The line reads like "VmRSS: 204800 kB"; the second word divided by 1024 gives 200 MB.
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>The resident set by what it holds (MB), from the process's memory map.</summary>
    public SortedDictionary<string, double> RssByKind()
    {
        var kinds = new SortedDictionary<string, double>(StringComparer.Ordinal);
        var kind = "anonymous";
        foreach (var line in File.ReadLines($"/proc/{Process.Id}/smaps"))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping's header starts with its address range and has five words, or six and more
            // when it has a path. The attribute lines after it start with a name ending in a colon
            // and belong to the last header seen.
            if (p.Length >= 5 && p[0].Contains('-', StringComparison.Ordinal) && !p[0].EndsWith(':'))
            {
                kind = Kind(p.Length >= 6 ? p[5] : "");
            }
            else if (p.Length >= 2 && p[0] == "Rss:")
            {
                kinds[kind] = kinds.GetValueOrDefault(kind) + (long.Parse(p[1], CultureInfo.InvariantCulture) / 1024.0);
            }
        }

        return kinds;
    }

    /// <summary>
    /// The resident set by mapping (MB, the largest first): each file by its path, anonymous
    /// memory by the size of its mappings, so a driver's buffers or the managed heap stand out.
    /// </summary>
    public List<(string What, double Mb, double PrivateMb)> RssByMapping()
    {
        // Mappings with the same label are added together, so a library mapped in several segments
        // becomes one row.
        var sums = new Dictionary<string, (double Rss, double Private)>(StringComparer.Ordinal);
        var what = "";
        foreach (var line in File.ReadLines($"/proc/{Process.Id}/smaps"))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length >= 5 && p[0].Contains('-', StringComparison.Ordinal) && !p[0].EndsWith(':'))
            {
                var range = p[0].Split('-');
                // The range is hexadecimal and its end exclusive: 7f0000000000-7f0000200000 is
                // 2048 kB and falls under "1-8 MB". This is the reserved address size, not the
                // resident part.
                var kb = (Convert.ToInt64(range[1], 16) - Convert.ToInt64(range[0], 16)) / 1024;
                // The words are joined again because a path may contain spaces or end in a note
                // such as "(deleted)".
                what = p.Length >= 6 ? string.Join(' ', p[5..]) : $"anonymous, mappings of {Bucket(kb)}";
            }
            else if (p.Length >= 2 && p[0] == "Rss:")
            {
                var s = sums.GetValueOrDefault(what);
                sums[what] = (s.Rss + (long.Parse(p[1], CultureInfo.InvariantCulture) / 1024.0), s.Private);
            }
            else if (p.Length >= 2 && p[0] is "Private_Clean:" or "Private_Dirty:")
            {
                var s = sums.GetValueOrDefault(what);
                // Clean and dirty private pages come on separate lines and are both added;
                // together they are the part shared with no other process.
                sums[what] = (s.Rss, s.Private + (long.Parse(p[1], CultureInfo.InvariantCulture) / 1024.0));
            }
        }

        return sums.Select(kv => (kv.Key, kv.Value.Rss, kv.Value.Private)).OrderByDescending(m => m.Rss).ToList();

        static string Bucket(long kb) => kb switch
        {
            < 1024 => "under 1 MB",
            < 8 * 1024 => "1-8 MB",
            < 64 * 1024 => "8-64 MB",
            _ => "64 MB or more",
        };
    }

    public void Stop()
    {
        if (!Process.HasExited)
        {
            try
            {
                // Closing the input fails with an IOException when the child's end of the pipe is
                // already gone; the signal and the wait below still follow.
                Process.StandardInput.Close();
            }
            catch (IOException)
            {
            }

            // Signal 15 is SIGTERM, which lets the child shut down by itself, whereas Process.Kill
            // would end it at once. The result is ignored because the child may exit in between.
            _ = Kill(Process.Id, 15);
        }

        // A child that has not ended after 15 seconds is killed, so a hung one cannot stall the
        // benchmark.
        if (!Process.WaitForExit(15_000))
        {
            Process.Kill();
            Process.WaitForExit();
        }
    }

    public void Dispose()
    {
        // Reached with a live child when a measurement threw before Stop; without the kill it
        // would go on running and disturb later runs.
        if (!Process.HasExited)
        {
            Process.Kill();
        }

        Process.Dispose();
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// The first matching arm wins, so the order matters: a driver path naming LLVM is counted
    /// there before the Mesa arm sees it, a .dll below /dotnet/ counts as framework and not as
    /// application, and "[heap]" is taken before the general arm for bracketed names.
    /// </summary>
    private static string Kind(string path) => path switch
    {
        "" => "anonymous (GC heap, native allocations, driver buffers)",
        "[heap]" => "C heap (native allocations, driver buffers)",
        _ when path.Contains("LLVM", StringComparison.Ordinal) => "GL driver: LLVM code",
        _ when path.Contains("gallium", StringComparison.Ordinal) || path.Contains("dri", StringComparison.Ordinal) || path.Contains("libGL", StringComparison.Ordinal) || path.Contains("mesa", StringComparison.OrdinalIgnoreCase) => "GL driver: Mesa",
        _ when path.Contains("Skia", StringComparison.Ordinal) => "SkiaSharp",
        _ when path.Contains("raylib", StringComparison.Ordinal) => "Raylib",
        _ when path.Contains("/dotnet/", StringComparison.Ordinal) || path.EndsWith(".so", StringComparison.Ordinal) && path.Contains("Microsoft.NETCore", StringComparison.Ordinal) => ".NET runtime and framework",
        _ when path.EndsWith(".dll", StringComparison.Ordinal) => "application assemblies",
        _ when path.StartsWith("/memfd:", StringComparison.Ordinal) || path.Contains("doublemapper", StringComparison.Ordinal) => "JIT code (double-mapped)",
        _ when path.StartsWith('[') => "stacks and other",
        _ => "other libraries",
    };
}
