using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevServer;

/// <summary>
/// The development server, bound to 127.0.0.1 only. Start it in-process with <see cref="Start"/>
/// (port 0 picks a free one), point the client at <see cref="BaseUrl"/>, switch faults with
/// <see cref="SetFault"/>, read what arrived in <see cref="Requests"/>, and <see cref="Stop"/> it
/// to make connections fail with "connection refused". The answers' state (faults, log, sites,
/// documents) survives a stop and <see cref="Restart"/>, which binds the same port again.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    readonly ServerState _state;
    readonly SemaphoreSlim _lifecycle = new(1, 1);
    WebApplication? _app;
    int _port;
    volatile bool _disposed;

    DevServerHost(ServerState state, int port)
    {
        _state = state;
        _port = port;
    }

    public static DevServerHost Start(DevServerOptions? options = null) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<DevServerHost> StartAsync(DevServerOptions? options = null)
    {
        options ??= new DevServerOptions();
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.Port, "The port is in 0..65535.");
        var host = new DevServerHost(new ServerState(options), options.Port);
        await host.RestartAsync().ConfigureAwait(false);
        return host;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{_port}/";
    public int Port => _port;
    public bool IsRunning => _app != null;

    /// <summary>The remote-configuration base URL for the game's settings (ends in "RemoteConfiguration/").</summary>
    public string RemoteConfigurationUrl => BaseUrl + "RemoteConfiguration/";
    /// <summary>The promotion server base URL for the game's settings (ends in "api/sdk/v3/").</summary>
    public string PromotionUrl => BaseUrl + "api/sdk/v3/";
    /// <summary>The IP-geolocation base URL; the client asks for "json/" under it.</summary>
    public string GeolocationUrl => BaseUrl;

    public RequestLog Requests => _state.Log;

    /// <summary>
    /// The header that carries <see cref="ControlToken"/> on a control request ("?token=" in the
    /// query does as well).
    /// </summary>
    public const string ControlTokenHeader = "X-Dev-Token";

    /// <summary>Largest request body taken (the game's promotion requests are a few hundred bytes); a larger one is answered 413.</summary>
    public const long MaxRequestBodyBytes = 1 << 20;

    /// <summary>
    /// This run's secret, printed at start. A control request that changes something needs it,
    /// or a JSON content type (which no web page can send across origins without asking first);
    /// every control request needs a Host of this machine. So a page open in the developer's
    /// browser cannot drive the server.
    /// </summary>
    public string ControlToken => _state.ControlToken;
    public FaultTable Faults => _state.Faults;
    public void SetFault(DevRoute route, Fault fault) => _state.Faults.Set(route, fault);
    public void ClearFault(DevRoute route) => _state.Faults.Clear(route);
    public void ClearFaults() => _state.Faults.ClearAll();

    public string CountryCode
    {
        get => _state.Country;
        set => _state.Country = value;
    }

    public string ApiKey
    {
        get => _state.ApiKey;
        set => _state.ApiKey = value;
    }

    /// <summary>The JSON text the remote-configuration route answers.</summary>
    public string RemoteDocument => _state.Document;
    /// <summary>Where <see cref="RemoteDocument"/> came from: a file path, "built-in", "given text" or "control endpoint".</summary>
    public string RemoteDocumentSource => _state.DocumentSource;
    /// <summary>Replaces the remote document; it must be a JSON object (serve other bodies with a fault).</summary>
    public void SetRemoteDocument(string json) => _state.SetDocument(json, "given text");

    public IReadOnlyList<SiteOptions> Sites => _state.Sites;
    public void SetSites(IEnumerable<SiteOptions> sites) => _state.SetSites(sites);
    /// <summary>Names the launch answer lists; null goes back to the configured sites.</summary>
    public void SetLaunchSites(IEnumerable<string>? names) => _state.SetLaunchSites(names);

    public IReadOnlyCollection<VideoClip> Videos => _state.Videos.Clips;
    public string VideoUrl(string clip) => _state.VideoUrl(clip);

    /// <summary>Binds and starts serving again after <see cref="Stop"/>; does nothing while running.</summary>
    public async Task RestartAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await _lifecycle.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_app != null) return;
            _app = await LaunchAsync().ConfigureAwait(false);
        }
        finally
        {
            _lifecycle.Release();
        }
    }

    public void Restart() => RestartAsync().GetAwaiter().GetResult();

    /// <summary>Stops listening: new connections are refused until <see cref="Restart"/>.</summary>
    public async Task StopAsync()
    {
        await _lifecycle.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_app == null) return;
            var app = _app;
            _app = null;
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _lifecycle.Release();
        }
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <summary>Stops now and starts again on the same port after <paramref name="duration"/> (unless disposed meanwhile).</summary>
    public async Task RefuseForAsync(TimeSpan duration)
    {
        await StopAsync().ConfigureAwait(false);
        _ = Task.Run(async () =>
        {
            await Task.Delay(duration).ConfigureAwait(false);
            if (!_disposed) await RestartAsync().ConfigureAwait(false);
        });
    }

    async Task<WebApplication> LaunchAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // The host of this object decides when to stop, not Ctrl+C handlers of the framework.
        builder.Services.AddSingleton<IHostLifetime, ManualLifetime>();
        // A stop should not wait long for a trickling or delayed answer.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, _port);
            // The game's requests are small; a client cannot make the server hold more than this per request.
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });
        var app = builder.Build();
        Endpoints.Map(app, _state, this);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _port = new Uri(address).Port;
        _state.BaseUrl = BaseUrl;
        return app;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await StopAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    sealed class ManualLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
