using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The special pieces' pictures, by kind and stage.
    public Sprite objectFallSprite = null!;
    public Sprite[] breakingBoxSprites = Array.Empty<Sprite>();
    public Sprite[] flowerSrpites = Array.Empty<Sprite>();
    public Sprite[] iceSprites = Array.Empty<Sprite>();
    public Sprite chainSprite = null!;

    /// <summary>A removal next to cell (x, y): boxes break, flowers grow, ice melts.</summary>
    public void CheckSpecialCube(int x, int y)
    {
        var cube = GroupRules.PieceAt(_Grid, x, y);
        if (cube == null) return;
        switch (cube._cubeType)
        {
            case CubeType.Ice: MeltIce(cube); break;
            case CubeType.Box: BreakBox(cube); break;
            case CubeType.Flower: GrowFlower(cube); break;
        }
    }

    /// <summary>A booster's hit on a special piece.</summary>
    public void DestroySpecialObject(Cube cube)
    {
        switch (cube._cubeType)
        {
            case CubeType.Box: BreakBox(cube); break;
            case CubeType.Flower: GrowFlower(cube); break;
            case CubeType.Ice: MeltIce(cube); break;
            case CubeType.Chain: BreakChain(cube); break;
        }
    }

    /// <summary>A whole group goes within one frame, so a piece it wraps takes only one hit.</summary>
    private static bool AlreadyHitThisFrame(Cube cube)
    {
        if (cube._lastSpecialFrame == Time.FrameCount) return true;
        cube._lastSpecialFrame = Time.FrameCount;
        return false;
    }

    public void BreakBox(Cube cube)
    {
        if (AlreadyHitThisFrame(cube)) return;
        int old = cube._layer;
        if (CollapseRules.Hit(cube))
        {
            CollectSpecial(cube);
            return;
        }
        cube._img.Sprite = breakingBoxSprites[4 - old];
        ShowPoof(cube._rect, 1);
    }

    public void GrowFlower(Cube cube)
    {
        if (AlreadyHitThisFrame(cube)) return;
        int old = cube._layer;
        if (CollapseRules.Hit(cube))
        {
            CollectSpecial(cube);
            return;
        }
        cube._img.Sprite = flowerSrpites[old];
        ShowPoof(cube._rect, 1);
    }

    /// <summary>A finished box or flower flies to the special-object counter.</summary>
    private void CollectSpecial(Cube cube)
    {
        targetsToCollect--;
        if (_Targets.TryGetValue(-1, out var target)) target.RemoveCube(1);
        _Grid[cube._x, cube._y].SetCube(null);
        DestroyCube(cube, 0);
        StartCoroutine(IncreaseProgressBar());
    }

    public void MeltIce(Cube cube)
    {
        if (AlreadyHitThisFrame(cube)) return;
        int old = cube._layer;
        CollapseRules.Hit(cube);
        if (old == 1)
        {
            if (cube._subImg != null) EngineObject.Destroy(cube._subImg.GameObject);
            cube._subImg = null;
        }
        else if (cube._subImg != null)
        {
            cube._subImg.Sprite = iceSprites[old - 2];
        }
        ShowPoof(cube._rect, 1);
    }

    /// <summary>The chain comes off; the cube stays where it is as a normal piece.</summary>
    public void BreakChain(Cube cube)
    {
        if (cube._subImg != null) EngineObject.Destroy(cube._subImg.GameObject);
        cube._subImg = null;
        CollapseRules.Hit(cube);
        ShowPoof(cube._rect, 1);
    }
}
