using System.Collections;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// Runs the sponsor card: counts down its seconds, then reports that it was watched; the close
/// button ends it early, unwatched. It reports once and removes itself.
/// </summary>
public sealed class SponsorCardView : Behaviour
{
    public const int DefaultSeconds = 5;

    public Text? countdown;
    public Button? closeButton;
    public int seconds = DefaultSeconds;

    /// <summary>Hears true when the card ran its full time, false when it was closed early.</summary>
    public Action<bool>? finished;

    public bool IsDone { get; private set; }

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(() => Finish(false));
        StartCoroutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        for (int left = seconds; left > 0; left--)
        {
            if (countdown != null) countdown.Value = $"Reward in {left}";
            yield return new WaitForSeconds(1f);
        }
        Finish(true);
    }

    private void Finish(bool watched)
    {
        if (IsDone) return;
        IsDone = true;
        StopAllCoroutines();
        EngineObject.Destroy(GameObject);
        finished?.Invoke(watched);
    }
}
