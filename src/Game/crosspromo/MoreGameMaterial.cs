namespace Game.CrossPromo;

/// <summary>One advert as the promotion server hands it out ("material" of an "adList" answer).</summary>
public sealed class MoreGameMaterial
{
    public long adId;
    public string videoUrl = "";
    /// <summary>The video's MD5 as hexadecimal digits; also the video's file name.</summary>
    public string videoHash = "";
    /// <summary>The local file of the video; set by the group, not sent.</summary>
    public string videoFilePath = "";
    /// <summary>The link a tap opens (the advertised game's store or web page).</summary>
    public string url = "";
    public string title = "";
    public string description = "";
}
