namespace Tumble.Game;

// The board's sounds and texts come from the two long-lived presentation services.
public sealed partial class GameManager
{
    private partial void LocalizeLabels() => LanguageManager.instance?.SetBoardScene(this);

    private static partial void PlayPop() => AudioManager.instance?.PlaySound(Sounds.Pop, 0.8f);

    private static partial void PlayShuffleSound() => AudioManager.instance?.PlaySound(Sounds.Shuffle, 0.8f);
}
