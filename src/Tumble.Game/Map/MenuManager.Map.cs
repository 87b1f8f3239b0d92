using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game;

// The level map: two blocks of level buttons that take turns as the map scrolls, the drag and its
// glide, the opening glide, the floating avatar and the one-second tick.
public sealed partial class MenuManager
{
    /// <summary>Level slots of one map block: the flags of one flag layout of the block template.</summary>
    public int levelPerBlock;
    /// <summary>Block index shown by the lower block.</summary>
    public int currentBlockIdx;
    /// <summary>A press began where the map could take it; only such a press drags the map.</summary>
    public bool firstTouchWasOnMap;
    public RectTransform mapContainer = null!;
    public Vector2 touchPos, lastTouchPos;
    /// <summary>Units per second, positive while the map moves up (toward lower levels).</summary>
    public float mapSpeed;
    public bool mapMoving;
    public Template mapBlockPrefab = null!;
    /// <summary>Element 0 is the lower block, element 1 the upper block.</summary>
    public MapBlock[] mapBlocks = new MapBlock[2];
    public Vector2 mapHeightVec;
    public float heightMapSprite;
    /// <summary>The map pictures as laid out: the flag positions are in these units.</summary>
    public Vector2 originalSpriteSize = new(MapLayout.Width, MapLayout.Height);
    public Sprite[] mapSprites = Array.Empty<Sprite>();
    public Template levelBtnPrefab = null!;
    public Sprite doneLevelSprite = null!, currentLevelSprite = null!, futureLevelSprite = null!;
    public Sprite oneStarSprite = null!, twoStarSprite = null!, threeStarSprite = null!;
    public AnimationCurve waveAC = null!;
    /// <summary>Seconds the current press has spent dragging.</summary>
    public float tPressed;
    public Text coinText = null!;
    public Vector2 startMapPos;
    public RectTransform avatarRect = null!;
    public Image avatarImg = null!;
    public RectTransform? avatarCurrentMapRect;
    public bool mapGoingUp;
    /// <summary>Per flag layout, the flag positions scaled to the screen.</summary>
    public List<Vector2[]> flagPos = new();
    public static int lastFrameCount = 8;
    public float[] lastFramesSpeeds = new float[lastFrameCount];
    public int lastFrame;
    /// <summary>True in the frames in which another second has passed.</summary>
    public bool countDownThisFrame;
    public float tCountDown;

    /// <summary>How fast the glide slows down, in units per second per second.</summary>
    public const float GlideDeceleration = 10000f;
    /// <summary>A press dragged for less than this many seconds does not glide.</summary>
    public const float MinDragSecondsToGlide = 0.05f;
    /// <summary>How far the map glides per notch of the mouse wheel, in units.</summary>
    public const float WheelNotchUnits = 110f;

    private float H => screenSizeUI.Y;
    private float W => screenSizeUI.X;

    private void CountLevelsPerBlock()
    {
        // The block template says how many levels a block holds: the flags of its first layout.
        var probe = Instantiate(mapBlockPrefab);
        levelPerBlock = probe.Transform.GetChild(0).GetComponentsInChildren<RectTransform>(true).Count - 1;
        Destroy(probe);
        LevelData.levelPerBlock = levelPerBlock;
    }

    /// <summary>Shows the coin balance on the map.</summary>
    public void ShowCoins()
    {
        if (Alive(coinText)) coinText.Value = SaveManager.playerData.coins.ToString(CultureInfo.InvariantCulture);
    }

    private void PrepareMapPopups()
    {
        currentBlockIdx = (int)MathF.Floor((SaveManager.playerData.level - 1) / (float)levelPerBlock);
        if (Alive(startLevelContainer))
        {
            startLevelPopupRect = startLevelContainer.Transform.GetChild(0);
            startLevelContainer.SetActive(false);
        }
        if (Alive(tournamentBtn)) tournamentBtn!.GameObject.SetActive(false);
        avatarImg = avatarRect.GetComponent<Image>()!;
        avatarImg.Enabled = true;
    }

    private MapBlock LowerBlock => mapBlocks[0];
    private MapBlock UpperBlock => mapBlocks[1];

