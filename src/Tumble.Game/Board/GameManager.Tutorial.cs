using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

// The first level's guided press and the tip that introduces a new game mode. Both borrow the
// booster activation overlay.
public sealed partial class GameManager
{
    // The tutorials' state and their hand.
    public bool showTutorial;
    public RectTransform tutoHand = null!;
    public RectTransform topContainer = null!;

    private partial void BeginFirstLevelTutorial()
    {
        showTutorial = true;
        StartTutorial();
    }

    private partial void BeginGameModeTutorial() => StartCoroutine(ShowingGameModeTutorial());

    /// <summary>
    /// Makes the centre piece and the one above it a pair and starts the guided press. A board
    /// without two plain cubes there has no pair to show, and the level is played without it.
    /// </summary>
    public void StartTutorial()
    {
        int x = (int)MathF.Floor(_X * 0.5f), y = (int)MathF.Floor(_Y * 0.5f);
        var piece = GroupRules.PieceAt(_Grid, x, y);
        var above = GroupRules.PieceAt(_Grid, x, y + 1);
        if (piece is not { _cubeType: CubeType.Normal } || above is not { _cubeType: CubeType.Normal })
        {
            showTutorial = false;
            return;
        }

        int k = piece._type, c = above._type;
        if (c != k)
        {
            // The partner changes colour: one piece less to collect of its old colour, one more of
            // the new, and the counters, their flights and targetsToCollect move together.
            if (_Targets.TryGetValue(c, out var from))
            {
                int taken = from.RemoveCube(1);
                from.wentToTarget -= taken;
                targetsToCollect -= taken;
            }
            if (_Targets.TryGetValue(k, out var to))
            {
                int added = -to.RemoveCube(-1);
                to.wentToTarget += added;
                targetsToCollect += added;
            }
            above._type = k;
            above._img.Sprite = cubeSprites[LevelData.SpriteIdx(SaveManager.currentLevel)[k]];
        }
        StartCoroutine(WaitAndStartTutorial(piece));
    }

    /// <summary>The guided first press, from the banner over the darkened board to the second banner.</summary>
    public IEnumerator WaitAndStartTutorial(Cube cube)
    {
        var overlay = bonusActivationContainer.Transform;
        int topHome = topContainer.GetSiblingIndex();
        bonusActivationContainer.SetActive(true);
        SetBackdropAlpha(0.5f);
        bonusBadgeHolder.LocalScale = Vector2.Zero;
        WriteBanner(LanguageManager.instance?.tuto1.Value ?? "", besideBadge: false);
        topContainer.SetSiblingIndex(1);
        var end = new Vector2(0, 80);
        var start = BannerStart();
        bonusBanner.AnchoredPosition = start;
        bonusContainer.LocalScale = Vector2.Zero;

        while (!canPlay) yield return null;

        canPlay = false;
        DestroyFromThisCube(cube);
        foreach (var cell in _Grid)
            if (!cell.IsEmpty() && !checkedCubes.Contains(cell._cube!)) StartCoroutine(DarkenCube(cell._cube!));

        yield return Tween.Run(3, smoothEndAC, v => bonusBanner.AnchoredPosition = start + (end - start) * v);
        bonusBanner.AnchoredPosition = end;

        yield return new WaitForSeconds(0.2f);

        tutoHand.AnchoredPosition = cube._rect.AnchoredPosition;
        tutoHand.GameObject.SetActive(true);
        StartCoroutine(AnimateTutoHand());
        canPlay = true;

        while (showTutorial) yield return null;

        float t = 1;
        while (t > 0)
        {
            bonusBanner.AnchoredPosition = start + (end - start) * smoothEndAC.Evaluate(t);
            SetBackdropAlpha(0.5f * t);
            yield return null;
            t -= 2 * Time.DeltaTime;
        }
        bonusBanner.AnchoredPosition = start;
        SetBackdropAlpha(0);
        // The top area comes forward, above the overlay, for the second banner.
        int o = overlay.GetSiblingIndex();
        if (topContainer.GetSiblingIndex() < o) o--;
        topContainer.SetSiblingIndex(o + 1);

        yield return new WaitForSeconds(0.5f);

        WriteBanner(LanguageManager.instance?.tuto2.Value ?? "", besideBadge: false);
        yield return Tween.Run(2, u =>
        {
            bonusBanner.AnchoredPosition = start + (end - start) * smoothEndAC.Evaluate(u);
            SetBackdropAlpha(0.5f * u);
        });
        bonusBanner.AnchoredPosition = end;
        SetBackdropAlpha(0.5f);

        yield return PopIn(topContainer, 1);

        yield return new WaitForSeconds(1f);

        t = 1;
        while (t > 0)
        {
            SetBackdropAlpha(0.5f * t);
            bonusBanner.AnchoredPosition = start + (end - start) * smoothEndAC.Evaluate(t);
            float s = 1 - t;
            bonusContainer.LocalScale = new Vector2(s, s);
            yield return null;
            t -= 3 * Time.DeltaTime;
        }
        bonusActivationContainer.SetActive(false);
        bonusContainer.LocalScale = Vector2.One;
        bonusBanner.AnchoredPosition = start;
        bonusBadgeHolder.LocalScale = Vector2.One;
        // Back in its place, so the pieces that fly to the counters pass over it again.
        topContainer.SetSiblingIndex(topHome);
    }

    /// <summary>Fades a piece to grey.</summary>
    public IEnumerator DarkenCube(Cube cube)
    {
        // A press on the group undoes the darkening at once; a fade still running stops there.
        yield return Tween.Run(4, t =>
        {
            float v = 1 - 0.5f * t;
            cube._img.Color = new Color(v, v, v, 1);
        }, keepGoing: () => showTutorial && EngineObject.Alive(cube));
        if (showTutorial && EngineObject.Alive(cube)) cube._img.Color = new Color(0.5f, 0.5f, 0.5f, 1);
    }

    /// <summary>Pulses the hand's picture while the tutorial waits for its press.</summary>
    public IEnumerator AnimateTutoHand()
    {
        var picture = tutoHand.GetChild(0);
        while (showTutorial)
        {
            yield return Tween.Run(3, bumpAC, b =>
            {
                float s = 1 - 0.1f * b;
                picture.LocalScale = new Vector2(s, s);
            });
            picture.LocalScale = Vector2.One;
            yield return new WaitForSeconds(1.5f);
        }
    }

    /// <summary>Starts the game mode's tip at any time; bindable to a button.</summary>
    public void ShowGameModeTutorial() => StartCoroutine(ShowingGameModeTutorial());

    /// <summary>The mode's tip with its special piece, up until the player's first move makes pieces fall.</summary>
    public IEnumerator ShowingGameModeTutorial()
    {
        PlaySound(Sounds.Shhhhbloop);
        bonusActivationContainer.SetActive(true);
        var mode = LevelData.mode;
        var sprite = mode switch
        {
            GameMode.ObjectFall => objectFallSprite,
            GameMode.BreakingBox => breakingBoxSprites[0],
            GameMode.Flower => flowerSrpites[2],
            GameMode.Ice => iceSprites[0],
            GameMode.Chain => chainSprite,
            _ => bonusBadgeImage.Sprite,
        };
        bonusBadgeImage.Sprite = sprite;
        WriteBanner(LanguageManager.instance?.GetGameModeTutorial(mode) ?? "");
        yield return BringInOverlay();

        while (!canPlay) yield return null;
        while (fallingCount == 0) yield return null;

        bonusActivationContainer.SetActive(false);
        bonusContainer.LocalScale = Vector2.One;
    }
}
