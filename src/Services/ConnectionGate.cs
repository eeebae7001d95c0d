using Microsoft.AspNetCore.Connections;

namespace Kestavon.Services;

/// <summary>
/// The cap on open connections. A connection counts as waiting until its first complete request has arrived (the
/// header time-out closes it if none comes); when the cap is reached, a new connection takes the place of the
/// oldest waiting one, which is closed, so sockets that never send a request cannot keep real clients out. Only
/// when every open connection has sent a request is a new one refused.
/// </summary>
internal sealed class ConnectionGate(long cap)
{
    private readonly object _lock = new();
    private readonly LinkedList<ConnectionContext> _waiting = new();
    private readonly Dictionary<string, LinkedListNode<ConnectionContext>> _waitingById = new(StringComparer.Ordinal);
    private long _open;

    /// <summary>Kestrel's connection middleware: every accepted connection passes here first.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        ConnectionContext? evict = null;
        lock (_lock)
        {
            if (_open >= cap)
            {
                if (_waiting.First is not { } oldest) return; // every slot serves real requests: refused (closed)
                evict = oldest.Value;
                Forget(evict.ConnectionId);
            }
            _open++;
            _waitingById[connection.ConnectionId] = _waiting.AddLast(connection);
        }
        if (evict != null)
        {
            evict.Abort(new ConnectionAbortedException("closed for a new connection: no request came"));
        }
        try { await next(connection); }
        finally
        {
            lock (_lock)
            {
                _open--;
                Forget(connection.ConnectionId);
            }
        }
    }

    /// <summary>HTTP middleware: the connection has sent a whole request and stops waiting.</summary>
    public Task OnRequestAsync(HttpContext http, RequestDelegate next)
    {
        lock (_lock) Forget(http.Connection.Id);
        return next(http);
    }

    private void Forget(string id)
    {
        if (_waitingById.Remove(id, out var node)) _waiting.Remove(node);
    }
}
