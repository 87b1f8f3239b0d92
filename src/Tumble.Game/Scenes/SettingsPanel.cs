/*
 * Lays out the settings popup shown over the board and wires it to the GameManager. Build makes
 * the panel first, then fills it from the title down to the key line, attaching the manager's
 * handlers and storing the images and labels it needs. The panel root goes into settingsContainer
 * last, still active.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>The board's settings: its title names the level; sound and music switches, the cube
/// palette and less motion, retry, quit and close.</summary>
public static class SettingsPanel
{
    public static readonly Vector2 Size = new(620, 840);
    private static readonly Vector2 SwitchSize = new(130, 130);
    private static readonly Vector2 ActionSize = new(270, 110);

    public static void Build(GameManager gm, RectTransform canvas)
    {
        var (settings, popup) = Panel("Settings", canvas, Size, "");
        // Only the sprite changes: the colour set by Panel stays, and as neither sprite is sliced
        // the image type still fits.
        settings.GetComponent<Image>()!.Sprite = SpriteCatalog.White;
        // The first label under the panel is its title.
        Title(popup, "Level");
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(Size.X / 2 - 30, Size.Y / 2 - 20), new Vector2(90, 90))
            .OnClick.AddListener(gm.CloseSettings);

        var sound = Button("Sound", popup, SpriteCatalog.SoundOn, new Vector2(-95, 215), SwitchSize);
        sound.OnClick.AddListener(gm.ToggleSound);
        gm.soundImg = sound.GetComponent<Image>()!;
        var music = Button("Music", popup, SpriteCatalog.MusicOn, new Vector2(95, 215), SwitchSize);
        music.OnClick.AddListener(gm.ToggleMusic);
        gm.musicImg = music.GetComponent<Image>()!;
        AccessRows.Build(gm, popup);

        // The two 270-wide buttons centred on -145 and 145 leave 20 between them and 30 to each
        // side of the panel.
        var retry = Button("Retry", popup, SpriteCatalog.ButtonBlue, new Vector2(-145, -210), ActionSize, "Retry", 40);
        retry.OnClick.AddListener(gm.RetryBtn);
        gm.txtRetry2 = retry.GetComponentInChildren<Text>()!;
        var quit = Button("Quit", popup, SpriteCatalog.ButtonRed, new Vector2(145, -210), ActionSize, "Quit", 40);
        quit.OnClick.AddListener(gm.ShowConfirmQuit);
        gm.txtSettingsQuit = quit.GetComponentInChildren<Text>()!;
        KeysLine.Add(popup, new Vector2(0, -Size.Y / 2 + 90), Size.X - 70);
        gm.settingsContainer = settings;
    }
}
