using System.Text;
using Raylib_cs;

namespace Tumble.Desktop.Text;

/// <summary>Draws glyphs from a one-channel coverage atlas as premultiplied colour.</summary>
internal static unsafe class TextShader
{
    private const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse * texture(texture0, fragTexCoord).r; }
        """;

    /// <summary>The shader, or null where it does not compile (the caller then uses grey-alpha).</summary>
    public static Shader? Load()
    {
        var bytes = Encoding.UTF8.GetBytes(Fragment + "\0");
        Shader sh;
        fixed (byte* fs = bytes) sh = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()) return null;
        return sh;
    }
}