    /// <summary>Builds the two blocks: the current level's block at the bottom and the next one above it.</summary>
    private void InstantiateMapBlocks()
    {
        float h = W / originalSpriteSize.X * originalSpriteSize.Y;
        mapHeightVec = new Vector2(0, h);
        heightMapSprite = h;

        // The flags stand where the picture's path passes, so they scale with the picture: the
        // picture spans the screen's width, from its left edge.
        float scale = W / originalSpriteSize.X;
        flagPos.Clear();
        for (int b = 0; b < 2; b++)
        {
            int k = currentBlockIdx + b;
            var go = Instantiate(mapBlockPrefab, mapContainer);
            var rect = go.Transform;
            if (b == 0)
            {
                // The first copy still has every flag where the template put it.
                for (int layout = 0; layout < MapLayout.PictureCount; layout++)
                {
                    var flags = FlagsOf(rect.GetChild(layout));
                    var scaled = new Vector2[levelPerBlock];
                    for (int i = 0; i < levelPerBlock; i++) scaled[i] = flags[i].AnchoredPosition * scale;
                    flagPos.Add(scaled);
                }
            }
            var block = new MapBlock(rect, go.GetComponent<Image>()!, levelPerBlock);
            mapBlocks[b] = block;
            block.mapImg.Sprite = mapSprites[k % mapSprites.Length];
            rect.SizeDelta = new Vector2(W, h);
            rect.AnchoredPosition = new Vector2(0, b * h);
            // The lower block is drawn over the upper one, so its top buttons are never covered.
            rect.SetAsFirstSibling();

            var layoutRect = rect.GetChild(k % MapLayout.PictureCount);
            var slots = FlagsOf(layoutRect);
            for (int i = 0; i < levelPerBlock; i++)
            {
                var flag = slots[i];
                flag.AnchoredPosition = flagPos[k % MapLayout.PictureCount][i];
                var button = Instantiate(levelBtnPrefab, flag);
                button.Transform.AnchoredPosition = Vector2.Zero;
                var label = button.GetComponentInChildren<Text>(true)!;
                var images = button.GetComponentsInChildren<Image>(true);
                block.levelTxts[i] = label;
                block.levelRects[i] = flag;
                block.levelBases[i] = images[1];
                block.stars[i] = images[2];
                // Lower levels are drawn last: over the stars of the level above.
                flag.SetAsFirstSibling();

                int levelNumber = k * levelPerBlock + i + 1;
                if (levelNumber == SaveManager.playerData.level)
                {
                    startMapPos = flag.AnchoredPosition;
                    avatarRect.SetParent(flag, true);
                    avatarCurrentMapRect = rect;
                }
                PaintSlot(block, i, levelNumber);
                int slot = i;
                button.GetComponent<Button>()!.OnClick.AddListener(() => OpenStartLevelContainer(block, slot));
            }
        }
    }

    /// <summary>The button of a level while one of the two blocks shows it, else null.</summary>
    public RectTransform? LevelButtonOf(int level)
    {
        int k = (int)MathF.Floor((level - 1) / (float)levelPerBlock);
        int b = k - currentBlockIdx;
        if (level < 1 || b is < 0 or > 1 || mapBlocks[b] == null) return null;
        // The button is the flag's first child; an avatar standing on the flag comes after it.
        return mapBlocks[b].levelRects[level - 1 - k * levelPerBlock].GetChild(0);
    }

    /// <summary>The flags of a flag layout, in level order (depth-first).</summary>
    private static List<RectTransform> FlagsOf(RectTransform layout)
    {
        var all = layout.GetComponentsInChildren<RectTransform>(true);
        all.RemoveAt(0);
        return all;
    }

    /// <summary>Shows level <paramref name="n"/> in slot <paramref name="i"/>: done with its stars, current, or future without a number.</summary>
    private void PaintSlot(MapBlock block, int i, int n)
    {
        var label = block.levelTxts[i];
        var baseImg = block.levelBases[i];
        var star = block.stars[i];
        block.levels[i] = n;
        label.Value = n.ToString(CultureInfo.InvariantCulture);
        int playerLevel = SaveManager.playerData.level;
        if (n > playerLevel)
        {
            baseImg.Sprite = futureLevelSprite;
            star.Enabled = false;
            label.Enabled = false;
            return;
        }
        label.Enabled = true;
        if (n == playerLevel)
        {
            baseImg.Sprite = currentLevelSprite;
            star.Enabled = false;
            return;
        }
        baseImg.Sprite = doneLevelSprite;
        star.Enabled = true;
        var stars = SaveManager.playerData.stars;
        int count = n - 1 < stars.Count ? stars[n - 1] : 3;
        star.Sprite = count switch { 1 => oneStarSprite, 2 => twoStarSprite, _ => threeStarSprite };
        star.SetNativeSize();
    }

