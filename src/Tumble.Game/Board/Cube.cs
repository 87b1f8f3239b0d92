using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// One piece on the board. Its object's rect is the piece's root, sized zero at its cell centre;
/// the picture is the root's first child and carries the size.
/// </summary>
public sealed class Cube : Behaviour
{
    public Image _img = null!;
    /// <summary>Ice or chain overlay: a copy of the picture placed as its child.</summary>
    public Image? _subImg;
    public CubeType _cubeType;
    /// <summary>Hits a box or ice still needs, a flower's growth stage, 1 for a chain.</summary>
    public int _layer;
    /// <summary>Colour index, or −1 for beetles, boxes and flowers.</summary>
    public int _type;
    /// <summary>The cell the piece belongs to; moved by the model before the animation ends.</summary>
    public int _x, _y;
    public RectTransform _rect = null!;
    public bool _isMoving;
    /// <summary>Frame of the last hit a special piece took: one hit per frame at most.</summary>
    public int _lastSpecialFrame = -1;
}
