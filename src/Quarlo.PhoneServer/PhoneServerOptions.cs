namespace Quarlo.PhoneServer;

/// <summary>Settings of the LAN phone server. The defaults are what a real session uses; tests shorten the times.</summary>
public sealed record PhoneServerOptions
{
    /// <summary>Port to listen on; when taken, the next free one is used. 0 picks an ephemeral port.</summary>
    public int Port { get; init; } = 7480;

    /// <summary>Listen on 127.0.0.1 only and offer no LAN address (tests).</summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>
    /// The clock of everything the server times itself: rejoin grace, picture wait, join timeout
    /// and the rate limits. The WebSocket keep-alive, Kestrel's own limits (header, idle and body
    /// timeouts) and the wait for a closing phone's answer run on real time.
    /// </summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Where the join addresses are printed.</summary>
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>How long a phone whose connection dropped keeps its device id.</summary>
    public TimeSpan RejoinGrace { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the connect event waits for the phone's picture after welcome.</summary>
    public TimeSpan PictureWait { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long an upgraded connection may stay without a join. The page sends its join as soon as the socket opens.</summary>
    public TimeSpan JoinTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Ping interval on the WebSocket. The socket checks for an answer a quarter interval at a
    /// time, so with the timeout below a dead phone is noticed within 15 s of its last word.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>How long after a ping a silent phone is dropped.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Time a client gets to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a connection may sit between requests before it is closed.</summary>
    public TimeSpan IdleConnectionTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Grace period before a request body must arrive at the minimum rate (240 bytes/s).</summary>
    public TimeSpan RequestBodyGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Messages per second a phone may send on average.</summary>
    public int MessagesPerSecond { get; init; } = 30;

    /// <summary>Messages a phone may send at once before the rate applies.</summary>
    public int MessageBurst { get; init; } = 60;

    /// <summary>Wrong session codes one address may try within <see cref="WrongCodeWindow"/>.</summary>
    public int WrongCodeLimit { get; init; } = 10;

    public TimeSpan WrongCodeWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Typed codes that all addresses together may try at once, and then per second. At one a
    /// second, trying every six-digit code takes more than eleven days however many addresses
    /// take part. The join key of the QR link and a rejoin token are not counted.
    /// </summary>
    public int TypedCodeBurst { get; init; } = 100;

    public int TypedCodesPerSecond { get; init; } = 1;

    /// <summary>Joins as a new phone that one address may make within <see cref="FreshJoinWindow"/>.</summary>
    public int FreshJoinLimit { get; init; } = 4;

    public TimeSpan FreshJoinWindow { get; init; } = TimeSpan.FromMinutes(1);
}
