namespace Game;

/// <summary>
/// The game state as the application object sees it: the progress the login reports, and where
/// the facade's ad clicks, remote parameters and country finding go. <c>GameManager</c> is it;
/// the application shell sits below the game and so names only this.
/// </summary>
public interface IGameState
{
    int CurrentLevel { get; }
    int MiniLevel { get; }
    /// <summary>Set when the player is found to be in China.</summary>
    bool FB_COUNTYR_IS_CN { set; }
    void UEvent(string eventName, Dictionary<string, object>? dic);
    void SendAdsClick();
    void RefreshRemoteParams();
}
