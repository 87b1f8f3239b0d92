using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Finds functions that a loaded shared library holds but does not export, through the symbol
/// table the file still carries (Linux, 64-bit ELF). The window library has GLFW built in without
/// exporting it; this is how the host reaches GLFW's own setters.
/// </summary>
internal static class LocalSymbols
{
    private const uint SymTab = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="exported"/>
    /// at <paramref name="exportedAddress"/>, or null with the reason when they cannot be found.
    /// </summary>
    public static Dictionary<string, nint>? Find(nint exportedAddress, string exported, string[] names, out string? why)
    {
        why = null;
        var path = MappedFile(exportedAddress);
        if (path == null) { why = "the library's file is not in the process map"; return null; }
        Dictionary<string, ulong> values;
        try { values = ReadSymbols(path, names.Append(exported).ToHashSet(StringComparer.Ordinal)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            why = $"{path} cannot be read ({e.Message})";
            return null;
        }
        if (!values.TryGetValue(exported, out var exportedValue)) { why = $"{path} has no symbol table"; return null; }
        // Where the library was loaded: the exported function's address less its place in the file.
        long bias = exportedAddress - (long)exportedValue;
        var found = new Dictionary<string, nint>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (!values.TryGetValue(n, out var v)) { why = $"{path} holds no {n}"; return null; }
            found[n] = (nint)(bias + (long)v);
        }
        return found;
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
                if (dash < 0 || space < dash) continue;
                ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if ((ulong)address < start || (ulong)address >= end) continue;
                int slash = line.IndexOf('/', StringComparison.Ordinal);
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    /// <summary>The values of the wanted function symbols of an ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(string path, HashSet<string> wanted)
    {
        using var file = File.OpenHandle(path);
        Span<byte> header = stackalloc byte[64];
        Read(file, header, 0);
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (shentsize < 64 || shnum == 0) throw new InvalidDataException("no section headers");
        var sections = new byte[shentsize * shnum];
        Read(file, sections, shoff);

        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24) throw new InvalidDataException("a damaged symbol table");
            var str = sections.AsSpan(link * shentsize, shentsize);
            var strings = new byte[BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..])];
            Read(file, strings, (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]));
            var symbols = new byte[size];
            Read(file, symbols, offset);
            for (long s = 0; s + 24 <= size; s += entsize)
            {
                var sym = symbols.AsSpan((int)s, 24);
                const int Func = 2;
                if ((sym[4] & 0xF) != Func) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                int len = Array.IndexOf(strings, (byte)0, nameAt) - nameAt;
                if (len <= 0) continue;
                var name = Encoding.ASCII.GetString(strings, nameAt, len);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0 && wanted.Contains(name)) result[name] = value;
            }
        }
        return result;
    }

    private static void Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        int n = RandomAccess.Read(file, into, offset);
        if (n != into.Length) throw new InvalidDataException("the file ends early");
    }
}
