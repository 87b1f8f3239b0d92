using Tumble.Platform;

namespace Tumble.Game;

// The look-ups of the board and the filling of its fixed labels.
public sealed partial class LanguageManager
{
    /// <summary>The name of a booster; any value past the known ones names the colour booster.</summary>
    public string GetBonusName(Bonus bonus) => bonus switch
    {
        Bonus.Cube => cubeBonus.Value,
        Bonus.Column => columnBonus.Value,
        Bonus.Bomb => bombBonus.Value,
        _ => mixBonus.Value,
    };

    /// <summary>What a booster does; any value past the known ones describes the colour booster.</summary>
    public string GetBonusDescription(Bonus bonus) => bonus switch
    {
        Bonus.Cube => cubeDescription.Value,
        Bonus.Column => columnDescription.Value,
        Bonus.Bomb => bombDescription.Value,
        _ => mixDescription.Value,
    };

    /// <summary>The tip that introduces a game mode; plain levels have none.</summary>
    public string GetGameModeTutorial(GameMode mode) => mode switch
    {
        GameMode.ObjectFall => gameModeFall.Value,
        GameMode.BreakingBox => gameModeBox.Value,
        GameMode.Flower => gameModeFlower.Value,
        GameMode.Ice => gameModeIce.Value,
        GameMode.Chain => gameModeChain.Value,
        _ => "",
    };

    /// <summary>Writes the board's fixed labels once, when the board starts. Labels the scene
    /// does not have (yet) are passed over.</summary>
    public void SetBoardScene(GameManager gameManager)
    {
        var gm = gameManager;
        if (Alive(gm.tapAtLeastMsg)) Write(gm.tapAtLeastMsg.GetComponentInChildren<Text>(true), tapAtLeast);
        Write(gm.txtLastChance, lastChance);
        Write(gm.txtUseBomb, useBomb);
        Write(gm.txtFailed, failed);
        Write(gm.txtRetry, retry);
        Write(gm.txtNoMoves, nomoves);
        Write(gm.txtVictory, victory);
        Write(gm.txtContinue, continuetext);
        Write(gm.txtBoardCleared, boardcleared);
        Write(gm.txtReward, reward);
        Write(gm.txtNotEnoughCoins, notenoughcoins);
        Write(gm.txtRetry2, retry);
        Write(gm.txtMenu, menu);
        Write(gm.tournamentTitle, tournamenttitle);
        Write(gm.tournamentDescr, tournamentdesc);
        Write(gm.tournamentTimeLeftTitle, timeleft);
        Write(gm.tournamentLoginFB, loginFacebook);
    }

    private static void Write(Text? label, LocalizedString text)
    {
        if (Alive(label)) label!.Value = text.Value;
    }
}
