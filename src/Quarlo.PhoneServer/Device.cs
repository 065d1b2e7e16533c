using System.Net;
using SkiaSharp;

namespace Quarlo.PhoneServer;

/// <summary>
/// One phone as the screen knows it: its id lives on across dropped connections during the
/// rejoin grace. Every member but <see cref="Picture"/> is guarded by the platform's lock.
/// </summary>
internal sealed class Device(int id, string nickname, byte[] token, string pictureKey, IPAddress address)
{
    public int Id { get; } = id;

    public string Nickname { get; } = nickname;

    /// <summary>The reconnect secret; zeroed when the device is gone.</summary>
    public byte[] Token { get; } = token;

    /// <summary>The unguessable name of its picture's address, which only the screen is told.</summary>
    public string PictureKey { get; } = pictureKey;

    /// <summary>The address it joined from.</summary>
    public IPAddress Address { get; } = address;

    /// <summary>Buttons whose press reached the game and whose release has not: released for it when its socket is lost.</summary>
    public HashSet<string> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>A picture of it is being received; one at a time.</summary>
    public bool Uploading { get; set; }

    public PhoneConnection? Connection { get; set; }

    /// <summary>Its picture is stored or the wait for it is over: only phones that joined earlier hold back its connect.</summary>
    public bool MayBeAnnounced { get; set; }

    /// <summary>The connect event was queued (the game knows this phone).</summary>
    public bool Announced { get; set; }

    /// <summary>The grace ran out and the server forgot it; the id is never used again.</summary>
    public bool Gone { get; set; }

    public ITimer? GraceTimer { get; set; }

    /// <summary>Identifies the grace period in force, so a timer that fires late for an earlier drop does nothing.</summary>
    public object? GraceTicket { get; set; }

    public ITimer? PictureTimer { get; set; }

    public DevicePicture Picture { get; } = new();
}

/// <summary>A phone's picture: one master of at most 512×512 and the PNGs scaled from it, cached by size.</summary>
internal sealed class DevicePicture
{
    // The screen asks for one size; a second covers a change of mind.
    private const int CachedSizes = 2;

    private readonly Lock sync = new();
    private readonly Dictionary<int, byte[]> cache = new();
    private SKImage? master;
    private int version;

    public int Version
    {
        get
        {
            lock (sync)
            {
                return version;
            }
        }
    }

    public void Store(SKImage image)
    {
        lock (sync)
        {
            master?.Dispose();
            master = image;
            version++;
            cache.Clear();
        }
    }

    /// <summary>Drops the photo of a departed phone; its address then shows the plain avatar.</summary>
    public void Forget()
    {
        lock (sync)
        {
            master?.Dispose();
            master = null;
            cache.Clear();
        }
    }

    public byte[] Png(int size, Func<int, byte[]> avatar)
    {
        lock (sync)
        {
            if (cache.TryGetValue(size, out var png))
            {
                return png;
            }

            png = master is null ? avatar(size) : Pictures.ScaledPng(master, size);
            if (cache.Count >= CachedSizes)
            {
                cache.Clear();
            }

            cache[size] = png;
            return png;
        }
    }
}
