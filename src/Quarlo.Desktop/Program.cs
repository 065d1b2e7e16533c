using System.Globalization;
using System.Runtime.InteropServices;
using Quarlo.Desktop.Audio;
using Quarlo.Desktop.Hosting;
using Quarlo.Desktop.Rendering;
using Quarlo.Game;
using Quarlo.PhoneServer;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop;

internal static class Program
{
    private const int ExitBadArguments = 2;
    private const int ExitNoWindow = 3;
    private const int ExitScreenshotFailed = 4;

    private static int Main(string[] args)
    {
        NativeHeap.FixThresholds();
        var commandLine = CommandLine.Parse(args, Environment.GetEnvironmentVariable("QUARLO_PORT"), out var error);
        if (commandLine == null)
        {
            Console.Error.WriteLine($"Quarlo: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadArguments;
        }

        if (commandLine.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        Task<TextPainter>? texts = null;
        if (commandLine.ScreenshotPath == null)
        {
            // While the window opens, workers make what the first frames would: the typeface
            // with the glyphs the screens show (rasterised, waiting for their upload), the
            // bindings of native calls made late, the sounds' code, the QR encoder's, the
            // reading of a press, the game screen's art and its composing code.
            texts = Task.Run(TextsAhead);
            _ = Task.Run(static () =>
            {
                NativeBindings.BindAhead();
                Quarlo.Game.Link.SoundSynth.Warm();
                Quarlo.Game.Link.QrPicture.Warm();
                Quarlo.Platform.Controller.ControllerPlatformBase.PrepareButtonPath();
                Quarlo.Game.Link.AirInput.PrepareButtonInput();
                _ = SendTime(System.Text.Json.Nodes.JsonNode.Parse("""{"data":{"t":0}}""")!);
                Quarlo.Game.Board.GameArt.Prepare();
                Quarlo.Game.Board.GameScreen.Warm();
            });
        }

        var options = commandLine.ScreenshotPath == null && commandLine.SizeGiven
            ? new WindowOptions { Width = commandLine.Width, Height = commandLine.Height }
            : new WindowOptions { Hidden = commandLine.ScreenshotPath != null };
        using var window = GameWindow.Open(options, out var windowError);
        if (window == null)
        {
            Console.Error.WriteLine($"Quarlo: cannot open the game window: {windowError}.");
            return ExitNoWindow;
        }

        return commandLine.ScreenshotPath != null ? Screenshot(window, commandLine) : Play(window, commandLine.Port, texts!.GetAwaiter().GetResult());
    }

    private static int Play(GameWindow window, int port, TextPainter texts)
    {
        var audio = RaylibAudioOutput.OpenOrSilent(Console.Error);
        var platform = new LanControllerPlatform(new PhoneServerOptions { Port = port, Output = TextWriter.Null });
        using var pictures = new ServerPictureLoader(platform);
        var engine = new Engine(new EngineOptions
        {
            Clock = new RealClock(),
            Audio = audio,
            Preferences = Preferences.Open(Preferences.DefaultPath(), Console.Error),
            Pictures = pictures,
        });
        // The console tells where phones join in lines of its own, with the code on one by itself.
        platform.Ready += code => PrintJoin(platform, code);
        try
        {
            QuarloScreens.Register(engine, platform);
            engine.LoadScreenNow(QuarloScreens.StartScreen);
            using var host = new DesktopHost(window, engine, new SceneRenderer(texts));
            PrepareAhead(host.Renderer);
            using var trace = FrameTrace.FromEnvironment();
            if (trace != null)
            {
                host.Trace = trace;
                host.IsReady = () => platform.IsReady;
                platform.Message += (_, message) => TraceSendTime(trace, message);
            }

            // A phone's event starts the next frame at once instead of waiting out the pacer.
            platform.Queued = host.Wake;

            // Ctrl+C in the console and a termination request close the window like Escape does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Close(c, host));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Close(c, host));

            // The server starts beside the first frames (it compiles and binds on workers); the
            // start screen waits for the platform's ready event.
            StartPhoneServer(platform);
            host.Run();
        }
        finally
        {
            engine.Shutdown();
            StopPhoneServer(platform);
            (audio as IDisposable)?.Dispose();
        }

        return 0;
    }

    /// <summary>The typeface's printable ASCII and the few other signs the screens show.</summary>
    private static readonly string[] ScreenSigns = [string.Concat(Enumerable.Range(0x21, 0x7E - 0x20).Select(c => (char)c)), "× … − fi fl ff ffi ffl"];

    /// <summary>The text painter, with the glyphs of <see cref="ScreenSigns"/> rasterised (bold first: the start screen's titles).</summary>
    private static TextPainter TextsAhead()
    {
        var texts = new TextPainter();
        foreach (var bold in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (var signs in ScreenSigns)
            {
                texts.RasteriseAhead(signs, bold);
            }
        }

        return texts;
    }

    /// <summary>
    /// What the next screens draw first, put in place while the start screen waits: the glyphs
    /// of <see cref="ScreenSigns"/>, then the lobby's default photo and the game screen's art.
    /// </summary>
    private static void PrepareAhead(SceneRenderer renderer)
    {
        foreach (var bold in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (var signs in ScreenSigns)
            {
                renderer.PrepareGlyphs(signs, bold);
            }
        }

        renderer.PreparePictures(static () => [Quarlo.Game.Link.SlotDefaults.Picture]);
        renderer.PreparePictures(Quarlo.Game.Board.GameArt.Painted);
    }

    /// <summary>The benchmarks' phones put their send time (Stopwatch ticks) in "data"."t".</summary>
    private static void TraceSendTime(FrameTrace trace, System.Text.Json.Nodes.JsonNode message)
    {
        if (SendTime(message) is { } sentAt)
        {
            trace.Handed(sentAt);
        }
    }

    private static long? SendTime(System.Text.Json.Nodes.JsonNode message) =>
        message["data"] is System.Text.Json.Nodes.JsonObject data && data["t"] is System.Text.Json.Nodes.JsonValue t && t.TryGetValue<long>(out var sentAt) ? sentAt : null;

    /// <summary>The join address (each, when the computer has several) and, under it, the session code.</summary>
    private static void PrintJoin(LanControllerPlatform platform, string code)
    {
        var addresses = platform.JoinAddresses;
        if (addresses.Count == 1 && addresses[0] == platform.LoopbackAddress.ToString())
        {
            Console.WriteLine("Quarlo: no network address found, so phones cannot reach this computer. Check the network connection.");
            Console.WriteLine($"{"On this computer:",-18} {addresses[0]}");
        }
        else
        {
            for (var i = 0; i < addresses.Count; i++)
            {
                Console.WriteLine($"{(i == 0 ? "Phones join at:" : "or:"),-18} {addresses[i]}");
            }
        }

        Console.WriteLine($"{"Code:",-18} {code}");
    }

    private static void Close(PosixSignalContext context, DesktopHost host)
    {
        context.Cancel = true;
        host.RequestClose();
    }

    private static void StartPhoneServer(LanControllerPlatform platform) =>
        platform.StartAsync().ContinueWith(
            static t => Console.Error.WriteLine($"Quarlo: the phone server could not start: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);

    private static void StopPhoneServer(LanControllerPlatform platform)
    {
        try
        {
            if (!platform.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
            {
                Console.Error.WriteLine("Quarlo: the phone server did not stop within 5 s.");
            }
        }
        catch (AggregateException e)
        {
            Console.Error.WriteLine($"Quarlo: the phone server stopped with an error: {e.GetBaseException().Message}");
        }
    }

    /// <summary>
    /// Renders a screen to a PNG with simulated phones and a stepped clock: the start screen,
    /// then (when asked) the named screen, then the given number of frames.
    /// </summary>
    private static int Screenshot(GameWindow window, CommandLine cl)
    {
        var clock = new ManualClock();
        var seeds = new GameRandom(1234);
        var platform = new ScriptedPlatform();
        var engine = new Engine(new EngineOptions
        {
            Clock = clock,
            Audio = new SilentAudioOutput(),
            Preferences = Preferences.InMemory(),
            Pictures = new ManualPictureLoader { AnswerAtOnce = Picture.Solid(64, 64, new Color32(150, 150, 165)) },
            SeedSource = () => seeds.Range(int.MinValue, int.MaxValue),
        });
        QuarloScreens.Register(engine, platform);
        if (cl.Screen != null && engine.Screens.All(s => s.Name != cl.Screen))
        {
            Console.Error.WriteLine($"Quarlo: no screen named '{cl.Screen}'; the screens are: {string.Join(", ", engine.Screens.Select(s => s.Name))}.");
            return ExitBadArguments;
        }

        engine.LoadScreenNow(QuarloScreens.StartScreen);
        platform.BecomeReady();
        foreach (var nickname in cl.Phones)
        {
            platform.ConnectPhone(nickname);
        }

        using var host = new DesktopHost(window, engine);
        void Step()
        {
            clock.Advance(1.0 / 60);
            host.RunFrame();
        }

        Step();
        if (cl.Screen != null && engine.CurrentScreen?.Name != cl.Screen)
        {
            engine.LoadScreenNow(cl.Screen);
        }

        for (var i = 0; i < cl.Frames; i++)
        {
            // Measure the second half only: the first frames include JIT and atlas builds.
            if (i == cl.Frames / 2)
            {
                host.ResetStats();
            }

            Step();
        }

        var stats = host.Stats;
        var ok = host.Renderer.SavePng(engine, cl.ScreenshotPath!, cl.Width, cl.Height);
        engine.Shutdown();
        if (!ok)
        {
            Console.Error.WriteLine($"Quarlo: could not write {cl.ScreenshotPath}.");
            return ExitScreenshotFailed;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Quarlo: wrote {Path.GetFullPath(cl.ScreenshotPath!)} ({cl.Width}x{cl.Height}, screen '{engine.CurrentScreen?.Name}'); {stats}"));
        return 0;
    }
}
