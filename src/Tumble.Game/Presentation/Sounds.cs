namespace Tumble.Game;

/// <summary>Every sound effect of the game; <see cref="AudioManager.PlaySound"/> picks the clip and volume.</summary>
public enum Sounds
{
    Button = 0,
    Popup = 1,
    NewGame = 2,
    Shhhhbloop = 3,
    Win = 4,
    Instantiate = 5,
    Pop = 6,
    Shuffle = 7,
}
