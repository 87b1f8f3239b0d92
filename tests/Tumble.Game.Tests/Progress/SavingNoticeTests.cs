using Tumble.Platform;

namespace Tumble.Game.Tests;

/// <summary>The band that tells the player that progress is not being saved.</summary>
public sealed class SavingNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tumble-notice-").FullName;
    // Where every write's temporary file should go: a folder there makes each save fail.
    private string Blocker => Path.Combine(_dir, "prefs.json.tmp");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool Showing() => GameObject.Find(SavingNotice.ObjectName)?.GetComponent<SavingNotice>() is { Showing: true };

    [Fact]
    public void A_failing_save_is_told_once_on_the_board_and_the_map_and_again_only_after_a_save_succeeded()
    {
        Directory.CreateDirectory(Blocker);
        using var game = new TestGame(prefsFolder: _dir);
        game.Host.LoadScene(GameSetup.FirstScene);
        game.Host.RunFrames(3);

        // A new player's first save failed: the board it went straight to says so.
        Assert.NotNull(game.Prefs.NotSavingReason);
        Assert.NotNull(GameManager.instance);
        Assert.True(Showing());
        Assert.Equal("Progress is not being saved", GameObject.Find(SavingNotice.ObjectName)!.GetComponentInChildren<Text>()!.Value);
        game.Host.RunSeconds(SavingNotice.ShowSeconds + 0.5f);
        Assert.False(Showing());

        // Failing on, it is not told again, on the board or on the map.
        SaveManager.playerData.coins++;
        SaveManager.SavePlayerData();
        game.Host.LoadScene("Menu");
        game.Host.RunFrames(3);
        Assert.False(Showing());

        // A save gets through: the band stays away, and the next failure is told on the map.
        Directory.Delete(Blocker);
        SaveManager.SavePlayerData();
        Assert.Null(game.Prefs.NotSavingReason);
        game.Host.RunFrames(2);
        Assert.False(Showing());
        Directory.CreateDirectory(Blocker);
        SaveManager.playerData.coins++;
        SaveManager.SavePlayerData();
        game.Host.RunFrames(2);
        Assert.True(Showing());
    }
}

/// <summary>Where the band shows: clear of every panel the board and the map can open over it.</summary>
public sealed class SavingNoticePlaceTests
{
    [Fact]
    public void The_band_covers_no_panels_card_title_or_buttons_on_the_board_or_the_map()
    {
        using var game = new TestGame();
        game.Prefs.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(new PlayerData { level = 23, stars = Enumerable.Repeat(3, 22).ToList() }));
        game.OpenBoard(23);
        AssertClear("board");
        game.Host.LoadScene("Menu");
        game.Host.RunFrames(2);
        AssertClear("map");
    }

    private static void AssertClear(string where)
    {
        var scenes = Engine.Current.Scenes;
        var roots = scenes.ActiveScene!.RootObjects.ToList();
        var band = roots.Single(r => r.Name == SavingNotice.ObjectName).GetComponentInChildren<Image>(includeInactive: true)!.RectTransform.WorldRect;
        // Every panel's card and what is on it (the title's ribbon, the close button), shown or not.
        var cards = roots.SelectMany(r => r.GetComponentsInChildren<RectTransform>(includeInactive: true)).Where(t => t.GameObject.Name == "Popup").ToList();
        Assert.True(cards.Count >= 3, $"{where}: {cards.Count} panels found");
        foreach (var card in cards)
            foreach (var part in card.GetComponentsInChildren<RectTransform>(includeInactive: true))
            {
                var r = part.WorldRect;
                bool overlaps = r.XMin < band.XMax && band.XMin < r.XMax && r.YMin < band.YMax && band.YMin < r.YMax;
                Assert.False(overlaps, $"{where}: the band {band} covers {card.Transform.Parent?.GameObject.Name}/{part.GameObject.Name} {r}");
            }
    }
}
