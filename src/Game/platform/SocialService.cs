using Engine.Core;

namespace Game.Platform;

/// <summary>
/// The platform's social service: a local user to authenticate, scores reported to boards, a
/// leaderboard screen. Off-device there is no social network, so this is the local platform: the
/// local user authenticates at once, the best score per board is kept for the run, and the
/// leaderboard "screen" is a log line. One per world; main thread.
/// </summary>
public sealed class SocialService : IWorldService<SocialService>
{
    readonly Dictionary<string, long> mBestScores = new(StringComparer.Ordinal);

    SocialService() { }

    static SocialService IWorldService<SocialService>.Create(World world) => new();

    public static SocialService For(World world) => world.Service<SocialService>();

    public bool IsAuthenticated { get; private set; }

    /// <summary>Authenticates the local user; the completion gets whether that worked.</summary>
    public void Authenticate(Action<bool>? completed)
    {
        IsAuthenticated = true;
        completed?.Invoke(true);
    }

    /// <summary>Keeps the score when it beats the board's best; refused (false) before authentication.</summary>
    public bool ReportScore(long score, string boardId)
    {
        ArgumentException.ThrowIfNullOrEmpty(boardId);
        if (!IsAuthenticated) return false;
        if (!mBestScores.TryGetValue(boardId, out var best) || score > best) mBestScores[boardId] = score;
        return true;
    }

    public long? BestScore(string boardId) => mBestScores.TryGetValue(boardId, out var s) ? s : null;

    public void ShowLeaderboard()
    {
        var boards = mBestScores.Count == 0 ? "no scores" : string.Join(", ", mBestScores.Select(kv => $"{kv.Key}: {kv.Value}"));
        Log.Info($"Leaderboard ({boards})");
    }
}