    /// <summary>Repaints a block for block index <paramref name="k"/>, moving its buttons onto that index's flags.</summary>
    private void RepaintBlock(MapBlock block, int k)
    {
        block.mapImg.Sprite = mapSprites[k % mapSprites.Length];
        var spots = flagPos[k % MapLayout.PictureCount];
        for (int i = 0; i < levelPerBlock; i++)
        {
            block.levelRects[i].AnchoredPosition = spots[i];
            int n = k * levelPerBlock + i + 1;
            if (n == SaveManager.playerData.level)
            {
                avatarImg.Enabled = true;
                avatarCurrentMapRect = block.rect;
            }
            PaintSlot(block, i, n);
        }
    }

    private void HideAvatarIfOn(MapBlock block)
    {
        if (avatarCurrentMapRect != block.rect) return;
        avatarImg.Enabled = false;
        avatarCurrentMapRect = null;
    }

    /// <summary>Moves a block that left the screen to the other side of its partner, with the levels that come there.</summary>
    private void ReorderMapBlocks(bool forceCheck)
    {
        if (mapSpeed > 0 || forceCheck)
        {
            if (currentBlockIdx > 0 && UpperBlock.rect.AnchoredPosition.Y > H)
            {
                var moved = UpperBlock;
                HideAvatarIfOn(moved);
                moved.rect.AnchoredPosition = LowerBlock.rect.AnchoredPosition - mapHeightVec;
                mapBlocks[1] = mapBlocks[0];
                mapBlocks[0] = moved;
                moved.rect.SetAsLastSibling();
                currentBlockIdx -= 1;
                RepaintBlock(moved, currentBlockIdx);
            }
            if (currentBlockIdx == 0 && LowerBlock.rect.AnchoredPosition.Y > 0)
            {
                // Nothing lies below the first level.
                LowerBlock.rect.AnchoredPosition = Vector2.Zero;
            }
        }
        if (mapSpeed < 0 || forceCheck)
        {
            if (LowerBlock.rect.AnchoredPosition.Y < -heightMapSprite)
            {
                var moved = LowerBlock;
                HideAvatarIfOn(moved);
                moved.rect.AnchoredPosition = UpperBlock.rect.AnchoredPosition + mapHeightVec;
                mapBlocks[0] = mapBlocks[1];
                mapBlocks[1] = moved;
                mapBlocks[0].rect.SetAsLastSibling();
                currentBlockIdx += 1;
                RepaintBlock(moved, currentBlockIdx + 1);
            }
        }
    }

    /// <summary>Keeps the upper block standing on the lower one.</summary>
    private void AdjusteAboveBlock()
    {
        UpperBlock.rect.AnchoredPosition = LowerBlock.rect.AnchoredPosition + mapHeightVec;
    }

    private void MoveMap(float dy, bool forceCheck)
    {
        LowerBlock.rect.AnchoredPosition += new Vector2(0, dy);
        ReorderMapBlocks(forceCheck);
        AdjusteAboveBlock();
    }

