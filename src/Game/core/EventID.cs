namespace MergeBox;

/// <summary>
/// Ids of the event bus. Some name plain events, others the player's statistics: every write of a
/// statistic is announced under the statistic's own id.
/// </summary>
public class EventID
{
    public const int WindowOpen = 60;
    public const int WindowClose = 61;
    public const int ComplateLevelCount = 103;
    public const int PlayGameDayCount = 105;
    public const int LevelUp = 107;
    public const int CurLevelScore = 108;
    public const int TotalCoinCount = 109;
    public const int TotalScore = 111;
    public const int BestScore = 112;
    public const int LastTime = 200;
    public const int UpdateScore = 400;
    public const int RandomBallCount = 401;
    public const int MagnetCount = 402;
    public const int UseBallCount = 403;
    public const int LuckyLastTimeStamp = 404;
    /// <summary>Base of the per-skin statistics: id 500 + skin id counts rooms unlocked with that skin.</summary>
    public const int BallPassLevelCount = 500;
}
