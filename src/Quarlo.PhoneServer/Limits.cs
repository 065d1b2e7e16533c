namespace Quarlo.PhoneServer;

/// <summary>Fixed bounds on what a phone may send.</summary>
internal static class Limits
{
    public const int MaxMessageBytes = 4 * 1024;
    public const int MaxJsonDepth = 8;
    public const int MaxConnections = 8;
    public const int MaxPhotoBytes = 2 * 1024 * 1024;
    public const int MaxPhotoDimension = 4096;
    public const int MaxPictureSize = 512;
    public const int MaxNicknameLength = 16;

    /// <summary>Dropped messages within <see cref="AbuseWindow"/> after which a phone is closed.</summary>
    public const int AbuseDrops = 300;

    public static readonly TimeSpan AbuseWindow = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a peer gets to answer our close frame. Real time, not the server's clock: it only
    /// guards against a peer that never answers, and must hold even while a test's clock stands still.
    /// </summary>
    public static readonly TimeSpan CloseHandshake = TimeSpan.FromSeconds(2);
}
