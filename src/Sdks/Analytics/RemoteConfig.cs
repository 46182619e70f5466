using System.Globalization;
using System.Net;
using System.Text.Json;
using Engine;

namespace Sdks;

public enum LastFetchStatus { NoFetchYet, Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>Where the remote configuration comes from and how long a fetch may take.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>
    /// An http:// or https:// address, a file:// address, or a path under the content folder
    /// (the default: the configuration shipped with the game).
    /// </summary>
    public string Url = "Config/remote-config.json";
    public float TimeoutSeconds = 10f;
    /// <summary>Longest body accepted; a bigger answer fails the fetch.</summary>
    public int MaxBodyBytes = 256 * 1024;
    /// <summary>How long a server's "too many requests" holds fetches back when it names no time.</summary>
    public float DefaultThrottleSeconds = 3600f;
}

/// <summary>What the last fetch did.</summary>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>A remote value as text, and whether it came from the server.</summary>
public readonly record struct ConfigValue(string StringValue, bool IsRemote);

/// <summary>Why a fetch failed: the task of <see cref="RemoteConfig.FetchAsync"/> faults with it.</summary>
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException(FetchFailureReason reason, string message) : base(message) { Reason = reason; }
    public FetchFailureReason Reason { get; }
}

/// <summary>
/// Remote configuration: a JSON object of keys and values fetched from <see cref="RemoteConfigSettings.Url"/>
/// on a worker thread. Fetched values wait until <see cref="Activate"/>; the active set is replaced as a
/// whole, so a reader on another thread sees the old set or the new one, never half of each.
/// A server answer 429 throttles fetches until its Retry-After time.
/// </summary>
public sealed class RemoteConfig : IDisposable
{
    static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly object gate = new();
    readonly CancellationTokenSource shutdown = new();
    IReadOnlyDictionary<string, string> active = new Dictionary<string, string>(StringComparer.Ordinal);
    Dictionary<string, string> fetched;
    ConfigInfo info = new(LastFetchStatus.NoFetchYet, FetchFailureReason.Invalid, default, default);
    Task pending;

    public RemoteConfig(RemoteConfigSettings settings = null)
    {
        Settings = settings ?? new RemoteConfigSettings();
    }

    public RemoteConfigSettings Settings { get; }

    /// <summary>The last fetch's status; <see cref="LastFetchStatus.Pending"/> while one runs.</summary>
    public ConfigInfo Info
    {
        get { lock (gate) return info; }
    }

    /// <summary>The active keys and values (a snapshot that never changes).</summary>
    public IReadOnlyDictionary<string, string> AllValues => Volatile.Read(ref active);

    public IEnumerable<string> Keys => AllValues.Keys;

    public ConfigValue GetValue(string key)
        => key != null && AllValues.TryGetValue(key, out var v) ? new ConfigValue(v, true) : new ConfigValue("", false);

