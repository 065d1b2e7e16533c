using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Playwright;

namespace Quarlo.PhoneServer.Tests;

/// <summary>One headless Chromium for all page tests. Never downloads a browser: it uses the one installed.</summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    private IPlaywright? playwright;
    private IBrowser? browser;

    public IBrowser Browser => browser ?? throw new InvalidOperationException("Chromium did not start.");

    public async Task InitializeAsync()
    {
        var executable = FindChromium();
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Args =
            [
                "--disable-gpu",
                "--disable-quic",
                "--no-first-run",
                "--disable-background-networking",
                "--disable-component-update",
                "--disable-sync",
                "--disable-default-apps",
                "--disable-extensions",
                // Everything but loopback goes to a dead proxy, so the page can reach nothing else.
                "--proxy-server=127.0.0.1:9",
                "--proxy-bypass-list=127.0.0.1;localhost",
            ],
        });
    }

    public async Task DisposeAsync()
    {
        if (browser is not null)
        {
            await browser.CloseAsync();
        }

        playwright?.Dispose();
    }

    /// <summary>CHROMIUM_PATH when set, else chromium on PATH; anything else is a clear failure, never a skip.</summary>
    private static string FindChromium()
    {
        var configured = Environment.GetEnvironmentVariable("CHROMIUM_PATH");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return File.Exists(configured)
                ? configured
                : throw new InvalidOperationException($"CHROMIUM_PATH is set to '{configured}', but no file is there.");
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new InvalidOperationException(
            "The phone page tests need Chromium and found none: install it (apt-get install -y chromium) or set CHROMIUM_PATH to its executable.");
    }
}

/// <summary>
/// The real phone server on 127.0.0.1 with an ephemeral port. The test thread plays the screen:
/// it dispatches the platform's events and writes the custom device state.
/// </summary>
internal sealed class ScreenSide : IAsyncDisposable
{
    private ScreenSide(LanControllerPlatform platform, PhoneServerOptions options)
    {
        Platform = platform;
        Options = options;
    }

    public LanControllerPlatform Platform { get; }

    /// <summary>The server's clock; it stands still unless a test moves it.</summary>
    public FakeTimeProvider Clock => (FakeTimeProvider)Options.TimeProvider;

    public PhoneServerOptions Options { get; }

    public string Code => Platform.SessionCode ?? throw new InvalidOperationException("Not ready.");

    public List<int> Connects { get; } = new();

    public List<int> Disconnects { get; } = new();

    public List<(int DeviceId, JsonNode Message)> Messages { get; } = new();

    public static async Task<ScreenSide> StartAsync(PhoneServerOptions? options = null)
    {
        options ??= TestOptions();
        var platform = new LanControllerPlatform(options);
        var screen = new ScreenSide(platform, options);
        platform.Ready += _ => platform.SetCustomDeviceState(new JsonObject { ["view"] = new JsonObject(), ["playerColors"] = new JsonObject() });
        platform.Connected += screen.Connects.Add;
        platform.Disconnected += screen.Disconnects.Add;
        platform.Message += (id, message) => screen.Messages.Add((id, message));
        await platform.StartAsync();
        await screen.UntilAsync(() => platform.IsReady, "the platform to become ready");
        return screen;
    }

    /// <summary>The server's clock stands still, so the connect event waits for the picture only and a missing upload shows.</summary>
    public static PhoneServerOptions TestOptions() => new()
    {
        Port = 0,
        LoopbackOnly = true,
        Output = TextWriter.Null,
        TimeProvider = new FakeTimeProvider(),
    };

    public Uri PageAddress(string? code = null) => new(Platform.LoopbackAddress, "/?code=" + Uri.EscapeDataString(code ?? Code));

    /// <summary>Dispatches events, as the screen's frame loop does, until the condition holds.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Platform.DispatchPending();
            if (condition())
            {
                return;
            }

            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited {seconds} s for {what}.");
            }

            await Task.Delay(20);
        }
    }

    public void SetView(int deviceId, string view) => SetEntry("view", deviceId, view);

    public void SetColor(int deviceId, string code) => SetEntry("playerColors", deviceId, code);

    /// <summary>The device's message number <paramref name="index"/> (from 0), as (element, pressed).</summary>
    public async Task<(string Element, bool Pressed)> MessageAsync(int deviceId, int index)
    {
        await UntilAsync(() => Messages.Count(m => m.DeviceId == deviceId) > index, $"message {index + 1} from device {deviceId}");
        var message = Messages.Where(m => m.DeviceId == deviceId).ElementAt(index).Message;
        return (message["element"]!.GetValue<string>(), message["data"]!["pressed"]!.GetValue<bool>());
    }

    public ValueTask DisposeAsync() => Platform.DisposeAsync();

    private void SetEntry(string key, int deviceId, string value)
    {
        var inner = Platform.GetCustomDeviceState()?[key]?.AsObject() ?? new JsonObject();
        inner[deviceId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = value;
        Platform.SetCustomDeviceStateProperty(key, inner);
    }
}

