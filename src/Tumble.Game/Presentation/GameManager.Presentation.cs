using Tumble.Platform;

namespace Tumble.Game;

// The board's sounds and texts come from the two long-lived presentation services.
public sealed partial class GameManager
{
    // Labels the localisation fills when the board starts.
    public Text txtLastChance = null!, txtUseBomb = null!, txtFailed = null!, txtRetry = null!, txtNoMoves = null!,
        txtVictory = null!, txtContinue = null!, txtBoardCleared = null!, txtReward = null!,
        txtNotEnoughCoins = null!, txtRetry2 = null!, txtMenu = null!;

    private partial void LocalizeLabels() => LanguageManager.instance?.SetBoardScene(this);

    private static partial void PlayPop() => AudioManager.instance?.PlaySound(Sounds.Pop, 0.8f);

    private static partial void PlayShuffleSound() => AudioManager.instance?.PlaySound(Sounds.Shuffle, 0.8f);
}
