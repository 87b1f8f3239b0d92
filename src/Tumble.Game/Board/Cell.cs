using Tumble.Platform;

namespace Tumble.Game;

/// <summary>One grid position; it holds at most one piece.</summary>
public sealed class Cell
{
    public Cube? _cube;

    public void SetCube(Cube? cube) => _cube = cube;

    /// <summary>True when the cell holds no piece or its piece has been destroyed.</summary>
    public bool IsEmpty() => !EngineObject.Alive(_cube);
}
