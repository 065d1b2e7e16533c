namespace Quarlo.PhoneServer;

/// <summary>Fixed bounds on what a phone, or anything else on the network, may hold or send.</summary>
internal static class Limits
{
    public const int MaxMessageBytes = 4 * 1024;
    public const int MaxJsonDepth = 8;
    public const int MaxPhotoBytes = 2 * 1024 * 1024;
    public const int MaxPhotoDimension = 4096;
    public const int MaxPictureSize = 512;
    public const int MaxNicknameLength = 16;

    /// <summary>UTF-16 code units a nickname may take, so that sixteen long clusters still make a short text.</summary>
    public const int MaxNicknameCodeUnits = 48;

    /// <summary>Combining marks kept on one letter; more only pile up above and below the line.</summary>
    public const int MaxMarksPerLetter = 3;

    /// <summary>Phones the server knows at once (joined, or within their rejoin grace).</summary>
    public const int MaxPhones = 8;

    /// <summary>Phones one address may hold at once.</summary>
    public const int MaxPhonesPerAddress = 2;

    /// <summary>Upgraded connections that have not joined yet, in all and from one address.</summary>
    public const int MaxUnjoined = 128;

    public const int MaxUnjoinedPerAddress = 2;

    /// <summary>
    /// TCP connections that carry no joined phone, in all and from one address. A browser opens at
    /// most six to one server; past the bound the oldest such connection is dropped to make room.
    /// </summary>
    public const int MaxOpenConnections = 256;

    public const int MaxConnectionsPerAddress = 8;

    /// <summary>Buttons one phone may hold down at once.</summary>
    public const int MaxHeldButtons = 16;

    /// <summary>Dropped messages within <see cref="AbuseWindow"/> after which a phone is closed.</summary>
    public const int AbuseDrops = 300;

    public static readonly TimeSpan AbuseWindow = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a peer gets to answer our close frame. Real time, not the server's clock: it only
    /// guards against a peer that never answers, and must hold even while a test's clock stands still.
    /// </summary>
    public static readonly TimeSpan CloseHandshake = TimeSpan.FromSeconds(2);
}
