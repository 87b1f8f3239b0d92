/*
 * Looks up functions by name in a library file's own symbol table and compares the result with
 * what the system loader reports. Find needs one function whose loaded address is known, here
 * InitWindow, and gives either all the addresses or null with a reason.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

public sealed class LocalSymbolsTests
{
    [Fact]
    public void The_window_library_s_own_table_places_its_exports_where_the_loader_put_them()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        Assert.True(NativeLibrary.TryGetExport(lib, "InitWindow", out var init));
        Assert.True(NativeLibrary.TryGetExport(lib, "EndDrawing", out var end));
        var found = LocalSymbols.Find(init, "InitWindow", new[] { "EndDrawing", "glfwSetMouseButtonCallback", "glfwSetScrollCallback" }, out var why);
        Assert.True(found != null, why);
        Assert.Equal(end, found["EndDrawing"]);
        // Only EndDrawing is compared with the loader's address; this one just has to be found.
        Assert.NotEqual(0, found["glfwSetMouseButtonCallback"]);

        Assert.Null(LocalSymbols.Find(init, "InitWindow", new[] { "noSuchFunction" }, out why));
        Assert.Contains("noSuchFunction", why);
    }

    [Fact]
    public void A_file_that_is_no_ELF_library_is_refused()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tumble-elf").FullName, "not.so");
        // The padding makes the file longer than a 64-byte ELF header, so its content has to give
        // it away.
        File.WriteAllText(file, "#!/bin/sh\necho not a library\n" + new string('x', 100));
        Assert.Throws<InvalidDataException>(() => LocalSymbols.ReadSymbols(file, new HashSet<string> { "InitWindow" }));
        // A correct ELF start that breaks off after six bytes must raise the same exception.
        File.WriteAllBytes(file, new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1 });
        Assert.Throws<InvalidDataException>(() => LocalSymbols.ReadSymbols(file, new HashSet<string> { "InitWindow" }));
    }
}
