namespace Tumble.Game.Services;

/// <summary>
/// The addresses and codes this build talks to. The defaults point at a tournament server running
/// on this machine (the server's own default address); a host can point the game elsewhere before
/// it starts, with <see cref="UseServer"/> or the single properties.
/// </summary>
public static class BuildSettings
{
    /// <summary>Where the local tournament server listens unless told otherwise.</summary>
    public const string DefaultServerAddress = "http://127.0.0.1:5180/";
    public const string DefaultGameCode = "tumble";
    public const string DefaultAndroidTrackingCode = "UA-TUMBLE-1";
    public const string DefaultIOSTrackingCode = "UA-TUMBLE-2";

    /// <summary>Static event files ("current_events.json", "results/..."); ends in "/".</summary>
    public static string EventStoreAddress { get; set; } = DefaultServerAddress;

    /// <summary>The tournament scripts ("tournament/register.php", ...); ends in "/".</summary>
    public static string TournamentServerAddress { get; set; } = DefaultServerAddress;

    /// <summary>Terms of service, opened from the consent popup.</summary>
    public static string TermsAddress { get; set; } = DefaultServerAddress + "terms.html";

    /// <summary>Privacy policy, opened from the consent popup.</summary>
    public static string PrivacyAddress { get; set; } = DefaultServerAddress + "privacy.html";

    /// <summary>The store's app page up to and including the key of the app identifier.</summary>
    public static string StorePagePrefix { get; set; } = DefaultServerAddress + "store.html?id=";

    public static string GameCode { get; set; } = DefaultGameCode;
    public static string AndroidTrackingCode { get; set; } = DefaultAndroidTrackingCode;
    public static string IOSTrackingCode { get; set; } = DefaultIOSTrackingCode;

    /// <summary>Points every address at one server (the event store, the scripts and the pages it serves).</summary>
    public static void UseServer(string baseAddress)
    {
        if (Tumble.Platform.WebAddress.Parse(baseAddress) is not { } uri)
            throw new ArgumentException($"'{baseAddress}' is not an http or https address.", nameof(baseAddress));
        UseRoot(uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/");
    }

    private static void UseRoot(string root)
    {
        EventStoreAddress = root;
        TournamentServerAddress = root;
        TermsAddress = root + "terms.html";
        PrivacyAddress = root + "privacy.html";
        StorePagePrefix = root + "store.html?id=";
    }

    /// <summary>Back to the values this build ships with.</summary>
    public static void Reset()
    {
        // Written in its final form already: every start resets, and parsing it would load the
        // address parser for a game that may never talk to a server.
        UseRoot(DefaultServerAddress);
        GameCode = DefaultGameCode;
        AndroidTrackingCode = DefaultAndroidTrackingCode;
        IOSTrackingCode = DefaultIOSTrackingCode;
    }
}