    /// <summary>The drag, its glide and the wheel (frame tick, after the back key).</summary>
    private void UpdateMapDrag()
    {
        // The glide moves the map frame by frame, sometimes by less than a pixel: no resting meanwhile.
        if (mapMoving) Engine.Current.WakeIn(0);
        float dt = Time.DeltaTime;
        bool navigable = canNavigate;
        if (Input.GetMouseButtonUp())
        {
            // Only a press that began on the map glides when let go; a press that ended on a
            // popup's button (which may just have closed it) leaves the map where it is.
            bool glide = navigable && firstTouchWasOnMap;
            firstTouchWasOnMap = false;
            if (glide)
            {
                foreach (var s in lastFramesSpeeds)
                    if (MathF.Abs(s) > MathF.Abs(mapSpeed)) mapSpeed = s;
                mapMoving = true;
                mapGoingUp = mapSpeed > 0;
                if (tPressed < MinDragSecondsToGlide) mapMoving = false;
            }
        }
        if (navigable)
        {
            if (Input.GetMouseButton()) touchPos = PointerInCanvas();
            if (Input.GetMouseButtonUp()) { /* handled above */ }
            else if (Input.GetMouseButtonDown())
            {
                firstTouchWasOnMap = !Input.PressTakenByUI || PressIsOnMap(Input.PressPosition);
                Array.Clear(lastFramesSpeeds);
                lastFrame = 0;
                tPressed = 0;
            }
            else if (Input.GetMouseButton() && firstTouchWasOnMap && dt > 0)
            {
                mapMoving = true;
                mapSpeed = (touchPos.Y - lastTouchPos.Y) / dt;
                tPressed += dt;
                lastFramesSpeeds[lastFrame] = mapSpeed;
                lastFrame = (lastFrame + 1) % lastFrameCount;
            }
            float wheel = Input.MouseScrollDelta.Y;
            if (wheel != 0 && !Input.GetMouseButton() && PressIsOnMap(Input.MousePosition))
            {
                // Rolling the wheel away climbs toward higher levels, as the map reads upward. The
                // glide's speed is chosen so that its length grows with the notches rolled.
                mapSpeed = -MathF.Sign(wheel) * MathF.Sqrt(2 * GlideDeceleration * WheelNotchUnits * MathF.Abs(wheel));
                mapGoingUp = mapSpeed > 0;
                mapMoving = true;
            }
        }
        if (mapMoving)
        {
            MoveMap(mapSpeed * dt, false);
            if (mapGoingUp)
            {
                mapSpeed -= GlideDeceleration * dt;
                if (mapSpeed < 0.5f) mapMoving = false;
            }
            else
            {
                mapSpeed += GlideDeceleration * dt;
                if (mapSpeed > -0.5f) mapMoving = false;
            }
        }
        lastTouchPos = touchPos;
    }

    private Vector2 PointerInCanvas()
    {
        var p = Input.MousePosition;
        return new Vector2(p.X / screenPx.X * W, p.Y / screenPx.Y * H);
    }

    /// <summary>
    /// A press the map may take: nothing but the map lies under it. A level button is part of the
    /// map (a drag may start on one); a popup, a panel or a button of the top bar is not.
    /// </summary>
    private bool PressIsOnMap(Vector2 screenPoint)
    {
        var hit = Engine.Current.RaycastUI(screenPoint);
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t == mapContainer) return true;
        return false;
    }

    /// <summary>The opening glide: the current level comes down slowly toward the middle of the screen.</summary>
    private IEnumerator IntroMapMovement()
    {
        if (currentBlockIdx == 0 && startMapPos.Y < H * 0.5f) yield break;
        LowerBlock.rect.AnchoredPosition = new Vector2(0, H * 0.5f - startMapPos.Y + 200);
        mapSpeed = -100;
        // A press on the map, or the glide coming to rest, ends it early.
        yield return Tween.Run(0.3f, _ =>
        {
            float dt = Time.DeltaTime;
            mapSpeed += 30 * dt;
            MoveMap(mapSpeed * dt, true);
        }, TweenStep.BeforeYield, keepGoing: () => !firstTouchWasOnMap && mapSpeed < 0);
    }

    /// <summary>
    /// The avatar bobs gently above the current level's button, as long as the map is open. Its
    /// height moves in whole units: a still map then redraws only when the avatar has visibly
    /// moved, a few times a second, instead of every frame.
    /// </summary>
    private IEnumerator AvatarFloating()
    {
        const float rate = 0.3f;
        float t = 0;
        while (true)
        {
            float rise = MathF.Round(8 * waveAC.Evaluate(t));
            avatarRect.AnchoredPosition = new Vector2(0, 80 + rise);
            // The avatar rises and falls in whole units, so it stands still until the wave reaches
            // the next one (or its end): wait that long at once, and a window may sleep meanwhile.
            float next = t;
            while (next < 1 && MathF.Round(8 * waveAC.Evaluate(next)) == rise) next += 1f / 600;
            float from = Time.GameTime;
            yield return new WaitForSeconds(Math.Max(Math.Min(next, 1) - t, 0) / rate);
            t += rate * (Time.GameTime - from);
            if (t >= 1) t = 0;
        }
    }

    private partial void ReadOneSecondTick(ref bool tick) => tick = countDownThisFrame;

    /// <summary>Raises <see cref="countDownThisFrame"/> once per elapsed second.</summary>
    private void GlobalCountDown()
    {
        tCountDown += Time.DeltaTime;
        if (tCountDown > 1)
        {
            countDownThisFrame = true;
            tCountDown -= 1;
        }
        else countDownThisFrame = false;
        // Nothing counts down before the next tick: a still map's window may sleep until then.
        Engine.Current.WakeIn(1 - tCountDown);
    }
}
