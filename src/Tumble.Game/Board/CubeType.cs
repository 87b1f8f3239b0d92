namespace Tumble.Game;

/// <summary>Kind of a piece on the board.</summary>
public enum CubeType
{
    Normal = 0,
    Beetle = 1,
    Box = 2,
    Flower = 3,
    Ice = 4,
    Chain = 5,
}
