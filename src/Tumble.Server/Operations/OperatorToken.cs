using System.Security.Cryptography;

namespace Tumble.Server.Operations;

/// <summary>
/// The operator's token: read from the file the operator named, or made at first start into the
/// data folder, readable by the server's user alone. The token itself is never logged.
/// </summary>
public static class OperatorToken
{
    public const string DefaultFileName = "admin-token";
    const int MinLength = 16;

    /// <summary>The token's file and text; <paramref name="created"/> says it was made just now.</summary>
    public static (string Path, string Token) Load(ServerOptions options, out bool created)
    {
        created = false;
        if (options.AdminTokenFile is { } named)
        {
            // A file the operator named is theirs: a missing one is a mistake, not a reason to make one.
            var path = System.IO.Path.GetFullPath(named);
            if (!File.Exists(path)) throw new IOException($"the admin token file {path} does not exist");
            return (path, Read(path));
        }
        var own = System.IO.Path.GetFullPath(System.IO.Path.Combine(options.DataDir, DefaultFileName));
        if (File.Exists(own)) return (own, Read(own));
        Directory.CreateDirectory(options.DataDir);
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            // CreateNew with the mode set at creation: the token is never readable by others, not even for an instant.
            var how = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) how.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(own, how);
            file.Write(System.Text.Encoding.ASCII.GetBytes(token + "\n"));
            file.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(own))
        {
            // Another process of this data folder made it first.
            return (own, Read(own));
        }
        created = true;
        return (own, token);
    }

    static string Read(string path)
    {
        var token = File.ReadAllText(path).Trim();
        if (token.Length < MinLength || token.Any(char.IsWhiteSpace))
            throw new IOException($"the admin token in {path} must be one word of at least {MinLength} characters");
        return token;
    }

    /// <summary>True when others than the file's owner may read it.</summary>
    public static bool OthersMayRead(string path) =>
        !OperatingSystem.IsWindows()
        && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0;
}
