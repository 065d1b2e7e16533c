using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Quarlo.PhoneServer;

/// <summary>
/// Keeps anyone on the network from taking every TCP connection the server holds. A connection
/// that carries a joined phone is protected and counts for nothing here; of the others, one
/// address may hold <see cref="Limits.MaxConnectionsPerAddress"/> and all together
/// <see cref="Limits.MaxOpenConnections"/>. A new connection is always let in: past a bound the
/// oldest unprotected connection of its address, or else of the address holding the most, is
/// dropped. A phone that just arrived is the newest there is, so it is the last to go.
/// </summary>
internal sealed class ConnectionGuard
{
    private readonly Lock sync = new();
    private readonly Dictionary<string, Entry> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private long admitted;
    private int unprotected;

    /// <summary>Unprotected connections held; for tests.</summary>
    internal int Unprotected
    {
        get
        {
            lock (sync)
            {
                return unprotected;
            }
        }
    }

    /// <summary>The remote address as the server compares it: IPv4-mapped addresses as IPv4.</summary>
    public static IPAddress AddressOf(IPAddress? remote)
    {
        remote ??= IPAddress.None;
        return remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote;
    }

    /// <summary>
    /// This computer itself: the screen downloads its pictures from here, and whatever runs on
    /// it already owns the game. Bounds per address do not apply to it; the bounds on all do.
    /// </summary>
    public static bool IsThisComputer(IPAddress address) => address.Equals(IPAddress.Loopback) || address.Equals(IPAddress.IPv6Loopback);

    /// <summary>Connection middleware: runs the rest of the connection's handling once it is counted.</summary>
    public async Task RunAsync(ConnectionContext connection, Func<Task> next)
    {
        var address = AddressOf((connection.RemoteEndPoint as IPEndPoint)?.Address);
        var entry = new Entry(connection, address);
        List<Entry> dropped;
        lock (sync)
        {
            entry.Order = admitted++;
            byId[connection.ConnectionId] = entry;
            Count(address, +1);
            dropped = MakeRoom(address);
        }

        foreach (var victim in dropped)
        {
            victim.Connection.Abort(new ConnectionAbortedException("Dropped to make room for a newer connection."));
        }

        try
        {
            await next().ConfigureAwait(false);
        }
        finally
        {
            lock (sync)
            {
                if (byId.Remove(connection.ConnectionId) && !entry.Protected && !entry.Dropped)
                {
                    Count(address, -1);
                }
            }
        }
    }

    /// <summary>The connection now carries a joined phone: it is never dropped to make room and counts no more.</summary>
    public void Protect(string connectionId)
    {
        lock (sync)
        {
            if (byId.TryGetValue(connectionId, out var entry) && !entry.Protected && !entry.Dropped)
            {
                entry.Protected = true;
                Count(entry.Address, -1);
            }
        }
    }

    // Caller holds the lock.
    private List<Entry> MakeRoom(IPAddress arrived)
    {
        var dropped = new List<Entry>();
        while (!IsThisComputer(arrived) && perAddress.GetValueOrDefault(arrived) > Limits.MaxConnectionsPerAddress)
        {
            dropped.Add(Drop(OldestOf(arrived)));
        }

        while (unprotected > Limits.MaxOpenConnections)
        {
            dropped.Add(Drop(Counted().MinBy(e => (-perAddress[e.Address], e.Order))!));
        }

        return dropped;
    }

    private IEnumerable<Entry> Counted() => byId.Values.Where(e => !e.Protected && !e.Dropped);

    private Entry OldestOf(IPAddress address) => Counted().Where(e => e.Address.Equals(address)).MinBy(e => e.Order)!;

    private Entry Drop(Entry entry)
    {
        entry.Dropped = true;
        Count(entry.Address, -1);
        return entry;
    }

    private void Count(IPAddress address, int change)
    {
        unprotected += change;
        var now = perAddress.GetValueOrDefault(address) + change;
        if (now == 0)
        {
            perAddress.Remove(address);
        }
        else
        {
            perAddress[address] = now;
        }
    }

    private sealed class Entry(ConnectionContext connection, IPAddress address)
    {
        public ConnectionContext Connection { get; } = connection;

        public IPAddress Address { get; } = address;

        public long Order { get; set; }

        public bool Protected { get; set; }

        /// <summary>Aborted to make room; no longer counted, though its handling may still be ending.</summary>
        public bool Dropped { get; set; }
    }
}
