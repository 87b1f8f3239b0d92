using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tumble.Desktop.Text;

/// <summary>
/// The glyph atlas of the last start, kept in the user's cache folder: choosing the faces
/// (fontconfig, once per pattern) and rasterising some 800 glyphs take more of a start than
/// opening the window does, and give the same atlas every time until the game, its texts or
/// the faces change. The record names what the atlas was made from (this build of the game and
/// of the drawing library, the em size, each face file with its size and time, and every
/// fontconfig answer that chose them) and is used only when all of it still holds. It is a
/// cache: a damaged, foreign or stale record costs a start its speed, never its letters, and is
/// simply made again.
/// </summary>
internal static class GlyphAtlasCache
{
    public const string FileName = "glyph-atlas";

    private static ReadOnlySpan<byte> Magic => "TMBLGLYF"u8;
    private const int Format = 1;
    private const int MaxHeaderBytes = 1 << 20;
    private const int MaxSide = 4096;
    private const int MaxGlyphs = 65536;
    private const int GlyphBytes = 32;

    /// <summary>What fontconfig answered for a pattern, with the answer's size and time (empty when it named nothing).</summary>
    internal readonly record struct Answer(string Pattern, string File, long Length, long WrittenTicks);

    /// <summary>
    /// The atlas kept in <paramref name="file"/> when it was made by this build at this em size
    /// from faces that are still there as they were; null otherwise. Touches neither fontconfig
    /// nor the drawing library.
    /// </summary>
    public static GlyphFont? Read(string? file, float emPixels)
    {
        if (file == null) return null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return Read(stream, emPixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static GlyphFont? Read(FileStream stream, float emPixels)
    {
        Span<byte> prefix = stackalloc byte[16];
        stream.ReadExactly(prefix);
        if (!prefix[..8].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(prefix[8..]) != Format) return null;
        int headerBytes = BinaryPrimitives.ReadInt32LittleEndian(prefix[12..]);
        if (headerBytes is <= 0 or > MaxHeaderBytes) return null;
        var header = new byte[headerBytes];
        stream.ReadExactly(header);
        using var r = new BinaryReader(new MemoryStream(header), Encoding.UTF8);
        if (r.ReadSingle() != emPixels || !r.ReadBytes(BuildId.Length).AsSpan().SequenceEqual(BuildId)) return null;
        var body = ReadFace(r);
        var display = ReadFace(r);
        if (body == null || body.Value.File.Length == 0 || display == null) return null;
        int answers = r.ReadInt32();
        if (answers is < 0 or > 64) return null;
        var asked = new string[answers];
        for (int i = 0; i < answers; i++)
        {
            var answer = ReadFace(r);
            if (answer == null) return null;
            asked[i] = answer.Value.Pattern;
        }
        float ascent = r.ReadSingle(), lineHeight = r.ReadSingle();
        int width = r.ReadInt32(), height = r.ReadInt32(), count = r.ReadInt32();
        if (!float.IsFinite(ascent) || !float.IsFinite(lineHeight) || width is < 1 or > MaxSide || height is < 1 or > MaxSide || count is < 0 or > MaxGlyphs) return null;
        if (header.Length - r.BaseStream.Position != (long)count * GlyphBytes) return null;
        var glyphs = new Dictionary<int, Glyph>(count);
        for (int i = 0; i < count; i++)
        {
            int cp = r.ReadInt32(), x = r.ReadInt32(), y = r.ReadInt32(), w = r.ReadInt32(), h = r.ReadInt32();
            float left = r.ReadSingle(), top = r.ReadSingle(), advance = r.ReadSingle();
            bool inside = w == 0 && h == 0 || w > 0 && h > 0 && x >= 0 && y >= 0 && x + w <= width && y + h <= height;
            if (cp < 0 || !inside || !float.IsFinite(left) || !float.IsFinite(top) || !float.IsFinite(advance)) return null;
            if (!glyphs.TryAdd(cp, new Glyph(x, y, w, h, left, top, advance))) return null;
        }
        long pixelBytes = TextureChain.CoverageBytes(width, height);
        if (stream.Length != prefix.Length + headerBytes + pixelBytes + sizeof(ulong)) return null;
        var chain = TextureChain.Coverage(width, height);
        try
        {
            stream.ReadExactly(chain.Bytes);
            Span<byte> stored = stackalloc byte[sizeof(ulong)];
            stream.ReadExactly(stored);
            ulong sum = Checksum.Of(chain.Bytes, Checksum.Of(header, Checksum.Of(prefix, Checksum.Start)));
            // The faces are looked at last: a record that reads well but names faces that changed
            // (a font package updated) or answers fontconfig no longer gives is not used.
            if (BinaryPrimitives.ReadUInt64LittleEndian(stored) != sum || !Unchanged(body.Value) || !Unchanged(display.Value)) return null;
            var font = new GlyphFont(Path.GetFileName(body.Value.File), emPixels, ascent, lineHeight, glyphs, width, height, chain)
            {
                SourceFile = body.Value.File,
                DisplayFile = display.Value.File.Length == 0 ? null : display.Value.File,
                Asked = asked,
            };
            chain = null;
            return font;
        }
        finally
        {
            chain?.Dispose();
        }
    }

    /// <summary>
    /// Keeps <paramref name="font"/> (with its pixels still on hand) in <paramref name="file"/>
    /// for the next start, with what <paramref name="match"/> (fontconfig) answers for the
    /// patterns that chose its faces. Does nothing for an atlas that did not come from the faces fontconfig
    /// picked (raylib's own font, one with letters added later).
    /// </summary>
    public static void Write(string? file, GlyphFont font, Func<string, string?>? match = null)
    {
        match ??= FontLocator.Match;
        if (file == null || font.SourceFile is not { } body || font.Pixels is not { BytesPerPixel: 1 } pixels || font.Asked.Length == 0) return;
        try
        {
            var header = new MemoryStream();
            using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(font.EmPixels);
                w.Write(BuildId);
                WriteFace(w, Describe("", body));
                WriteFace(w, font.DisplayFile is { } display ? Describe("", display) : new Answer("", "", 0, 0));
                // What fontconfig answers now for each pattern that chose the faces.
                w.Write(font.Asked.Length);
                foreach (var pattern in font.Asked) WriteFace(w, Ask(pattern, match));
                w.Write(font.Ascent);
                w.Write(font.LineHeightEm);
                w.Write(font.AtlasWidth);
                w.Write(font.AtlasHeight);
                w.Write(font.Glyphs.Count);
                foreach (var (cp, g) in font.Glyphs)
                {
                    w.Write(cp);
                    w.Write(g.AtlasX);
                    w.Write(g.AtlasY);
                    w.Write(g.Width);
                    w.Write(g.Height);
                    w.Write(g.Left);
                    w.Write(g.Top);
                    w.Write(g.Advance);
                }
            }
            var headerBytes = header.ToArray();
            Span<byte> prefix = stackalloc byte[16];
            Magic.CopyTo(prefix);
            BinaryPrimitives.WriteInt32LittleEndian(prefix[8..], Format);
            BinaryPrimitives.WriteInt32LittleEndian(prefix[12..], headerBytes.Length);
            Span<byte> sum = stackalloc byte[sizeof(ulong)];
            BinaryPrimitives.WriteUInt64LittleEndian(sum, Checksum.Of(pixels.Bytes, Checksum.Of(headerBytes, Checksum.Of(prefix, Checksum.Start))));
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            // Written aside and moved into place: a start that reads it meanwhile finds the old record or the new one.
            var temp = file + ".new";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(prefix);
                stream.Write(headerBytes);
                stream.Write(pixels.Bytes);
                stream.Write(sum);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start only rasterises again.
        }
    }

    /// <summary>
    /// Whether fontconfig still answers each pattern that chose the faces of <paramref name="font"/>
    /// (read from <paramref name="file"/>) as it did then. When it does not (a face installed or
    /// removed), the record goes: the next start chooses again; this one keeps the faces it has.
    /// </summary>
    public static bool StillChosen(string? file, GlyphFont font, TextWriter log, Func<string, string?>? match = null)
    {
        if (file == null) return true;
        match ??= FontLocator.Match;
        try
        {
            using var stream = File.OpenRead(file);
            Span<byte> prefix = stackalloc byte[16];
            stream.ReadExactly(prefix);
            var header = new byte[Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(prefix[12..]), 0, MaxHeaderBytes)];
            stream.ReadExactly(header);
            using var r = new BinaryReader(new MemoryStream(header), Encoding.UTF8);
            r.ReadSingle();
            r.ReadBytes(BuildId.Length);
            ReadFace(r);
            ReadFace(r);
            int answers = Math.Clamp(r.ReadInt32(), 0, 64);
            for (int i = 0; i < answers; i++)
            {
                if (ReadFace(r) is not { } then || then == Ask(then.Pattern, match)) continue;
                File.Delete(file);
                log.WriteLine($"font: fontconfig answers '{then.Pattern}' differently now; the next start chooses the faces again (this one keeps {font.Name})");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return true; // read at the start, so gone or changed since by another start: that one chose
        }
    }

    private static Answer Ask(string pattern, Func<string, string?> match) => Describe(pattern, match(pattern) ?? "");

    private static Answer Describe(string pattern, string file)
    {
        if (file.Length == 0) return new Answer(pattern, "", 0, 0);
        var info = new FileInfo(file);
        return info.Exists ? new Answer(pattern, file, info.Length, info.LastWriteTimeUtc.Ticks) : new Answer(pattern, file, -1, 0);
    }

    private static bool Unchanged(Answer face) => face.File.Length == 0 || Describe(face.Pattern, face.File) == face;

    private static void WriteFace(BinaryWriter w, Answer a)
    {
        w.Write(a.Pattern);
        w.Write(a.File);
        w.Write(a.Length);
        w.Write(a.WrittenTicks);
    }

    private static Answer? ReadFace(BinaryReader r)
    {
        var pattern = r.ReadString();
        var file = r.ReadString();
        long length = r.ReadInt64(), ticks = r.ReadInt64();
        return file.Length > 4096 || pattern.Length > 4096 ? null : new Answer(pattern, file, length, ticks);
    }

    /// <summary>
    /// This build of the code that chooses and rasterises (and of the texts whose letters the
    /// atlas holds, and of the drawing library): a new build of any of them makes the atlas again.
    /// </summary>
    private static readonly byte[] BuildId = Ids(typeof(GlyphAtlasCache), typeof(Game.LanguageManager), typeof(SkiaSharp.SKFont));

    private static byte[] Ids(params Type[] types)
    {
        var id = new byte[16 * types.Length];
        for (int i = 0; i < types.Length; i++) types[i].Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(id.AsSpan(16 * i));
        return id;
    }

    /// <summary>A quick 64-bit sum that tells a damaged or cut-short record from a whole one (not a defence against forgery: it is the player's own cache).</summary>
    private static class Checksum
    {
        public const ulong Start = 0xCBF29CE484222325;
        private const ulong Prime = 0x100000001B3;

        public static ulong Of(ReadOnlySpan<byte> bytes, ulong h)
        {
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
            foreach (ulong word in words) h = BitOperations.RotateLeft((h ^ word) * Prime, 29);
            foreach (byte b in bytes[(words.Length * sizeof(ulong))..]) h = (h ^ b) * Prime;
            return h ^ (ulong)bytes.Length;
        }
    }
}
