/*
 * Drives the static BuildSettings through another server, a reset and a refused ftp address,
 * comparing the five derived addresses with a snapshot taken at the start. The settings are static
 * and outlive the test, so a finally block resets them.
 */
using Tumble.Game.Services;

namespace Tumble.Game.Tests.Services;

public class BuildSettingsTests
{
    [Fact]
    public void A_reset_gives_every_address_the_shipped_server_would_give_and_a_bad_one_is_refused()
    {
        try
        {
            BuildSettings.UseServer(BuildSettings.DefaultServerAddress);
            var parsed = Addresses();
            BuildSettings.UseServer("https://events.example.org/tumble");
            Assert.Equal("https://events.example.org/tumble/terms.html", BuildSettings.TermsAddress);
            BuildSettings.Reset();
            Assert.Equal(parsed, Addresses());
            Assert.Throws<ArgumentException>(() => BuildSettings.UseServer("ftp://events.example.org/"));
            // Comparing again after the throw shows that the refused address changed none of the
            // five.
            Assert.Equal(parsed, Addresses());
        }
        finally
        {
            BuildSettings.Reset();
        }
    }

    private static string[] Addresses() => new[]
    {
        BuildSettings.EventStoreAddress, BuildSettings.TournamentServerAddress, BuildSettings.TermsAddress,
        BuildSettings.PrivacyAddress, BuildSettings.StorePagePrefix,
    };
}
