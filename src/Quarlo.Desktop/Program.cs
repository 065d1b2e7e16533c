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

        if (commandLine.ScreenshotPath != null)
        {
            using var hidden = GameWindow.Open(new WindowOptions { Hidden = true }, out var hiddenError);
            return hidden == null ? NoWindow(hiddenError) : Screenshot(hidden, commandLine);
        }

        if (!GameWindow.DisplayReachable(out var displayError))
        {
            return NoWindow(displayError);
        }

        // While the window opens, workers make what the first frames would: the typeface
        // with the glyphs the screens show (rasterised, waiting for their upload), the QR
        // encoder's code (the code is shown as soon as the server is up), the bindings of
        // native calls made late, the sounds' code, the reading of a press, the game screen's
        // art, and the code of the way into a game (played once without a window). Another
        // starts the phone server and loads the start screen, which touch no window.
        var texts = Task.Run(TextsAhead);
        _ = Task.Run(static () =>
        {
            Quarlo.Game.Link.QrPicture.Warm();
            NativeBindings.BindAhead();
            Quarlo.Game.Link.SoundSynth.Warm();
            Quarlo.Platform.Controller.ControllerPlatformBase.PrepareButtonPath();
            Quarlo.Game.Link.AirInput.PrepareButtonInput();
            _ = SendTime(System.Text.Json.Nodes.JsonNode.Parse("""{"data":{"t":0}}""")!);
            Quarlo.Game.Board.GameArt.Prepare();
            QuarloScreens.Warm();
        });
        var session = Task.Run(() => Session.Start(commandLine.Port));

        var options = commandLine.SizeGiven ? new WindowOptions { Width = commandLine.Width, Height = commandLine.Height } : new WindowOptions();
        using var window = GameWindow.Open(options, out var windowError);
        using var started = session.GetAwaiter().GetResult();
        return window == null ? NoWindow(windowError) : Play(window, started, texts.GetAwaiter().GetResult());
    }

    private static int NoWindow(string? error)
    {
        Console.Error.WriteLine($"Quarlo: cannot open the game window: {error}.");
        return ExitNoWindow;
    }

    /// <summary>
    /// What a game runs on besides the window: the phone server (started as it is made: it
    /// compiles and binds on workers, and the start screen waits for its ready event), the
    /// sound output and the engine with the start screen loaded. Disposing stops them.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private Session(LanControllerPlatform platform, ServerPictureLoader pictures, IAudioOutput audio, Engine engine)
        {
            Platform = platform;
            Pictures = pictures;
            Audio = audio;
            Engine = engine;
        }

        public LanControllerPlatform Platform { get; }

        public ServerPictureLoader Pictures { get; }

        public IAudioOutput Audio { get; }

        public Engine Engine { get; }

        public static Session Start(int port)
        {
            var platform = new LanControllerPlatform(new PhoneServerOptions { Port = port, Output = TextWriter.Null });

            // The console tells where phones join in lines of its own, with the code on one by itself.
            platform.Ready += code => PrintJoin(platform, code);
            StartPhoneServer(platform);
            var pictures = new ServerPictureLoader(platform);
            var audio = RaylibAudioOutput.OpenOrSilent(Console.Error);
            var engine = new Engine(new EngineOptions
            {
                Clock = new RealClock(),
                Audio = audio,
                Preferences = Preferences.Open(Preferences.DefaultPath(), Console.Error),
                Pictures = pictures,
            });
            var session = new Session(platform, pictures, audio, engine);
            try
            {
                QuarloScreens.Register(engine, platform);
                engine.LoadScreenNow(QuarloScreens.StartScreen);
                return session;
            }
            catch
            {
                session.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Engine.Shutdown();
            StopPhoneServer(Platform);
            Pictures.Dispose();
            (Audio as IDisposable)?.Dispose();
        }
    }

    private static int Play(GameWindow window, Session session, TextPainter texts)
    {
        var (engine, platform) = (session.Engine, session.Platform);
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
        host.Run();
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
