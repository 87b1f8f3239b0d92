using System.Globalization;
using Tumble.Platform;

namespace Tumble.Desktop.Rendering;

/// <summary>
/// What the first frame of the last start showed, sprite by sprite at its painted size: a start
/// paints the same ahead, on another core, while the game is still being made. One line per
/// sprite, "name width height"; it lives in the user's cache folder, so a missing, stale or
/// damaged record only costs start-up time: lines that do not name a known sprite at a sane
/// size are skipped.
/// </summary>
internal static class FirstFrameArt
{
    /// <summary>More than any first screen shows; a longer record is cut there.</summary>
    public const int MaxEntries = 64;
    private const int MaxSide = 4096;
    private const long MaxFileBytes = 16 * 1024;

    public static List<(Sprite Sprite, int W, int H)> Read(string? file, Func<string, Sprite?> byName)
    {
        var found = new List<(Sprite, int, int)>();
        if (file == null) return found;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxFileBytes) return found;
            foreach (var line in File.ReadLines(file))
            {
                if (found.Count == MaxEntries) break;
                var parts = line.Split(' ');
                if (parts.Length != 3) continue;
                if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || w < 1 || w > MaxSide) continue;
                if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || h < 1 || h > MaxSide) continue;
                if (byName(parts[0]) is not { } sprite || found.Exists(f => f.Item1 == sprite)) continue;
                found.Add((sprite, w, h));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only start-up speed depends on it.
        }
        return found;
    }

    /// <summary>Keeps this start's first frame for the next start (unless it is what was there).</summary>
    public static void Write(string? file, IReadOnlyList<(Sprite Sprite, int W, int H)> shown, IReadOnlyList<(Sprite Sprite, int W, int H)> wasThere)
    {
        if (file == null || shown.Count == 0 || shown.SequenceEqual(wasThere)) return;
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < shown.Count && i < MaxEntries; i++)
        {
            var (sprite, w, h) = shown[i];
            // A name that would not read back as one word is not worth keeping.
            if (sprite.Name.Length == 0 || sprite.Name.Any(char.IsWhiteSpace)) continue;
            text.Append(CultureInfo.InvariantCulture, $"{sprite.Name} {w} {h}\n");
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".new";
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // As above: the next start is only slower.
        }
    }
}
