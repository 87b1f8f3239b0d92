namespace Tumble.Platform;

/// <summary>The game-analytics SDK: design and progression events.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void NewDesignEvent(string eventId, float value);
    void NewProgressionEvent(string status, string progression01, string progression02, string progression03, int score);
}