/// <summary>One phone: its own browser context (storage), a touch screen and a log of page errors.</summary>
internal sealed class Phone : IAsyncDisposable
{
    private readonly List<string> problems = new();

    private Phone(IBrowserContext context, IPage page, ICDPSession cdp)
    {
        Context = context;
        Page = page;
        Cdp = cdp;
        page.PageError += (_, error) => problems.Add("page error: " + error);
        page.Console += (_, message) =>
        {
            if (message.Type == "error")
            {
                problems.Add("console error: " + message.Text);
            }
        };
    }

    public IBrowserContext Context { get; }

    public IPage Page { get; }

    public ICDPSession Cdp { get; }

    public static async Task<Phone> OpenAsync(IBrowser browser, Uri address, int width = 390, int height = 844, string? initScript = null)
    {
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            HasTouch = true,
            IsMobile = true,
            DeviceScaleFactor = 2,
        });
        if (initScript is not null)
        {
            await context.AddInitScriptAsync(initScript);
        }

        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(15000);
        var phone = new Phone(context, page, await context.NewCDPSessionAsync(page));
        await page.GotoAsync(address.ToString());
        return phone;
    }

    public async Task JoinAsync(string nickname, string? code = null)
    {
        if (code is not null)
        {
            await Page.FillAsync("#code", code);
        }

        await Page.FillAsync("#nickname", nickname);
        await Page.ClickAsync("#join");
    }

    /// <summary>The page's own device id once welcomed, read from its tab storage.</summary>
    public async Task<int> DeviceIdAsync()
    {
        await Page.WaitForSelectorAsync("#controller:not([hidden])");
        await Page.WaitForFunctionAsync("() => sessionStorage.getItem('quarlo.device') !== null");
        return int.Parse(await Page.EvaluateAsync<string>("() => sessionStorage.getItem('quarlo.device')"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Puts one finger on the centre of the element.</summary>
    public async Task TouchStartAsync(string elementId)
    {
        var box = await Page.Locator("#" + elementId).BoundingBoxAsync() ?? throw new InvalidOperationException(elementId + " is not shown.");
        await TouchAsync("touchStart", new[] { new Dictionary<string, object> { ["x"] = box.X + box.Width / 2, ["y"] = box.Y + box.Height / 2, ["id"] = 1 } });
    }

    public Task TouchEndAsync() => TouchAsync("touchEnd", Array.Empty<object>());

    public Task TouchCancelAsync() => TouchAsync("touchCancel", Array.Empty<object>());

    /// <summary>Makes the page believe it went to the background, as when the phone locks or another app opens.</summary>
    public Task HideAsync() => Page.EvaluateAsync(@"() => {
        Object.defineProperty(document, 'visibilityState', { value: 'hidden', configurable: true });
        Object.defineProperty(document, 'hidden', { value: true, configurable: true });
        document.dispatchEvent(new Event('visibilitychange'));
    }");

    public Task ShowAsync() => Page.EvaluateAsync(@"() => {
        Object.defineProperty(document, 'visibilityState', { value: 'visible', configurable: true });
        Object.defineProperty(document, 'hidden', { value: false, configurable: true });
        document.dispatchEvent(new Event('visibilitychange'));
    }");

    /// <summary>Saves what the page shows, to be looked at, under the test output's screenshots folder.</summary>
    public async Task ShotAsync(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "phone");
        Directory.CreateDirectory(dir);
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(dir, name + ".png") });
    }

    /// <summary>No script error and no refused resource (a CSP violation logs a console error).</summary>
    public void AssertNoProblems() => Assert.Empty(problems);

    public async ValueTask DisposeAsync() => await Context.CloseAsync();

    private Task TouchAsync(string type, object points) =>
        Cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object> { ["type"] = type, ["touchPoints"] = points });
}
