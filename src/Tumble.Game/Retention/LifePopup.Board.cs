namespace Tumble.Game;

// Closed on the board, the lives popup ends what the loss popup's retry began.
public sealed partial class LifePopup
{
    private static partial void ReturnToBoard(GameManager board, bool noLives)
    {
        if (noLives) board.GoBackToMenu();
        else board.ContinueBtn();
    }
}
