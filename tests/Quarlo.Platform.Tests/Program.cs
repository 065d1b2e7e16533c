using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

/// <summary>
/// Entry point used only when a test starts this assembly as a child process; the test runner
/// never calls it.
/// </summary>
public static class Program
{
    public const string WritePreferencesCommand = "write-preferences";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == WritePreferencesCommand)
        {
            WritePreferencesForever(args[1]);
        }

        return 2;
    }

    /// <summary>Saves an ever-growing counter (and a key per round, so the file's length changes) until killed; prints each saved value.</summary>
    private static void WritePreferencesForever(string path)
    {
        var prefs = Preferences.Open(path);
        var stdout = Console.Out;
        for (var i = prefs.GetInt("counter") + 1; ; i++)
        {
            prefs.SetInt("counter", i);
            prefs.SetInt("k" + (i % 97), i);
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }
}
