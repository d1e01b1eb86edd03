/*
 * Holds the settings the server's answers depend on, beside the clips, faults, request log and
 * control token of the run. The constructor loads and checks them from the options; later changes
 * are swapped in whole under one lock, and a value that fails its check leaves the old one in
 * force. Sites go in and come out as clones. The clip and store links are built on BaseUrl, so it
 * has to be set before they are asked for.
 */
using System.Text.Json;

namespace DevServer;

/// <summary>What the routes answer from; outlives a stop and restart of the listener. Thread-safe.</summary>
internal sealed class ServerState
{
    /// <summary>
    /// Guards the fields below. JSON parsing and site checks run before it is taken, so readers
    /// wait just for a swap or a short copy.
    /// </summary>
    readonly object _gate = new();
    string _country;
    string _document;
    string _apiKey;
    List<SiteOptions> _sites;
    /// <summary>
    /// Null means no list was set, and LaunchSites then gives the names of the current sites; an
    /// empty list means no launch sites at all.
    /// </summary>
    List<string>? _launchSites;

    public ServerState(DevServerOptions options)
    {
        // Set before the sites, because CheckSites looks up each site's clip in it.
        Videos = options.VideoFolder != null ? VideoLibrary.FromFolder(options.VideoFolder) : VideoLibrary.BuiltIn();
        (_document, DocumentSource) = LoadDocument(options);
        _country = options.CountryCode;
        _apiKey = CheckKey(options.ApiKey);
        _sites = CheckSites(options.Sites, Videos);
        _launchSites = options.LaunchSites?.ToList();
        Output = options.Output;
        foreach (var (route, fault) in options.Faults) Faults.Set(route, fault);
    }

    public VideoLibrary Videos { get; }
    public FaultTable Faults { get; } = new();
    public RequestLog Log { get; } = new();
    /// <summary>The secret of this run that control requests other than reads carry (see <see cref="DevServerHost.ControlToken"/>).</summary>
    public string ControlToken { get; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    public TextWriter? Output { get; }
    public string DocumentSource { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/", known once the listener is bound.</summary>
    public string BaseUrl { get; set; } = "";

    public string Country
    {
        get { lock (_gate) return _country; }
        set { lock (_gate) _country = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public string ApiKey
    {
        get { lock (_gate) return _apiKey; }
        set { var k = CheckKey(value); lock (_gate) _apiKey = k; }
    }

    public string Document
    {
        get { lock (_gate) return _document; }
    }

    public void SetDocument(string json, string source)
    {
        // Throws before anything is assigned, so after bad JSON the previous document and its
        // source both stay.
        CheckJsonObject(json, source);
        lock (_gate)
        {
            _document = json;
            DocumentSource = source;
        }
    }

    public IReadOnlyList<SiteOptions> Sites
    {
        get { lock (_gate) return _sites.Select(s => s.Clone()).ToArray(); }
    }

    public void SetSites(IEnumerable<SiteOptions> sites)
    {
        var checkedSites = CheckSites(sites, Videos);
        lock (_gate) _sites = checkedSites;
    }

    public IReadOnlyList<string> LaunchSites
    {
        get { lock (_gate) return _launchSites?.ToArray() ?? _sites.Select(s => s.Name).ToArray(); }
    }

    /// <summary>
    /// Null goes back to following the current sites. The names are not compared with the
    /// configured sites.
    /// </summary>
    public void SetLaunchSites(IEnumerable<string>? names)
    {
        var list = names?.ToList();
        lock (_gate) _launchSites = list;
    }

    public SiteOptions? FindSite(string name)
    {
        lock (_gate) return _sites.FirstOrDefault(s => s.Name == name)?.Clone();
    }

    public SiteOptions? FindAdvert(long siteId, long adId)
    {
        // Both ids have to match on the same site: an advert id paired with another site's id
        // gives null.
        lock (_gate) return _sites.FirstOrDefault(s => s.SiteId == siteId && s.Advert.AdId == adId)?.Clone();
    }

    /// <summary>
    /// The name is escaped to stay one path segment: "a b.mp4" ends the link as "a%20b.mp4".
    /// </summary>
    public string VideoUrl(string clip) => BaseUrl + "videos/" + Uri.EscapeDataString(clip);

    public string StoreUrl(long adId) => BaseUrl + "store/" + adId;

    /// <summary>
    /// The first source present wins: the text given, the path given, the shipped file found on
    /// disk, then the embedded document.
    /// </summary>
    static (string Json, string Source) LoadDocument(DevServerOptions options)
    {
        if (options.RemoteDocument != null)
        {
            CheckJsonObject(options.RemoteDocument, "the given remote document");
            return (options.RemoteDocument, "given text");
        }
        var path = options.RemoteDocumentPath ?? FindShippedDocument();
        if (path != null)
        {
            // A given path that does not exist fails here instead of falling through to the
            // embedded document.
            if (!File.Exists(path)) throw new FileNotFoundException($"Remote configuration file '{path}' does not exist.", path);
            var text = File.ReadAllText(path);
            CheckJsonObject(text, path);
            return (text, Path.GetFullPath(path));
        }
        using var s = typeof(ServerState).Assembly.GetManifestResourceStream("data/Ads.default.json")!;
        using var r = new StreamReader(s);
        return (r.ReadToEnd(), "built-in");
    }

    /// <summary>The game's shipped ad-control document, looked for above the working folder and above the server's own folder.</summary>
    static string? FindShippedDocument()
    {
        // Each start folder is searched up to the root, where Parent is null. From /a/b the
        // folders tried are /a/b, /a and /, and the nearest file wins.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "AdsControl", "Ads.json");
                if (File.Exists(candidate)) return candidate;
            }
        }

        return null;
    }

    static void CheckJsonObject(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Valid JSON such as [] or 5 is refused too. Both failures reach the caller as
            // FormatException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Remote configuration from {source} is JSON but not an object.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"Remote configuration from {source} is not JSON: {e.Message}", e);
        }
    }

    static string CheckKey(string key) =>
        string.IsNullOrEmpty(key) ? throw new ArgumentException("The API key is not empty.", nameof(key)) : key;

    static List<SiteOptions> CheckSites(IEnumerable<SiteOptions> sites, VideoLibrary videos)
    {
        ArgumentNullException.ThrowIfNull(sites);
        // Cloned before the checks, so the objects checked are the ones stored.
        var list = sites.Select(s => s?.Clone() ?? throw new ArgumentException("A site is null.")).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list)
        {
            if (string.IsNullOrEmpty(s.Name)) throw new ArgumentException("Every site has a name.");
            // Names compare by exact characters, as in FindSite, so "Main" and "main" are two
            // sites.
            if (!names.Add(s.Name)) throw new ArgumentException($"Site '{s.Name}' is configured twice.");
            if (videos.Find(s.Advert.Video) == null)
                throw new ArgumentException($"Site '{s.Name}': no served clip is named '{s.Advert.Video}' (clips: {string.Join(", ", videos.Clips.Select(c => c.Name))}).");
        }
        return list;
    }
}
