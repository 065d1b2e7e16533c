using System.Text.Json;

namespace Quarlo.Platform.Runtime;

/// <summary>
/// Integer settings kept between runs in one JSON file, written atomically (temp file in the
/// same folder, flushed to disk, then moved over the old one). A corrupt or unreadable file
/// gives the defaults: it is moved aside and one line goes to stderr. Temp files left by a
/// writer that died before its move are removed at start.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly TextWriter errors;

    private Preferences(string? path, TextWriter? errors)
    {
        this.path = path;
        this.errors = errors ?? Console.Error;
        if (path != null)
        {
            RemoveStaleTemps();
            Load();
        }
    }

    public string? FilePath => path;

    public static Preferences InMemory() => new(null, null);

    public static Preferences Open(string path, TextWriter? errors = null) => new(Path.GetFullPath(path), errors);

    /// <summary>The user's preferences file: $XDG_CONFIG_HOME/quarlo (or ~/.config/quarlo, or the OS's app-data folder).</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string folder;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            folder = xdg;
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        return Path.Combine(folder, "quarlo", "preferences.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(path!);
            var read = JsonSerializer.Deserialize(bytes, PreferencesJson.Default.DictionaryStringInt32);
            if (read == null)
            {
                throw new JsonException("not an object");
            }

            foreach (var (k, v) in read)
            {
                values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + Environment.ProcessId + "-" + Environment.TickCount64;
            try
            {
                File.Move(path!, aside, overwrite: true);
                errors.WriteLine($"quarlo: preferences file {path} could not be read ({e.GetType().Name}); using defaults, old file kept as {aside}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"quarlo: preferences file {path} could not be read ({e.GetType().Name}); using defaults");
            }
        }
    }

    // A temp file is named after the process that writes it; one whose process is gone (or is
    // this one, which has not written yet) was left by a crash.
    private void RemoveStaleTemps()
    {
        var folder = Path.GetDirectoryName(path)!;
        var prefix = "." + Path.GetFileName(path) + ".";
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var pid = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                if (int.TryParse(pid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && !IsRunningOther(id))
                {
                    File.Delete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; it does not stand in the way of reading or writing.
        }
    }

    private static bool IsRunningOther(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return false;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private void Save()
    {
        if (path == null)
        {
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, PreferencesJson.Default.DictionaryStringInt32);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the value in memory; the next write tries again.
            errors.WriteLine($"quarlo: could not save preferences to {path}: {e.Message}");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;