    /// <summary>
    /// Fetches on a worker thread. A successful fetch younger than <paramref name="cacheExpiration"/> is
    /// kept without asking the server (zero always asks). The task faults with a
    /// <see cref="RemoteConfigException"/> when the fetch fails and is cancelled when the service shuts down.
    /// A fetch asked for while one runs joins it.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Settings and folders are read on the caller's thread.
        var url = Settings.Url;
        var contentRoot = Engine.Application.ContentPath;
        var timeout = TimeSpan.FromSeconds(Math.Max(0.01, Settings.TimeoutSeconds));
        int maxBytes = Settings.MaxBodyBytes;
        var now = WallClock.UtcNow;
        lock (gate)
        {
            if (pending != null) return pending;
            if (info.LastFetchStatus == LastFetchStatus.Success && cacheExpiration > TimeSpan.Zero && now - info.FetchTime < cacheExpiration)
                return Task.CompletedTask;
            if (info.ThrottledEndTime > now)
            {
                var until = info.ThrottledEndTime;
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled };
                return Task.FromException(new RemoteConfigException(FetchFailureReason.Throttled, "fetches are throttled until " + until.ToString("O", CultureInfo.InvariantCulture)));
            }
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
            pending = Task.Run(() => Fetch(url, contentRoot, timeout, maxBytes));
            return pending;
        }
    }

    async Task Fetch(string url, string contentRoot, TimeSpan timeout, int maxBytes)
    {
        try
        {
            string body = await ReadBody(url, contentRoot, timeout, maxBytes).ConfigureAwait(false);
            var values = Parse(body);
            lock (gate)
            {
                fetched = values;
                info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, info.ThrottledEndTime, WallClock.UtcNow);
            }
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            lock (gate) info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            throw;
        }
        catch (RemoteConfigException e)
        {
            lock (gate)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = e.Reason };
            }
            Log.Error("remote config: " + e.Message);
            throw;
        }
        catch (Exception e)
        {
            lock (gate) info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            Log.Error("remote config: " + e.Message);
            throw new RemoteConfigException(FetchFailureReason.Error, e.Message);
        }
        finally
        {
            lock (gate) pending = null;
        }
    }

    async Task<string> ReadBody(string url, string contentRoot, TimeSpan timeout, int maxBytes)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new RemoteConfigException(FetchFailureReason.Error, "no remote configuration address");
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return await ReadHttp(uri, timeout, maxBytes).ConfigureAwait(false);

        string file;
        if (uri != null && uri.IsFile) file = uri.LocalPath;
        else
        {
            if (!Resources.IsSafeRelative(url)) throw new RemoteConfigException(FetchFailureReason.Error, "not a content path: " + url);
            file = Path.GetFullPath(Path.Combine(contentRoot, url));
        }
        var fi = new FileInfo(file);
        if (!fi.Exists) throw new RemoteConfigException(FetchFailureReason.Error, "no file " + file);
        // The reported length is not trusted (a device or a pipe reports none and never ends).
        try { return LimitedFile.ReadAllText(file, maxBytes); }
        catch (IOException e) { throw new RemoteConfigException(FetchFailureReason.Error, "the configuration file " + file + " cannot be read: " + e.Message); }
    }

    async Task<string> ReadHttp(Uri uri, TimeSpan timeout, int maxBytes)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var wait = response.Headers.RetryAfter?.Delta
                           ?? (response.Headers.RetryAfter?.Date is { } date ? date.UtcDateTime - WallClock.UtcNow : TimeSpan.FromSeconds(Settings.DefaultThrottleSeconds));
                if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
                var until = WallClock.UtcNow + wait;
                lock (gate) info = info with { ThrottledEndTime = until };
                throw new RemoteConfigException(FetchFailureReason.Throttled, "the server throttles fetches until " + until.ToString("O", CultureInfo.InvariantCulture));
            }
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigException(FetchFailureReason.Error, "HTTP " + (int)response.StatusCode + " from " + uri);
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new RemoteConfigException(FetchFailureReason.Error, "the configuration is larger than " + maxBytes + " bytes");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var bytes = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + n > maxBytes) throw new RemoteConfigException(FetchFailureReason.Error, "the configuration is larger than " + maxBytes + " bytes");
                bytes.Write(chunk, 0, n);
            }
            return System.Text.Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
        }
        catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
        {
            throw new RemoteConfigException(FetchFailureReason.Error, "no answer from " + uri + " within " + timeout.TotalSeconds.ToString("0.##", CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            throw new RemoteConfigException(FetchFailureReason.Error, "cannot reach " + uri + ": " + e.Message);
        }
    }

    /// <summary>A JSON object; strings stay as they are, numbers and booleans become their JSON text.</summary>
    static Dictionary<string, string> Parse(string body)
    {
        JsonDocument doc;
        if (body.Length > 0 && body[0] == '\uFEFF') body = body[1..]; // a byte-order mark
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException e) { throw new RemoteConfigException(FetchFailureReason.Error, "the configuration is not JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigException(FetchFailureReason.Error, "the configuration is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            return values;
        }
    }

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new.</summary>
    public bool Activate()
    {
        Dictionary<string, string> next;
        lock (gate)
        {
            next = fetched;
            fetched = null;
        }
        if (next == null) return false;
        Volatile.Write(ref active, next);
        return true;
    }

    public Task<bool> ActivateAsync() => Task.FromResult(Activate());

    /// <summary>Cancels a fetch in flight.</summary>
    public void Dispose() => shutdown.Cancel();
}
