namespace Tumble.Game;

/// <summary>Game mode of a level: which special objects it has and what its goal is.</summary>
public enum GameMode
{
    Classic = 0,
    ObjectFall = 1,
    BreakingBox = 2,
    Flower = 3,
    Ice = 4,
    Chain = 5,
}
