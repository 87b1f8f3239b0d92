using Tumble.Game.Scenes;

namespace Tumble.Game;

public sealed partial class MenuManager
{
    /// <summary>Level slots of one map block: the flags laid out on one map picture.</summary>
    public int levelPerBlock;

    partial void CountLevelsPerBlock()
    {
        levelPerBlock = MapLayout.FlagPositions(0).Count;
        LevelData.levelPerBlock = levelPerBlock;
    }
}
