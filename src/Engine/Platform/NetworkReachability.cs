namespace Engine.Platform;

/// <summary>How the device reaches the network, as far as its interfaces tell.</summary>
public enum NetworkReachability
{
    NotReachable,
    /// <summary>Mobile data (or another point-to-point link).</summary>
    ViaCarrierDataNetwork,
    /// <summary>Wi-Fi or cable.</summary>
    ViaLocalAreaNetwork,
}
