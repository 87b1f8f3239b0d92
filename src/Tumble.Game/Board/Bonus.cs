namespace Tumble.Game;

/// <summary>The four boosters; the value indexes the stock and every per-booster table.</summary>
public enum Bonus
{
    Cube = 0,
    Column = 1,
    Bomb = 2,
    Mix = 3,
}
