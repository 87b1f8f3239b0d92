using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    /// <summary>A pooled puff effect.</summary>
    public sealed class Poof
    {
        public RectTransform rect = null!;
        public GameObject go = null!;
        public UIParticle uiParticle = null!;
    }

    // The puffs, and the progress bar the removed pieces fill.
    public Vector2 vec2zero = Vector2.Zero;
    public Template poofPrefab = null!;
    public RectTransform progressBarRect = null!;
    public RectTransform innerProgressRect = null!;
    public bool increasingProgressBar;
    public float targetProgressBar;
    public List<Poof> poofs = new();

    /// <summary>
    /// Sends a piece away: it flies to its goal counter while that still wants pieces, otherwise it
    /// drops off the screen. The caller empties its cell and lowers the counter.
    /// </summary>
    public void DestroyCube(Cube cube, float delay)
    {
        if (CollapseRules.HitsNeighbours(LevelData.mode, cube))
        {
            int x = cube._x, y = cube._y;
            CheckSpecialCube(x - 1, y);
            CheckSpecialCube(x + 1, y);
            CheckSpecialCube(x, y - 1);
            CheckSpecialCube(x, y + 1);
        }

        if (_Targets.TryGetValue(cube._type, out var target) && target.wentToTarget > 0)
            StartCoroutine(GoToTarget(cube, delay));
        else
            StartCoroutine(DestroyingCube(cube));
    }

    /// <summary>Lift, wait for its turn, then fly into the counter's picture, wobbling.</summary>
    public IEnumerator GoToTarget(Cube cube, float delay)
    {
        var target = _Targets[cube._type];
        cube._isMoving = true;
        target.wentToTarget--;
        var picture = cube._img.RectTransform;
        picture.SetParent(target.rectInvisibleTarget, true);
        var p = picture.AnchoredPosition;
        var lift = new Vector2(Rng.Range(0f, 20f), Rng.Range(10f, 20f));
        StartCoroutine(WobbleRect(picture));

        yield return Tween.Run(5, smoothEndAC, v => picture.AnchoredPosition = p + lift * v);
        p += lift;
        picture.AnchoredPosition = p;
        yield return new WaitForSeconds(delay);

        var d = Vector2.Zero - p;
        var s0 = picture.SizeDelta;
        float h = target.rectImg.Size.Y;
        var ds = new Vector2(h / s0.Y * s0.X - s0.X, h - s0.Y);
        yield return Tween.Run(1.5f, t =>
        {
            picture.AnchoredPosition = p + d * goingToTargetAC.Evaluate(t);
            picture.SizeDelta = s0 + ds * t;
        });
        EngineObject.Destroy(cube.GameObject);
        EngineObject.Destroy(picture.GameObject);
    }

    /// <summary>Drops a piece off the screen with a random push and spin.</summary>
    public IEnumerator DestroyingCube(Cube cube)
    {
        cube._isMoving = true;
        var root = cube._rect;
        root.SetAsLastSibling();
        float t = 0;
        var v = new Vector2(Rng.Range(-7f, 7f), Rng.Range(0f, 10f));
        float spin = Rng.Range(-100f, 100f);
        // Under less motion the piece drops without turning (drawn all the same: the game's draws
        // must not depend on how it is shown).
        if (AccessOptions.LessMotion) spin = 0;
        while (t < 2)
        {
            v.Y -= 60 * Time.DeltaTime;
            root.AnchoredPosition += v;
            root.LocalRotation += spin * Time.DeltaTime;
            yield return null;
            t += Time.DeltaTime;
        }
        EngineObject.Destroy(cube.GameObject);
    }

    /// <summary>Endless squash and stretch of a flying picture; ends with the picture.</summary>
    public IEnumerator WobbleRect(RectTransform rect)
    {
        float t = Rng.Range(0f, 1f);
        while (EngineObject.Alive(rect))
        {
            float w = wobbleAC.Evaluate(t);
            rect.LocalScale = new Vector2(1 - 0.2f * w, 1 + 0.2f * w);
            yield return null;
            t += Time.DeltaTime;
            if (t > 1) t -= 1;
        }
    }

    /// <summary>Moves the progress bar's fill toward the current progress; one animation at a time.</summary>
    public IEnumerator IncreaseProgressBar()
    {
        float total = LevelData.mode is GameMode.ObjectFall or GameMode.BreakingBox or GameMode.Flower
            ? LevelData.specialObjects
            : targetCubesToCollect;
        targetProgressBar = (1 - targetsToCollect / total) * progressBarRect.Size.X - 2 * innerProgressRect.AnchoredPosition.X;
        if (increasingProgressBar) yield break;
        increasingProgressBar = true;
        float w = innerProgressRect.Size.X;
        while (innerProgressRect.Size.X < targetProgressBar)
        {
            w += 200 * Time.DeltaTime;
            innerProgressRect.SetWidth(w);
            yield return null;
        }
        innerProgressRect.SetWidth(targetProgressBar);
        increasingProgressBar = false;
    }

    /// <summary>One pop at once and up to eight more in quick succession for a bigger group.</summary>
    public void PlayPopSound(int amount)
    {
        PlayPop();
        int extra = Math.Min(RoundSingle(amount / 3f), 8);
        for (int i = 1; i <= extra; i++) StartCoroutine(PlayingPopSound(i * 0.05f));
    }

    public IEnumerator PlayingPopSound(float delay)
    {
        yield return new WaitForSeconds(delay);
        PlayPop();
    }

    /// <summary>Shows a puff at the centre of a rect, reusing a finished one when there is one.</summary>
    public void ShowPoof(RectTransform rect, int scale)
    {
        Poof? poof = null;
        foreach (var p in poofs)
            if (!p.go.ActiveSelf) { poof = p; break; }
        if (poof == null)
        {
            var go = EngineObject.Instantiate(poofPrefab, gridRect);
            poof = new Poof { go = go, rect = go.Transform, uiParticle = go.GetComponent<UIParticle>()! };
            poofs.Add(poof);
        }
        poof.rect.SetParent(rect, false);
        poof.rect.AnchoredPosition = vec2zero;
        poof.rect.SetParent(gridRect, true);
        poof.uiParticle.Scale = scale * 60;
        poof.go.SetActive(true);
    }

    /// <summary>The pop of a removed piece.</summary>
    private static partial void PlayPop();
}
