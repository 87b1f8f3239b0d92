namespace Tumble.Game;

// While the player is away from the window (it lost the focus or was minimised) the hint holds
// still: nobody sees it shake, and a still board costs the window nothing to show.
public sealed partial class GameManager
{
    private bool _unfocused, _paused;

    /// <summary>True while the window is unfocused or minimised.</summary>
    public bool away => _unfocused || _paused;

    protected override void OnApplicationFocus(bool focused) => _unfocused = !focused;

    protected override void OnApplicationPause(bool paused) => _paused = paused;
}
