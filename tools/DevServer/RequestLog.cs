using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>One request as the server received it (control requests under "/_dev/" are not recorded).</summary>
public sealed record RequestRecord(
    long Sequence,
    DateTimeOffset Time,
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    string Body,
    DevRoute? Route)
{
    /// <summary>A header by name (case-insensitive), or null.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The body parsed as JSON, or null when it is empty or not JSON.</summary>
    public JsonNode? Json()
    {
        if (Body.Length == 0) return null;
        return SafeJson.TryParse(Body, out var node) ? node : null;
    }
}

/// <summary>
/// The requests received, in arrival order: the latest <see cref="MaxRecords"/>, bodies cut at
/// <see cref="MaxBodyChars"/>, so a long run or large posts cannot grow it without bound. Safe to
/// read from tests while the server runs.
/// </summary>
public sealed class RequestLog
{
    public const int MaxRecords = 1000;
    public const int MaxBodyChars = 64 * 1024;
    public const string CutMark = "…(cut)";

    readonly object _gate = new();
    readonly List<RequestRecord> _records = [];
    readonly List<(Func<RequestRecord, bool> Match, TaskCompletionSource<RequestRecord> Done)> _waiters = [];
    long _sequence;

    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (_gate) return _records.ToArray();
    }

    public IReadOnlyList<RequestRecord> Of(DevRoute route)
    {
        lock (_gate) return _records.Where(r => r.Route == route).ToArray();
    }

    public int Count(DevRoute route)
    {
        lock (_gate) return _records.Count(r => r.Route == route);
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    /// <summary>The first recorded request that matches, waiting up to <paramref name="timeout"/> for it to arrive.</summary>
    public async Task<RequestRecord> WaitForAsync(Func<RequestRecord, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        TaskCompletionSource<RequestRecord> done;
        lock (_gate)
        {
            foreach (var r in _records)
                if (match(r)) return r;
            done = new(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((match, done));
        }
        var finished = await Task.WhenAny(done.Task, Task.Delay(timeout)).ConfigureAwait(false);
        if (finished == done.Task) return await done.Task.ConfigureAwait(false);
        lock (_gate) _waiters.RemoveAll(w => w.Done == done);
        throw new TimeoutException($"No matching request arrived within {timeout.TotalSeconds:0.###} s.");
    }

    public Task<RequestRecord> WaitForAsync(DevRoute route, TimeSpan timeout) => WaitForAsync(r => r.Route == route, timeout);

    internal void Add(DateTimeOffset time, string method, string path, string query, IReadOnlyDictionary<string, string> headers, string body, DevRoute? route)
    {
        List<TaskCompletionSource<RequestRecord>>? wake = null;
        RequestRecord record;
        lock (_gate)
        {
            if (body.Length > MaxBodyChars) body = body[..MaxBodyChars] + CutMark;
            record = new RequestRecord(++_sequence, time, method, path, query, headers, body, route);
            if (_records.Count >= MaxRecords) _records.RemoveRange(0, _records.Count - MaxRecords + 1);
            _records.Add(record);
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(record)) continue;
                (wake ??= []).Add(_waiters[i].Done);
                _waiters.RemoveAt(i);
            }
        }
        if (wake != null)
            foreach (var w in wake) w.TrySetResult(record);
    }
}
