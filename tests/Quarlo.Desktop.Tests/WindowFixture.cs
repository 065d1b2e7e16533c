using Quarlo.Desktop.Hosting;

namespace Quarlo.Desktop.Tests;

/// <summary>
/// The one game window of the test process (Raylib allows one per process), opened once for
/// every test that draws. The tests run under a virtual display started by the test command.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 960;
    public const int Height = 540;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "DISPLAY is not set: the window tests need an X display. Run them under `xvfb-run -a dotnet test` (scripts/test does).");
        }

        Window = GameWindow.Open(new WindowOptions { Title = "Quarlo tests", Width = Width, Height = Height, Antialias = false }, out var error)
            ?? throw new InvalidOperationException($"The game window did not open: {error}.");
    }

    public GameWindow Window { get; }

    /// <summary>Where tests write the pictures they take, to be looked at.</summary>
    public static string ScreenshotDirectory
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Game window";
}
