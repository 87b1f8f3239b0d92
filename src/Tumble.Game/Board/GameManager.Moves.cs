using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The hint and the shuffle.
    public bool hinting;
    public bool isShuffling;
    public List<Cube> orderedCubes = new();

    /// <summary>
    /// The end-of-move decision: won, play on, or stuck. Taken once per level end: after a win, a
    /// loss or the offer nothing decides again. Asked while the settings panel holds the board, it
    /// waits for the panel to close.
    /// </summary>
    public void CheckIfMoveAvailable()
    {
        if (levelEnded) return;
        if (!canPlay)
        {
            if (SettingsShowing || BuyBonusShowing) decisionPutOff = true;
            return;
        }
        // A running sweep still takes pieces; its own end asks again.
        if (sweepsRunning > 0) return;
        decisionPutOff = false;
        var end = CollapseRules.Decide(_Grid, targetsToCollect, CanOfferLastChance());
        if (end == MoveEnd.PlayOn) return;
        canPlay = false;
        if (end == MoveEnd.Won) Win();
        else if (end == MoveEnd.LastChance) LastChance();
        else Lose();
    }

    /// <summary>A stuck board may be bought one shuffle, once a level, by a player who can pay for it.</summary>
    public bool CanOfferLastChance() => !usedLastChance && SaveManager.playerData.coins >= shufflePrice;

    /// <summary>Set by a win, a loss and the offer (a bought offer clears it): the board stays shut
    /// and the decision is not taken again.</summary>
    public bool levelEnded;
    /// <summary>The board came to rest while the settings panel held it; closing the panel decides.</summary>
    public bool decisionPutOff;

    /// <summary>
    /// Opens the board for presses at the end of something that held it shut (a regrouping, a
    /// shuffle), unless the level has ended or the settings panel holds it; closing the panel
    /// opens it then.
    /// </summary>
    internal void ReopenBoard()
    {
        if (levelEnded || SettingsShowing || BuyBonusShowing) return;
        canPlay = true;
    }

    /// <summary>Something other than a panel keeps the board shut.</summary>
    internal bool BoardHeldClosed() => levelEnded || slidingCount > 0 || isShuffling;

    /// <summary>Whether some press would remove a group. Moving pieces count as where they are going.</summary>
    public bool HasMoveLeft() => GroupRules.HasMove(_Grid);

    /// <summary>
    /// A cell worth hinting, searched in the window without the board's outer ring, starting just
    /// after a random column and row and wrapping round.
    /// </summary>
    public Cell? FindTappableCell()
    {
        int a = Rng.Range(1, _X - 4);
        int b = Rng.Range(1, _Y - 4);
        for (int x = NextInWindow(a, _X); x != a; x = NextInWindow(x, _X))
            for (int y = NextInWindow(b, _Y); y != b; y = NextInWindow(y, _Y))
            {
                var cell = _Grid[x, y];
                if (!cell.IsEmpty() && GroupRules.HasPartner(_Grid, x, y, cell._cube!._type)) return cell;
            }
        return null;
    }

    /// <summary>The index after i in the window 1 .. size − 3, wrapping round.</summary>
    private static int NextInWindow(int i, int size) => i + 1 == size - 2 ? 1 : i + 1;

    private void StartHint() => StartCoroutine(ShowingHint());

    /// <summary>Shakes a tappable group every two seconds while the player stays idle.</summary>
    public IEnumerator ShowingHint()
    {
        var cell = FindTappableCell();
        hintCell = cell;
        if (cell == null)
        {
            hinting = false;
            yield break;
        }
        GroupRules.FindGroup(_Grid, cell._cube!, checkedCubes);
        var hinted = checkedCubes.ToArray();
        var home = new Vector2[hinted.Length];
        for (int i = 0; i < hinted.Length; i++) home[i] = hinted[i]._rect.AnchoredPosition;

        while (true)
        {
            float t = 0;
            while (t < 1)
            {
                if (!HintAllowed()) { EndHint(hinted, home); yield break; }
                var offset = new Vector2(Screen.WholePixels(shakeAC.Evaluate(t) * 6f), 0);
                for (int i = 0; i < hinted.Length; i++)
                    if (EngineObject.Alive(hinted[i])) hinted[i]._rect.AnchoredPosition = home[i] + offset;
                yield return null;
                t += 3 * Time.DeltaTime;
            }
            for (int i = 0; i < hinted.Length; i++)
                if (EngineObject.Alive(hinted[i])) hinted[i]._rect.AnchoredPosition = home[i];

            // Two seconds still, ended at once by a press: a window may sleep through them.
            if (!HintAllowed()) { EndHint(hinted, home); yield break; }
            yield return new WaitForSecondsOrUntil(2, () => !HintAllowed());
            if (!HintAllowed()) { EndHint(hinted, home); yield break; }
        }
    }

    private bool HintAllowed() => hinting && canPlay && !away;

    private void EndHint(Cube[] hinted, Vector2[] home)
    {
        for (int i = 0; i < hinted.Length; i++)
            if (EngineObject.Alive(hinted[i]) && !hinted[i]._isMoving) hinted[i]._rect.AnchoredPosition = home[i];
        hinting = false;
    }

    public static bool CanBeShuffled(Cube cube) => CollapseRules.CanBeShuffled(cube);

    /// <summary>
    /// Lays the movable pieces out again sorted by colour until the board has a move (see
    /// <see cref="CollapseRules.PrepareShuffle"/>); the pieces keep their new order in
    /// <see cref="orderedCubes"/> for the shuffle's animation.
    /// </summary>
    public bool PrepareShuffle() => CollapseRules.PrepareShuffle(_Grid, orderedCubes);

    public void Shuffle()
    {
        if (isShuffling) return;
        canPlay = false;
        isShuffling = true;
        PlayShuffleSound();
        StartCoroutine(Shuffling());
    }

    public IEnumerator Shuffling()
    {
        int next = 0;
        for (int y = 0; y < _Y; y++)
            for (int x = 0; x < _X; x++)
            {
                var cell = _Grid[x, y];
                if (cell.IsEmpty() || !CanBeShuffled(cell._cube!)) continue;
                var cube = orderedCubes[next++];
                cube._rect.SetAsLastSibling();
                StartCoroutine(SwitchPosition(cube));
            }
        yield return new WaitForSeconds(1f);
        isShuffling = false;
        ReopenBoard();
    }

    /// <summary>Moves one piece to the cell the shuffle gave it.</summary>
    public IEnumerator SwitchPosition(Cube cube)
    {
        var from = cube._rect.AnchoredPosition;
        var to = CellCentre(cube._x, cube._y);
        yield return Tween.Run(2, smoothEndAC, v => cube._rect.AnchoredPosition = from + (to - from) * v);
        cube._rect.AnchoredPosition = to;
    }

    /// <summary>The sound of the shuffle.</summary>
    private static partial void PlayShuffleSound();
}
