namespace DevServer;

/// <summary>How the server starts. Everything here can also be changed while it runs through <see cref="DevServerHost"/>.</summary>
public sealed class DevServerOptions
{
    /// <summary>The port the game's shipped settings point at.</summary>
    public const int DefaultPort = 47800;

    /// <summary>The development API key (40 letters and digits, like an issued one); the game's settings carry the same.</summary>
    public const string DefaultApiKey = "DevKey0123456789abcdefghijklmnopqrstuvwx";

    /// <summary>Port on 127.0.0.1; 0 picks a free one (what tests want).</summary>
    public int Port { get; set; }

    /// <summary>File whose JSON the remote-configuration route answers; null: the game's assets/AdsControl/Ads.json when found, else a built-in document.</summary>
    public string? RemoteDocumentPath { get; set; }

    /// <summary>JSON text answered by the remote-configuration route; wins over <see cref="RemoteDocumentPath"/>.</summary>
    public string? RemoteDocument { get; set; }

    /// <summary>"countryCode" of the IP-geolocation answer.</summary>
    public string CountryCode { get; set; } = "US";

    /// <summary>The API key every promotion request must carry in "info"."apiKey".</summary>
    public string ApiKey { get; set; } = DefaultApiKey;

    /// <summary>The promotion sites, one advert each, in the order the launch answer lists them.</summary>
    public List<SiteOptions> Sites { get; set; } = DefaultSites();

    /// <summary>Site names the launch answer lists instead of the configured ones (duplicates and unknown names allowed); null: the configured sites.</summary>
    public List<string>? LaunchSites { get; set; }

    /// <summary>Folder of .mp4 clips to serve instead of the built-in ones.</summary>
    public string? VideoFolder { get; set; }

    /// <summary>Faults set from the start.</summary>
    public Dictionary<DevRoute, Fault> Faults { get; set; } = [];

    /// <summary>Where a line per request goes (method, path, status; never bodies); null: nowhere.</summary>
    public TextWriter? Output { get; set; }

    public static List<SiteOptions> DefaultSites() =>
    [
        new()
        {
            Name = "home", SiteId = 101, AdsetId = 1001, FrequencyDuration = 86400, FrequencyLimit = 3,
            Advert = new()
            {
                AdId = 500001, Video = "bomber_blue.mp4",
                Title = "Sky Hopper", Description = "Hop from cloud to cloud and never touch the ground.",
            },
        },
        new()
        {
            // An id above 2^53, so a client that reads ids through a double shows it.
            Name = "result", SiteId = 102, AdsetId = 1002, FrequencyDuration = 3600, FrequencyLimit = 5,
            Advert = new()
            {
                AdId = 9007199254740993, Video = "bomber_red.mp4",
                Title = "Lava Roll", Description = "Roll the red bomber across the lava fields.",
            },
        },
    ];
}

/// <summary>One promotion site and the advert the server hands out for it.</summary>
public sealed class SiteOptions
{
    public string Name { get; set; } = "";
    public long SiteId { get; set; }
    public long AdsetId { get; set; }
    /// <summary>Seconds of one counting period, sent as is (0 or negative values are the client's to handle).</summary>
    public int FrequencyDuration { get; set; } = 86400;
    public int FrequencyLimit { get; set; } = 3;
    /// <summary>Send the numeric members as texts holding decimal integers, which the protocol also allows.</summary>
    public bool NumbersAsText { get; set; }
    public AdvertOptions Advert { get; set; } = new();

    public SiteOptions Clone() => new()
    {
        Name = Name,
        SiteId = SiteId,
        AdsetId = AdsetId,
        FrequencyDuration = FrequencyDuration,
        FrequencyLimit = FrequencyLimit,
        NumbersAsText = NumbersAsText,
        Advert = Advert.Clone(),
    };
}

/// <summary>An advert ("material"): its video is one of the served clips, named by file.</summary>
public sealed class AdvertOptions
{
    public long AdId { get; set; }
    /// <summary>File name of a served clip, e.g. "bomber_blue.mp4".</summary>
    public string Video { get; set; } = "";
    /// <summary>Link opened on a tap; null: the server's own store page for the advert.</summary>
    public string? Url { get; set; }
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>"videoHash" to send instead of the clip's real one: for clients that name files by it (a stale or hostile hash).</summary>
    public string? VideoHash { get; set; }

    public AdvertOptions Clone() => new() { AdId = AdId, Video = Video, Url = Url, Title = Title, Description = Description, VideoHash = VideoHash };
}
