/*
 * Builds the opening board from LevelData. InstantiateCubes first works out two plans, a shuffled
 * colour list from DealColours and a grid of marks from SpecialMarks, then walks the cells once,
 * building a Cube for each, storing it in _Grid and adding goal counters to _Targets. Each picture
 * starts at scale zero and is popped in by its own ShowCube coroutine, which holds fallingCount up
 * until it ends. IntroAnimation waits for that count to reach zero before it sets canPlay, so it
 * has to start after the ShowCube coroutines have raised it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // What the deal instantiates, and where.
    public RectTransform cubeContainer = null!;
    /// <summary>
    /// Needs an Image on itself or a child, because the deal sizes and paints that image; the Cube
    /// component is added during the deal.
    /// </summary>
    public Template cubePrefab = null!;
    public Sprite[] cubeSprites = Array.Empty<Sprite>();
    public Template targetPrefab = null!;
    public RectTransform targetContainer = null!;
    public RectTransform invisibleTargetsContainer = null!;

    /// <summary>Deals the level: colours, special objects, one piece per cell and the goal counters.</summary>
    public void InstantiateCubes()
    {
        for (int i = 1; i <= 13; i++) StartCoroutine(PlayingPopSound(i * 0.08f));

        var counts = LevelData.countPerColor;
        // Both start at the number of goal cubes. The object modes below replace targetsToCollect
        // with their object count, while targetCubesToCollect keeps the value the colour deal
        // uses.
        targetsToCollect = targetCubesToCollect = LevelData.targetCubesToCollect;
        cubesLeft = _X * _Y;

        var deal = DealColours(_X * _Y, counts, targetCubesToCollect);
        var mode = LevelData.mode;
        int n = LevelData.specialObjects;
        var marks = SpecialMarks(mode, _X, _Y, n);
        switch (mode)
        {
            case GameMode.ObjectFall:
                // The id -1 matches the _type given to the beetles, boxes and flowers below, and
                // CheckObjectsFallMode looks the beetle counter up under it.
                CreateTarget(-1, objectFallSprite, n);
                targetsToCollect = n;
                break;
            case GameMode.BreakingBox:
                CreateTarget(-1, breakingBoxSprites[2], n);
                targetsToCollect = n;
                break;
            case GameMode.Flower:
                CreateTarget(-1, flowerSrpites[2], n);
                targetsToCollect = n;
                break;
        }

        // Maps a colour index to a sprite for this level. Pieces and counters store the colour
        // index, not the sprite's: if order[0] is 4, colour 0 shows cubeSprites[4] but its _type
        // stays 0.
        var order = LevelData.SpriteIdx(SaveManager.currentLevel);
        bool colourGoals = mode is GameMode.Classic or GameMode.Ice or GameMode.Chain;
        float delay = 0;
        for (int y = 0; y < _Y; y++)
            for (int x = 0; x < _X; x++)
            {
                var go = EngineObject.Instantiate(cubePrefab, cubeContainer);
                var cube = go.AddComponent<Cube>();
                var img = go.GetComponentInChildren<Image>(true)!;
                var picture = img.RectTransform;
                picture.SizeDelta = new Vector2(cellSize, 1.15f * cellSize);
                picture.AnchoredPosition = Vector2.Zero;

                // The deal is a flat list, row by row: on a board 8 wide, cell (3, 2) reads entry
                // 19. The marks are indexed by x and y directly.
                int c = deal[y * _X + x];
                var colourSprite = cubeSprites[order[c]];
                cube._type = c;
                cube._cubeType = CubeType.Normal;
                img.Sprite = colourSprite;
                // Beetles, boxes and flowers replace the dealt colour with -1, so they belong to
                // no colour. Ice and chain pieces keep their colour and only gain an overlay.
                if (marks[x, y] == 1)
                {
                    switch (mode)
                    {
                        case GameMode.ObjectFall:
                            img.Sprite = objectFallSprite;
                            cube._cubeType = CubeType.Beetle;
                            cube._type = -1;
                            break;
                        case GameMode.BreakingBox:
                            img.Sprite = breakingBoxSprites[0];
                            cube._cubeType = CubeType.Box;
                            cube._layer = 3;
                            cube._type = -1;
                            break;
                        case GameMode.Flower:
                            img.Sprite = flowerSrpites[0];
                            cube._cubeType = CubeType.Flower;
                            cube._layer = 1;
                            cube._type = -1;
                            break;
                        case GameMode.Ice:
                            cube._subImg = MakeOverlay(img, iceSprites[2], new Vector2(0, -2), preserveAspect: false);
                            cube._cubeType = CubeType.Ice;
                            cube._layer = 3;
                            break;
                        case GameMode.Chain:
                            cube._subImg = MakeOverlay(img, chainSprite, Vector2.Zero, img.PreserveAspect);
                            cube._cubeType = CubeType.Chain;
                            cube._layer = 1;
                            break;
                    }
                }

                // A colour gets its counter when its first piece turns up, so the counters are
                // created in the order the shuffled colours appear from the bottom row upwards.
                if (colourGoals && !_Targets.ContainsKey(c))
                    CreateTarget(c, colourSprite, counts[c]);

                var root = go.Transform;
                root.AnchoredPosition = new Vector2((x + 0.5f) * cellSize, (y + 0.5f) * cellSize);
                // The root is only a point at the cell's centre and the picture carries the size.
                // Falls, slides and wobbles move or scale the root, while ShowCube scales the
                // picture, so the two do not overwrite each other.
                root.SizeDelta = Vector2.Zero;
                cube._rect = root;
                cube._isMoving = false;
                cube._img = img;
                cube._x = x;
                cube._y = y;
                _Grid[x, y].SetCube(cube);

                picture.LocalScale = Vector2.Zero;
                // The delays grow by an equal share per cell, so the last piece starts after about
                // one second whatever the board size; with 64 cells the step is 1/64 second.
                delay += 1f / (_X * _Y);
                StartCoroutine(ShowCube(picture, delay));
            }

        foreach (var target in _Targets.Values) target.text.Value = target.cubeCount.ToString(CultureInfo.InvariantCulture);
        StartCoroutine(SetInvisibleTargets());
    }

    /// <summary>
    /// The colour of every cell, entry y × width + x: first the goal cubes colour by colour, then
    /// the extra cubes in turn, then shuffled.
    /// </summary>
    internal static int[] DealColours(int cells, int[] countPerColor, int goal)
    {
        var deal = new int[cells];
        int k = 0, ofColour = 0;
        for (int i = 0; i < goal && i < cells; i++)
        {
            // Moves past used-up colours, including those with a count of zero: counts 2, 0, 1
            // with a goal of 3 deal 0, 0, 2. The counts must add up to at least the cells filled
            // here, or k runs off the array.
            while (ofColour == countPerColor[k]) { k++; ofColour = 0; }
            deal[i] = k;
            ofColour++;
        }
        int colours = countPerColor.Length;
        // Extras start again from colour 0 and cycle through every colour: 8 cells, a goal of 3
        // and 3 colours add 0, 1, 2, 0, 1. Nothing is added when the goal fills the board.
        for (int i = goal, c = 0; i < cells; i++, c = (c + 1) % colours) deal[i] = c;

        // Swapping entries only reorders them, so the number of cubes per colour survives the
        // shuffle.
        for (int m = 0; m < cells; m++)
        {
            int j = Rng.Range(m, cells - 1);
            (deal[m], deal[j]) = (deal[j], deal[m]);
        }
        return deal;
    }

    /// <summary>Where the special objects of the mode go: 1 marks a cell.</summary>
    internal static int[,] SpecialMarks(GameMode mode, int width, int height, int count)
    {
        var marks = new int[width, height];
        switch (mode)
        {
            case GameMode.ObjectFall:
                // One beetle in each of the equal-width column bands of the top row.
                for (int n = 0; n < count; n++)
                {
                    // Neighbouring bands share a rounded edge, so they meet without overlapping.
                    // For width 5 and two beetles, 2.5 rounds to 2, giving columns 0 to 1 and 2 to
                    // 4. The count must not exceed the width, or a band can be empty.
                    int lo = RoundSingle((float)width / count * n);
                    int hi = RoundSingle((float)width / count * (n + 1));
                    int c;
                    do c = Math.Min(Rng.Range(lo, hi - 1), width - 1);
                    while (marks[c, height - 1] == 1);
                    marks[c, height - 1] = 1;
                }
                break;
            // Width 8 and three boxes give a step of 2, so columns 2, 4 and 6. A count below the
            // width keeps the step at one column or more, and so the marks distinct.
            case GameMode.BreakingBox:
                // Spread evenly along the bottom row.
                for (int l = 1; l <= count; l++)
                    marks[Math.Min(RoundSingle((float)width / (count + 1) * l), width - 1), 0] = 1;
                break;
            case GameMode.Flower:
            case GameMode.Ice:
            case GameMode.Chain:
                // A taken cell is drawn again, so exactly count cells end up marked; this needs
                // count to be no larger than the number of cells.
                for (int n = 0; n < count; n++)
                {
                    int x, y;
                    do
                    {
                        x = Rng.Range(0, width - 1);
                        y = Rng.Range(0, height - 1);
                    } while (marks[x, y] == 1);
                    marks[x, y] = 1;
                }
                break;
        }
        return marks;
    }

    /// <summary>A single-precision value rounded to the nearest integer, ties to even.</summary>
    internal static int RoundSingle(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>The ice or chain overlay: a copy of the picture laid over it as its child.</summary>
    internal static Image MakeOverlay(Image picture, Sprite sprite, Vector2 position, bool preserveAspect)
    {
        var go = new GameObject("Overlay", picture.RectTransform);
        var rt = go.Transform;
        // The size is copied once, so the picture must have its SizeDelta before this call. Being
        // a child, the overlay then shares the picture's pop-in scale and rotation.
        rt.AnchorMin = picture.RectTransform.AnchorMin;
        rt.AnchorMax = picture.RectTransform.AnchorMax;
        rt.Pivot = picture.RectTransform.Pivot;
        rt.SizeDelta = picture.RectTransform.SizeDelta;
        rt.AnchoredPosition = position;
        var overlay = go.AddComponent<Image>();
        overlay.Sprite = sprite;
        overlay.Color = picture.Color;
        overlay.PreserveAspect = preserveAspect;
        overlay.RaycastTarget = false;
        return overlay;
    }

    public void CreateTarget(int id, Sprite sprite, int count)
    {
        // Leaves the counter's text unset; InstantiateCubes writes it once all counters exist.
        var target = EngineObject.Instantiate<TargetObject>(targetPrefab, targetContainer);
        _Targets[id] = target;
        target.img.Sprite = sprite;
        target.type = id;
        target.cubeCount = count;
        var marker = new GameObject("InvisibleTarget", target.rectImg).Transform;
        marker.LocalScale = Vector2.One;
        marker.AnchoredPosition = Vector2.Zero;
        target.rectInvisibleTarget = marker;
        target.wentToTarget = count;
    }

    /// <summary>Once the counters have their places, their flight markers move up above the board.</summary>
    public IEnumerator SetInvisibleTargets()
    {
        yield return null;
        foreach (var target in _Targets.Values)
            target.rectInvisibleTarget.SetParent(invisibleTargetsContainer, true);
    }

    /// <summary>Pops one piece's picture into view after its turn in the deal.</summary>
    public IEnumerator ShowCube(RectTransform rect, float delay)
    {
        // Raised before the wait, so pieces whose turn has not come yet also keep the board shut.
        // FallCube shares this counter.
        fallingCount++;
        yield return new WaitForSeconds(delay);
        yield return Tween.Run(2, t =>
        {
            float s = bloopAC.Evaluate(t);
            rect.LocalScale = new Vector2(s, s);
            rect.LocalRotation = shakeAC.Evaluate(t) * 10f;
        });
        // Sets the exact resting pose, whatever value the curves end on.
        rect.LocalScale = Vector2.One;
        rect.LocalRotation = 0;
        fallingCount--;
    }

    /// <summary>Opens the board once every piece has popped in.</summary>
    public IEnumerator IntroAnimation()
    {
        while (fallingCount > 0) yield return null;
        // Until this is set, HandleKeys ignores cursor keys, and booster and settings keys may be
        // held for later.
        canPlay = true;
    }
}
