namespace Tumble.Desktop.Text;

/// <summary>
/// Adds letters to the font atlas as text asks for them: other players' names may be written in
/// any script, and a question mark in place of a name is no name. The atlas is made again, in
/// the background, with the missing letters taken from the game's face where it has them and
/// else from the face fontconfig picks for each letter. Letters no face has are asked for once.
/// </summary>
internal sealed class FontFallback
{
    /// <summary>Most letters added in one go.</summary>
    public const int MaxPerRound = 512;

    private readonly HashSet<int> _tried = new();
    private readonly TextWriter _log;
    private Task<GlyphFont?>? _pending;
    private int _seenRevision = -1;
    private GlyphFont? _seenFont;

    public FontFallback(TextWriter log) => _log = log;

    /// <summary>
    /// Called once a frame with the font in use: starts a new atlas when letters are missing and
    /// returns it once it is ready (the caller puts it in use); null otherwise.
    /// </summary>
    public GlyphFont? Poll(GlyphFont? font)
    {
        if (_pending != null)
        {
            if (!_pending.IsCompleted) return null;
            var made = _pending.IsCompletedSuccessfully ? _pending.Result : null;
            if (_pending.IsFaulted) _log.WriteLine($"font: cannot add letters ({_pending.Exception?.GetBaseException().Message})");
            _pending = null;
            return made;
        }
        if (font?.SourceFile is not { } file) return null;
        if (ReferenceEquals(font, _seenFont) && font.MissingRevision == _seenRevision) return null;
        _seenFont = font;
        _seenRevision = font.MissingRevision;
        var fresh = font.Missing.Where(_tried.Add).Take(MaxPerRound).ToList();
        if (fresh.Count == 0) return null;
        // The sets are read here, on the thread that draws; the background works on copies.
        var wanted = font.Codepoints.Concat(fresh).ToArray();
        float em = font.EmPixels;
        var display = font.DisplayFile;
        _pending = Task.Run(() => Extend(file, display, em, wanted, fresh.Count));
        return null;
    }

    private GlyphFont? Extend(string file, string? display, float em, int[] wanted, int added)
    {
        var font = GlyphFont.Rasterise(file, em, wanted, FontLocator.MatchCharacter, display);
        if (font != null) _log.WriteLine($"font: {added} letters asked for, {font.GlyphCount} in the atlas now");
        return font;
    }

    /// <summary>Waits for an atlas being made (tests).</summary>
    public void WaitIdle()
    {
        try { _pending?.Wait(); } catch (AggregateException) { }
    }
}
