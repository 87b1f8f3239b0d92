using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// One of the two map blocks: its picture and, per level slot, the flag, the number, the base and
/// the stars of the level button standing on it. Only the slots' contents change when the block
/// is recycled for another stretch of levels.
/// </summary>
public sealed class MapBlock
{
    public MapBlock(RectTransform rect, Image mapImg, int levelPerBlock)
    {
        this.rect = rect;
        this.mapImg = mapImg;
        levelTxts = new Text[levelPerBlock];
        levelRects = new RectTransform[levelPerBlock];
        levelBases = new Image[levelPerBlock];
        stars = new Image[levelPerBlock];
        levels = new int[levelPerBlock];
    }

    public RectTransform rect;
    public Image mapImg;
    public Text[] levelTxts;
    public RectTransform[] levelRects;
    public Image[] levelBases;
    public Image[] stars;
    /// <summary>The level each slot's button opens, set whenever the slot is painted.</summary>
    public int[] levels;
}
