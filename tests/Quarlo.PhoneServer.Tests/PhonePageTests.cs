/*
 * Plays the phone's web page through emulated touches in a shared headless browser and checks both
 * ends of the link: what the page shows, and what the screen receives. A test starts its own
 * ScreenSide, opens one or more Phones at an address that carries the join code, joins, and reads
 * the device id that keys later calls on the screen. Screen calls such as SetView reach the page
 * over the socket, so the tests wait for the page to show the change before they touch or measure.
 * MessageAsync takes a running index per phone, so a stray or missing message shifts the ones
 * after it and fails a later assertion. Init scripts are handed over when the page is opened,
 * because they must replace browser functions before the page uses them.
 */
using System.Globalization;
using SkiaSharp;
using static Microsoft.Playwright.Assertions;

namespace Quarlo.PhoneServer.Tests;

/// <summary>The phone page in real headless Chromium against the real server on loopback.</summary>
public sealed class PhonePageTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    // Buttons per view, in element order; the ids are what the screen decodes.
    private static readonly int[] ButtonsPerView = Enumerable.Range(0, 9)
        .Select(view => Quarlo.Game.Link.AirInput.ReadElements.Count(e => e.StartsWith(Quarlo.Game.Link.PhoneViews.Name(view) + "-", StringComparison.Ordinal)))
        .ToArray();

    // Keeps the page's sockets reachable, so a test can cut the link as a lost network would.
    private const string TrackSockets =
        "window.sockets = []; const Native = WebSocket; window.WebSocket = class extends Native { constructor(...a) { super(...a); window.sockets.push(this); } };";

    // A wake lock that records requests; the browser drops a held lock when the page is hidden.
    private const string RecordWakeLocks = @"
        window.wakeLocks = [];
        Object.defineProperty(navigator, 'wakeLock', { configurable: true, value: { request: async (type) => {
            const lock = new EventTarget();
            lock.type = type;
            lock.release = async () => lock.dispatchEvent(new Event('release'));
            window.wakeLocks.push(lock);
            return lock;
        } } });
        document.addEventListener('visibilitychange', () => { if (document.visibilityState === 'hidden') window.wakeLocks.forEach(l => l.release()); }, true);";

    /// <summary>
    /// Replaces navigator.vibrate with a recorder that answers true, as a browser does when it
    /// accepts a request. One call adds one entry, even when its argument is a pattern of several
    /// pulses, so the length of window.buzzes counts calls.
    /// </summary>
    private const string RecordVibration =
        "window.buzzes = []; Object.defineProperty(navigator, 'vibrate', { value: (p) => { window.buzzes.push(p); return true; }, configurable: true });";

    /// <summary>
    /// Follows one phone from the form to a button press: the name and connect must reach the
    /// screen, then colour and view must reach the page, and only then is a button touched.
    /// </summary>
    [Fact]
    public async Task Joined_phone_shows_the_screens_view_and_sends_press_then_release()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
        // Nobody has typed anything yet: the code field is filled from the page address, so the
        // join below needs only a name.
        Assert.Equal(screen.Code, await phone.Page.InputValueAsync("#code"));

        await phone.JoinAsync("Ann");
        var id = await phone.DeviceIdAsync();
        // The connect waits for the picture (minutes in these options), so it proves the avatar upload.
        await screen.UntilAsync(() => screen.Connects.Contains(id), "the connect that follows the picture upload");
        Assert.Equal("Ann", screen.Platform.GetNickname(id));
        await Expect(phone.Page.Locator("#player-name")).ToHaveTextAsync("Ann");
        await Expect(phone.Page.Locator("#connection")).ToHaveAttributeAsync("data-state", "connected");

        // The one colour is checked twice below: as the name Blue in words, and as rgb(0, 0, 255),
        // the form in which the browser reports a computed background.
        screen.SetColor(id, "#0000FF");
        screen.SetView(id, "view-2");
        // The view change travels over the socket, so this wait has to come before the touch;
        // until then the button is not there to be hit.
        await Expect(phone.Page.Locator("#view-2")).ToBeVisibleAsync();
        await Expect(phone.Page.Locator("#instruction")).ToHaveTextAsync("Choose a pawn");
        await Expect(phone.Page.Locator("#color-name")).ToHaveTextAsync("You are Blue");
        await Expect(phone.Page.Locator("body")).ToHaveCSSAsync("background-color", "rgb(0, 0, 255)");

        await phone.TouchStartAsync("view-2-section-0-element-1");
        Assert.Equal(("view-2-section-0-element-1", true), await screen.MessageAsync(id, 0));
        // The finger lifts only after the press has been seen at index 0, so the release at index
        // 1 is known to come from the lift.
        await phone.TouchEndAsync();
        Assert.Equal(("view-2-section-0-element-1", false), await screen.MessageAsync(id, 1));
        // The next touch comes after anything the first one sent: one press and one release, nothing more.
        await phone.TouchStartAsync("view-2-section-0-element-2");
        Assert.Equal(("view-2-section-0-element-2", true), await screen.MessageAsync(id, 2));
        phone.AssertNoProblems();
    }

    /// <summary>
    /// Walks through the views in one page session for each screen size. 390×844 and 844×390 are
    /// the same screen upright and on its side, so a layout that fits only one way round fails.
    /// </summary>
    [Theory]
    [InlineData(320, 568)]
    [InlineData(390, 844)]
    [InlineData(844, 390)]
    [InlineData(820, 1180)]
    public async Task Every_view_shows_its_buttons_big_and_within_the_screen(int width, int height)
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress(), width, height, RecordVibration);
        // This name is 16 characters long, the length at which the overlong stored name in the QR
        // test is shown cut off, so the layout is measured with a name of full length.
        await phone.JoinAsync("Maximilian Bauer");
        var id = await phone.DeviceIdAsync();
        screen.SetColor(id, "#FFFF00");

        // Holds the running total of vibrate calls after each view, not the calls per view. A step
        // up between two neighbours tells which view caused a buzz: 0, 1, 2 means one at view-1
        // and one at view-2.
        var buzzes = new List<int>();
        for (var view = 0; view < ButtonsPerView.Length; view++)
        {
            screen.SetView(id, "view-" + view.ToString(CultureInfo.InvariantCulture));
            // Measuring has to wait for this: the buttons of a view that is not displayed have no
            // box, and the filter below would drop them.
            await Expect(phone.Page.Locator($"#view-{view}")).ToBeVisibleAsync();
            await phone.ShotAsync($"view-{view}-{width}x{height}");
            // offsetParent is null for a button inside a view that is not displayed, so the filter
            // keeps the buttons of the current view. The rectangles are in CSS pixels from the top
            // left of the window, which makes them comparable with width and height. The keys
            // returned here fill the properties of ButtonBox.
            var shown = await phone.Page.EvaluateAsync<ButtonBox[]>(@"() => [...document.querySelectorAll('#views button')]
                .filter(b => b.offsetParent !== null)
                .map(b => { const r = b.getBoundingClientRect(); return { id: b.id, left: r.left, top: r.top, right: r.right, bottom: r.bottom }; })");
            // The ids are compared as a sequence, so a missing, an extra or a misplaced button
            // fails, as does a button left visible from the view before.
            var expected = Enumerable.Range(0, ButtonsPerView[view]).Select(k => Quarlo.Game.Link.PhoneViews.Element(view, k));
            Assert.Equal(expected, shown.Select(b => b.Id));
            foreach (var b in shown)
            {
                Assert.True(b.Left >= 0 && b.Top >= 0 && b.Right <= width && b.Bottom <= height, $"{b.Id} lies outside the {width}×{height} screen");
                // Both sides must reach 90 px, so a wide but flat button does not pass.
                Assert.True(b.Right - b.Left >= 90 && b.Bottom - b.Top >= 90, $"{b.Id} is only {b.Right - b.Left:0}×{b.Bottom - b.Top:0} px");
            }

            // Every label and caption shows whole inside its button.
            var cut = await phone.Page.EvaluateAsync<string[]>(@"() => [...document.querySelectorAll('#views button')]
                .filter(b => b.offsetParent !== null)
                .flatMap(b => [...b.children].map(c => [b, c]))
                .filter(([b, c]) => { const o = b.getBoundingClientRect(), r = c.getBoundingClientRect(); return r.width === 0 || r.height === 0 || r.left < o.left || r.right > o.right || r.top < o.top || r.bottom > o.bottom; })
                .map(([b, c]) => b.id + ' ' + c.className)");
            Assert.Empty(cut);

            // scrollHeight is a rounded whole number, so one pixel of difference is allowed before
            // the view counts as scrolling.
            Assert.False(await phone.Page.EvaluateAsync<bool>("() => document.scrollingElement.scrollHeight > innerHeight + 1"), $"view-{view} scrolls");
            // Read at the end of each step, after the view is visible. The return to view-1 after
            // the loop comes later than the last reading, so a buzz it causes is not part of the
            // list.
            buzzes.Add(await phone.Page.EvaluateAsync<int>("() => window.buzzes.length"));
        }

        // The roll button's die: its five dots are drawn, clear of the die's edge and the die clear of the button's.
        screen.SetView(id, "view-1");
        // The loop ended on view-8, so the roll button has to be brought back before its die can
        // be measured.
        await Expect(phone.Page.Locator("#view-1")).ToBeVisibleAsync();
        // side takes the shorter edge of the die and smallestDot the shortest edge among the dots,
        // so one squashed dot is enough to fail. gap is the least of the distances to the button's
        // left, right and top edge.
        var die = await phone.Page.EvaluateAsync<DieBox>(@"() => {
            const b = document.getElementById('view-1-section-0-element-0'), d = b.querySelector('.die');
            const br = b.getBoundingClientRect(), dr = d.getBoundingClientRect();
            const dots = [...d.children].map(i => i.getBoundingClientRect());
            return {
                side: Math.min(dr.width, dr.height),
                smallestDot: Math.min(...dots.map(r => Math.min(r.width, r.height))),
                dotsInside: dots.every(r => r.left >= dr.left && r.right <= dr.right && r.top >= dr.top && r.bottom <= dr.bottom),
                gap: Math.min(dr.left - br.left, br.right - dr.right, dr.top - br.top),
            };
        }");
        // Checked before the dots, whose limit depends on the side: for a collapsed die of 0 px
        // the limit would be 0 too, and dots of no size would pass.
        Assert.True(die.Side >= 40, $"the die is {die.Side:0} px");
        // The limit grows with the die: at 40 px a dot needs at least 5 px, at 80 px at least 10
        // px.
        Assert.True(die.SmallestDot >= die.Side / 8, $"a dot of the {die.Side:0} px die is {die.SmallestDot:0.#} px");
        Assert.True(die.DotsInside, "a dot sticks out of the die");
        Assert.True(die.Gap >= 6, $"the die is {die.Gap:0.#} px from the button's edge");

        // The colour was set once, before the first view, so this also shows that it outlives the
        // view changes.
        await Expect(phone.Page.Locator("#color-name")).ToHaveTextAsync("You are Yellow");
        // The phone buzzes when it becomes the roll view and when it becomes the pawn view, nowhere else.
        Assert.Equal([0, 1, 2, 2, 2, 2, 2, 2, 2], buzzes);
        phone.AssertNoProblems();
    }

    /// <summary>
    /// Measures the form in its refused state, when the error message takes up room as well as the
    /// fields and the button.
    /// </summary>
    [Theory]
    [InlineData(320, 568)]
    [InlineData(390, 844)]
    [InlineData(844, 390)]
    [InlineData(820, 1180)]
    public async Task The_join_form_with_its_message_fits_the_screen(int width, int height)
    {
        await using var screen = await ScreenSide.StartAsync();
        // The address carries the code with a 9 put in front, so joining with the form as it was
        // filled in is refused and the message appears.
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress("9" + screen.Code), width, height);
        await phone.ShotAsync($"join-{width}x{height}");
        await phone.JoinAsync("Maximilian Bauer");
        await Expect(phone.Page.Locator("#join-error")).ToContainTextAsync("code is not right");
        await phone.ShotAsync($"join-wrong-code-{width}x{height}");

        // The message and Join show together without scrolling, the logo above them.
        Assert.Equal(0, await phone.Page.EvaluateAsync<double>("() => scrollY"));
        // BoundingBoxAsync gives null for an element that is not visible, so the NotNull checks
        // below also prove that all three are shown. With scrollY at 0 the positions are positions
        // on the screen.
        var join = await phone.Page.Locator("#join").BoundingBoxAsync();
        var error = await phone.Page.Locator("#join-error").BoundingBoxAsync();
        var logo = await phone.Page.Locator(".logo").BoundingBoxAsync();
        Assert.NotNull(join);
        Assert.NotNull(error);
        Assert.NotNull(logo);
        // The lower edge is the top plus the height: a button at 500 that is 60 high ends at 560
        // and fits a screen of 568.
        Assert.True(join.Y + join.Height <= height, $"Join ends at {join.Y + join.Height:0} on a {height} px screen");
        Assert.True(logo.Y >= 0 && error.Y > logo.Y, "the logo is cut off at the top");
        Assert.True(join.X >= 0 && join.X + join.Width <= width, "Join is cut at the side");
        // The boxes above cover only the logo, the message and the button; this catches anything
        // else that sticks out sideways, with one pixel left for rounding.
        Assert.False(await phone.Page.EvaluateAsync<bool>("() => document.scrollingElement.scrollWidth > innerWidth + 1"), "the form scrolls sideways");
        phone.AssertNoProblems();
    }

    /// <summary>
    /// Takes the finger away in three ways that bring no ordinary lift on the button. The indexes
    /// run on through the whole test, presses on even numbers and releases on odd ones, so a
    /// release sent twice or not at all breaks the next check.
    /// </summary>
    [Fact]
    public async Task A_lost_finger_never_leaves_a_button_held()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
        await phone.JoinAsync("Ann");
        var id = await phone.DeviceIdAsync();
        screen.SetView(id, "view-1");
        const string roll = "view-1-section-0-element-0";
        await Expect(phone.Page.Locator("#" + roll)).ToBeVisibleAsync();

        // The system takes the touch away (a call comes in, a gesture starts).
        await phone.TouchStartAsync(roll);
        Assert.Equal((roll, true), await screen.MessageAsync(id, 0));
        // A cancelled touch ends without a touchend, so a page that listened for the lift alone
        // would leave the button down.
        await phone.TouchCancelAsync();
        Assert.Equal((roll, false), await screen.MessageAsync(id, 1));

        // The page goes to the background while the finger is down.
        await phone.TouchStartAsync(roll);
        Assert.Equal((roll, true), await screen.MessageAsync(id, 2));
        await phone.HideAsync();
        // The release has to arrive while the finger is still down; the lift comes only
        // afterwards.
        Assert.Equal((roll, false), await screen.MessageAsync(id, 3));
        // This lift follows a release that was already sent. A second release would take index 4,
        // where the next press is expected.
        await phone.TouchEndAsync();
        await phone.ShowAsync();

        // The screen switches the view under the finger.
        await phone.TouchStartAsync(roll);
        Assert.Equal((roll, true), await screen.MessageAsync(id, 4));
        // The button is hidden while it is held, so the release at index 5 must come from the view
        // change and not from the finger.
        screen.SetView(id, "view-4");
        Assert.Equal((roll, false), await screen.MessageAsync(id, 5));
        await phone.TouchEndAsync();

        // The next press comes after anything that lift sent: each press was released exactly once.
        screen.SetView(id, "view-1");
        // The button was hidden by the switch to view-4, so the last press has to wait until it is
        // back.
        await Expect(phone.Page.Locator("#" + roll)).ToBeVisibleAsync();
        await phone.TouchStartAsync(roll);
        Assert.Equal((roll, true), await screen.MessageAsync(id, 6));
        phone.AssertNoProblems();
    }

    /// <summary>
    /// The recorder stands in for the browser's wake lock and must be installed through the init
    /// script, before the page looks for navigator.wakeLock.
    /// </summary>
    [Fact]
    public async Task The_screen_is_kept_awake_while_joined_and_again_after_coming_back()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress(), initScript: RecordWakeLocks);
        // Nothing may be requested while the form is still shown.
        Assert.Equal(0, await phone.Page.EvaluateAsync<int>("() => window.wakeLocks.length"));
        await phone.JoinAsync("Ann");
        await phone.DeviceIdAsync();
        // The request follows the join at a moment the test cannot know, so the count is polled.
        // Asking for exactly one also fails if the page requests the lock twice for one join.
        await phone.Page.WaitForFunctionAsync("() => window.wakeLocks.length === 1 && window.wakeLocks[0].type === 'screen'");

        // Hiding makes the recorder release its locks, as a browser would. A released lock does
        // not come back by itself, so the page has to make a second request when it is shown
        // again.
        await phone.HideAsync();
        await phone.ShowAsync();
        await phone.Page.WaitForFunctionAsync("() => window.wakeLocks.length === 2");
        phone.AssertNoProblems();
    }

    /// <summary>
    /// A refusal must leave the form usable: the same page first fails with a wrong code and then
    /// joins with the right one, without a reload in between.
    /// </summary>
    [Fact]
    public async Task Wrong_code_is_refused_in_words_and_the_right_one_then_joins()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress("9" + screen.Code));
        await phone.JoinAsync("Ann");

        await Expect(phone.Page.Locator("#join-error")).ToBeVisibleAsync();
        await Expect(phone.Page.Locator("#join-error")).ToContainTextAsync("code is not right");
        await Expect(phone.Page.Locator("#controller")).ToBeHiddenAsync();
        // The button has to be enabled again after the refusal, otherwise the second attempt below
        // could not start.
        await Expect(phone.Page.Locator("#join")).ToBeEnabledAsync();

        // The second argument replaces the wrong code that the address had put into the field.
        await phone.JoinAsync("Ann", screen.Code);
        var id = await phone.DeviceIdAsync();
        await screen.UntilAsync(() => screen.Connects.Contains(id), "the connect after joining with the right code");
        // The refused attempt made no device: this is the first, and the only one the screen heard of.
        Assert.Equal(1, id);
        Assert.Equal([id], screen.Connects);
        phone.AssertNoProblems();
    }

    /// <summary>
    /// Shows that the two ways in are limited separately: once the tries for typed codes are used
    /// up, even the right code is refused, while the link from the QR code still joins.
    /// </summary>
    [Fact]
    public async Task While_typed_codes_are_locked_the_qr_link_joins_and_the_typed_code_is_refused_in_words()
    {
        // With a burst of 1, a single wrong code is enough to use up the tries.
        await using var screen = await ScreenSide.StartAsync(ScreenSide.TestOptions() with { TypedCodeBurst = 1 });

        // Another device spends what typed codes may try.
        using (var eve = new System.Net.WebSockets.ClientWebSocket())
        {
            using var from = PhoneClient.FromAddress(System.Net.IPAddress.Parse("127.0.0.2"));
            await eve.ConnectAsync(new Uri($"ws://127.0.0.1:{screen.Platform.Port}/ws"), from, CancellationToken.None);
            // Picks a code that is certainly wrong: 000000, or 111111 in the one case where 000000
            // is the real code.
            var wrong = screen.Code == "000000" ? "111111" : "000000";
            await eve.SendAsync(System.Text.Encoding.UTF8.GetBytes($$"""{"type":"join","code":"{{wrong}}"}"""), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            // Waiting for the answer makes sure that the wrong code has been counted before the
            // browser tries to join.
            var answer = await eve.ReceiveAsync(buffer, CancellationToken.None);
            Assert.Contains("wrong-code", System.Text.Encoding.UTF8.GetString(buffer, 0, answer.Count), StringComparison.Ordinal);
        }

        // This address fills in the right code, so the refusal below is due to the lock and not to
        // a mistake in the code.
        await using var typed = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
        await typed.JoinAsync("Ann");
        await Expect(typed.Page.Locator("#join-error")).ToContainTextAsync("Scan the QR code");
        await Expect(typed.Page.Locator("#controller")).ToBeHiddenAsync();

        // The link the QR code carries, with the name a phone kept from long ago, far too long to send whole.
        var longName = "const n = 'Bob' + 'b'.repeat(10000); localStorage.setItem('quarlo.nickname', n);";
        await using var scanned = await Phone.OpenAsync(chromium.Browser, new Uri(screen.Platform.JoinLinks[0]), initScript: longName);
        // Clicks the button directly instead of calling JoinAsync, which takes a name of its own;
        // here the stored name must be the one that is sent.
        await scanned.Page.ClickAsync("#join");
        var id = await scanned.DeviceIdAsync();
        await screen.UntilAsync(() => screen.Connects.Contains(id), "the connect of the scanned phone");
        // Of the 10,003 stored characters 16 remain: the 3 of Bob and 13 more.
        await Expect(scanned.Page.Locator("#player-name")).ToHaveTextAsync("Bob" + new string('b', 13));
        typed.AssertNoProblems();
        scanned.AssertNoProblems();
    }

    [Fact]
    public async Task Another_site_cannot_show_the_page_in_a_frame()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, new Uri("about:blank"));

        // A page of another site on the same network; the frame's load event fires for whatever the frame shows.
        using var site = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Parse("127.0.0.2"), 0);
        // Port 0 lets the system choose a free port, and LocalEndpoint reports the chosen one only
        // after Start.
        site.Start();
        var html = System.Text.Encoding.UTF8.GetBytes($"<iframe onload=\"document.body.dataset.loaded = 'yes'\" src=\"{screen.PageAddress()}\"></iframe>");
        // Answers exactly one connection. The request is read but not looked at, and
        // Content-Length tells the browser where the document ends. It runs beside the test
        // because GotoAsync below waits for this very answer.
        var serving = Task.Run(async () =>
        {
            using var client = await site.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new byte[8192];
            _ = await stream.ReadAsync(request);
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {html.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(html);
        });
        await phone.Page.GotoAsync($"http://127.0.0.2:{((System.Net.IPEndPoint)site.LocalEndpoint).Port}/");
        // Brings any exception from the small server into the test.
        await serving;
        // Without this wait the checks below could pass just because the frame had not loaded yet.
        await phone.Page.WaitForFunctionAsync("() => document.body.dataset.loaded === 'yes'");
        var frame = phone.Page.Frames.Single(f => f != phone.Page.MainFrame);
        // A refused frame does not keep the address of the phone page, so the server's host must
        // not appear in its URL.
        Assert.DoesNotContain("127.0.0.1", frame.Url, StringComparison.Ordinal);
        Assert.Equal(0, await phone.Page.FrameLocator("iframe").Locator("#join-form").CountAsync());
    }

    /// <summary>
    /// Looks at the nickname in both places: in the player list on another phone, and on the phone
    /// that chose it.
    /// </summary>
    [Fact]
    public async Task Nicknames_with_markup_are_shown_as_text()
    {
        // At 14 characters the name stays below the 16 that are shown, so it appears whole, tag
        // included.
        const string sneaky = "<img src=x>Eve";
        await using var screen = await ScreenSide.StartAsync();
        await using var ann = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
        await ann.JoinAsync("Ann");
        await ann.DeviceIdAsync();
        await using var eve = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
        await eve.JoinAsync(sneaky);
        await eve.DeviceIdAsync();

        // The array form compares the whole list in order. Had the name been parsed as markup, the
        // chip would read Eve and the list would hold an img element.
        await Expect(ann.Page.Locator("#player-list .chip")).ToHaveTextAsync(["Ann", sneaky]);
        Assert.Equal(0, await ann.Page.Locator("#player-list img").CountAsync());
        await Expect(eve.Page.Locator("#player-name")).ToHaveTextAsync(sneaky);
        Assert.Equal(0, await eve.Page.Locator("#band img, #player-list img").CountAsync());
        ann.AssertNoProblems();
        eve.AssertNoProblems();
    }

    /// <summary>
    /// Cuts the link during a press and follows the player through the return, a reload, and the
    /// time after the grace period. The device id must stay the same throughout, and the screen
    /// must hear of one connect and no disconnect.
    /// </summary>
    [Fact]
    public async Task A_dropped_link_rejoins_as_the_same_player_and_delivers_the_lost_release()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress(), initScript: TrackSockets);
        await phone.JoinAsync("Ann");
        var id = await phone.DeviceIdAsync();
        await screen.UntilAsync(() => screen.Connects.Contains(id), "the connect");
        screen.SetView(id, "view-1");
        const string roll = "view-1-section-0-element-0";
        await Expect(phone.Page.Locator("#" + roll)).ToBeVisibleAsync();

        await phone.TouchStartAsync(roll);
        Assert.Equal((roll, true), await screen.MessageAsync(id, 0));
        // Offline, so the page's retries fail until the network is back; then the link drops.
        await phone.Context.SetOfflineAsync(true);
        // The init script collects the sockets in the order they are opened, so the last one is
        // the link in use.
        await phone.Page.EvaluateAsync("() => window.sockets.at(-1).close()");
        await Expect(phone.Page.Locator("#connection")).Not.ToHaveAttributeAsync("data-state", "connected");
        await Expect(phone.Page.Locator("#link-lost")).ToBeVisibleAsync();
        await phone.TouchEndAsync(); // lifted while the release cannot travel
        await phone.Context.SetOfflineAsync(false);

        // The page reconnects at its own pace, which can take longer than the usual 5 seconds of
        // an expectation, hence the 20.
        await Expect(phone.Page.Locator("#connection")).ToHaveAttributeAsync("data-state", "connected", new() { Timeout = 20000 });
        // The lift happened without a link, so the page must have kept the release and sent it
        // after the rejoin.
        Assert.Equal((roll, false), await screen.MessageAsync(id, 1));
        await Expect(phone.Page.Locator("#view-1")).ToBeVisibleAsync();
        await Expect(phone.Page.Locator("#link-lost")).ToBeHiddenAsync();

        // A reload of the tab is the same player too.
        await phone.Page.ReloadAsync();
        await Expect(phone.Page.Locator("#view-1")).ToBeVisibleAsync();
        await Expect(phone.Page.Locator("#connection")).ToHaveAttributeAsync("data-state", "connected");
        // The page was loaded afresh, so the id it shows now comes from a rejoin and not from
        // anything left in its memory.
        Assert.Equal(id, await phone.DeviceIdAsync());
        // Long past the grace of every dropped socket; timers fire within Advance.
        screen.Clock.Advance(screen.Options.RejoinGrace * 2);
        // Events are handed over to the screen here; without this call an empty list of
        // disconnects would prove nothing.
        screen.Platform.DispatchPending();
        Assert.Empty(screen.Disconnects);
        Assert.Equal([id], screen.Connects);
        Assert.Equal([id], screen.Platform.GetControllerDeviceIds());

        // Another tab starts at the form, with the remembered name.
        var other = await phone.Context.NewPageAsync();
        // A new tab in the same context shares localStorage, where the nickname is kept, but has a
        // sessionStorage of its own and so no token. That is why it shows the form with the name
        // filled in instead of rejoining.
        await other.GotoAsync(screen.PageAddress().ToString());
        await Expect(other.Locator("#join-screen")).ToBeVisibleAsync();
        await Expect(other.Locator("#nickname")).ToHaveValueAsync("Ann");
        phone.AssertNoProblems();
    }

    /// <summary>
    /// A game closed on purpose differs from a lost link: the page must give up and say so, where
    /// the test above expects it to keep trying.
    /// </summary>
    [Fact]
    public async Task A_closed_game_sends_the_phone_back_to_the_form_instead_of_retrying()
    {
        await using var screen = await ScreenSide.StartAsync();
        await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
        await phone.JoinAsync("Ann");
        await phone.DeviceIdAsync();

        await screen.Platform.DisposeAsync();
        await Expect(phone.Page.Locator("#join-error")).ToContainTextAsync("was closed");
        await Expect(phone.Page.Locator("#controller")).ToBeHiddenAsync();
        // getItem gives null for a missing key, so this shows that the page has dropped its token
        // and a reload has nothing to rejoin with.
        Assert.Null(await phone.Page.EvaluateAsync<string?>("() => sessionStorage.getItem('quarlo.token')"));
        phone.AssertNoProblems();
    }

    /// <summary>
    /// Checks the photo at two points: as it leaves the page, caught by a route handler, and as the
    /// server hands it out after storing it.
    /// </summary>
    [Fact]
    public async Task A_chosen_photo_is_shrunk_to_at_most_512_before_upload()
    {
        // The Guid gives each run a file of its own, so parallel runs cannot overwrite or delete
        // each other's photo.
        var file = Path.Combine(Path.GetTempPath(), $"quarlo-photo-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(file, LargePhoto(1600, 1000));
        try
        {
            await using var screen = await ScreenSide.StartAsync();
            await using var phone = await Phone.OpenAsync(chromium.Browser, screen.PageAddress());
            // Carries the upload from the route handler to the test. Running continuations
            // asynchronously keeps the rest of the test from being run inside the handler's call
            // to TrySetResult.
            var upload = new TaskCompletionSource<(string? Type, byte[] Body)>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The route has to be in place before the join, because the page uploads the photo
            // once it has joined.
            await phone.Page.RouteAsync("**/photo", async route =>
            {
                upload.TrySetResult((await route.Request.HeaderValueAsync("content-type"), route.Request.PostDataBuffer ?? []));
                // Passes the request on to the real server; without this the upload would never
                // arrive and the connect below would not come.
                await route.ContinueAsync();
            });
            await phone.Page.SetInputFilesAsync("#photo", file);
            // The preview shows that the page has taken in the file, so the join does not overtake
            // the choice of the photo.
            await Expect(phone.Page.Locator("#photo-preview")).ToBeVisibleAsync();
            await phone.JoinAsync("Ann");
            var id = await phone.DeviceIdAsync();

            var (type, body) = await upload.Task.WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Equal("image/jpeg", type);
            // The body must hold something and stay within 307,200 bytes.
            Assert.InRange(body.Length, 1, 300 * 1024);
            using (var sent = SKBitmap.Decode(body))
            {
                // The 1600×1000 photo arrives as a square, so the page has cut it to shape as well
                // as shrunk it.
                Assert.Equal((512, 512), (sent.Width, sent.Height));
            }

            await screen.UntilAsync(() => screen.Connects.Contains(id), "the connect after the photo was stored");
            using var http = new HttpClient();
            // Asks for 512, so the size shows that the picture was stored at full size and not
            // reduced further.
            using var stored = SKBitmap.Decode(await http.GetByteArrayAsync(screen.Platform.GetProfilePicture(id, 512)));
            Assert.Equal((512, 512), (stored.Width, stored.Height));
            phone.AssertNoProblems();
        }
        finally
        {
            // Runs when an assertion fails too, so no photo stays behind in the temp folder.
            File.Delete(file);
        }
    }

    /// <summary>A photo-like picture (gradients and noise), bigger than the page may send.</summary>
    private static byte[] LargePhoto(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        // The fixed seed gives the same picture in each run. Noise compresses badly, which keeps
        // the PNG large.
        var noise = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var n = noise.Next(40);
                // The values cannot overflow a byte: the gradients reach 199 and the noise 39, so
                // red and green stay at 238 or below and blue at 159 or below.
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 200 / width + n), (byte)(y * 200 / height + n), (byte)(120 + n)));
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Receives the object that the script for the die returns; the names must match the script's
    /// keys. Lengths are in CSS pixels.
    /// </summary>
    private sealed class DieBox
    {
        public double Side { get; set; }

        public double SmallestDot { get; set; }

        public bool DotsInside { get; set; }

        public double Gap { get; set; }
    }

    /// <summary>
    /// Receives one button's id and edges from the script. The edges are measured from the window's
    /// top left corner, so the width is Right minus Left.
    /// </summary>
    private sealed class ButtonBox
    {
        public string Id { get; set; } = "";

        public double Left { get; set; }

        public double Top { get; set; }

        public double Right { get; set; }

        public double Bottom { get; set; }
    }
}
