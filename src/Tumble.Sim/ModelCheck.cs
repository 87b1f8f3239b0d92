using Tumble.Game;

namespace Tumble.Sim;

/// <summary>
/// Holds the animated board to the rules of its model: a press made at rest is first played on a
/// copy of the model, and once the board has come to rest it must show what the copy shows (the
/// same pieces in the same cells, the same counters, the same end of the move). Whatever the press,
/// a board at rest is one the collapse passes leave as it is.
/// </summary>
public sealed class ModelCheck
{
    private BoardModel? _expected;
    private MoveEnd _expectedEnd;

    /// <summary>Played on a copy before the press reaches the board.</summary>
    public void Pressed(GameManager gm, GameMode mode, int x, int y)
    {
        _expected = BoardModel.Of(gm, mode);
        var outcome = _expected.Press(x, y, gm.CanOfferLastChance());
        if (outcome == null) _expected = null;
        else _expectedEnd = outcome.End;
    }

    /// <summary>A press the copy does not follow: a booster, or a press while pieces still move.</summary>
    public void Unpredicted() => _expected = null;

    /// <summary>What differs between the board at rest and the rules.</summary>
    public List<string> Settled(GameManager gm, GameMode mode)
    {
        var problems = new List<string>();
        var now = BoardModel.Of(gm, mode);
        var falls = new List<CollapseRules.Fall>();
        CollapseRules.Settle(now.Grid, falls);
        if (falls.Count > 0) problems.Add($"at rest, yet {falls.Count} pieces would still fall");
        var slides = new List<CollapseRules.Slide>();
        if (CollapseRules.CloseColumns(now.Grid, slides)) problems.Add($"at rest, yet {slides.Count} pieces would still slide to close a column");

        var boardEnd = BoardEnd(gm);
        // The offer of a shuffle has laid the shuffle out in the model already: that board has a move.
        bool shuffled = boardEnd == MoveEnd.LastChance;
        var rulesEnd = now.Decide(gm.CanOfferLastChance());
        if (!shuffled && rulesEnd != boardEnd)
            problems.Add($"the board ended the move as {boardEnd}, the rules say {rulesEnd}");

        if (_expected != null)
        {
            var want = Picture(_expected, shuffled);
            var got = Picture(now, shuffled);
            if (want != got) problems.Add($"the board settled as {got}, the rules predicted {want}");
            else if (!shuffled && Layers(_expected) is var wantLayers && Layers(now) is var gotLayers && wantLayers != gotLayers)
                problems.Add($"the special pieces' layers are {gotLayers}, the rules predicted {wantLayers}");
            if (_expected.TargetsToCollect != gm.targetsToCollect)
                problems.Add($"targetsToCollect {gm.targetsToCollect}, the rules predicted {_expected.TargetsToCollect}");
            if (_expected.CubesLeft != gm.cubesLeft)
                problems.Add($"cubesLeft {gm.cubesLeft}, the rules predicted {_expected.CubesLeft}");
            foreach (var (key, wanted) in _expected.Goals)
                if (gm._Targets.TryGetValue(key, out var t) && t.cubeCount != wanted)
                    problems.Add($"counter {key} wants {t.cubeCount}, the rules predicted {wanted}");
            if (_expectedEnd != boardEnd) problems.Add($"the board ended the move as {boardEnd}, the rules predicted {_expectedEnd}");
            _expected = null;
        }
        return problems;
    }

    /// <summary>The model's picture; of a shuffled board only which pieces it holds.</summary>
    private static string Picture(BoardModel model, bool shuffled)
    {
        var rows = string.Join("/", model.Rows());
        return shuffled ? new string(rows.Where(c => c is not ('/' or '.')).Order().ToArray()) : rows;
    }

    /// <summary>The hits each box and ice still needs and each flower's stage, column by column: what the picture does not show.</summary>
    private static string Layers(BoardModel model)
    {
        var layers = new System.Text.StringBuilder();
        foreach (var cell in model.Grid)
            if (cell._cube is { _cubeType: CubeType.Box or CubeType.Flower or CubeType.Ice } c) layers.Append(c._layer);
        return layers.ToString();
    }

    /// <summary>How the board ended the move, read from its state.</summary>
    public static MoveEnd BoardEnd(GameManager gm) =>
        gm.won ? MoveEnd.Won : gm.lost ? MoveEnd.Lost : gm.levelEnded ? MoveEnd.LastChance : MoveEnd.PlayOn;
}
