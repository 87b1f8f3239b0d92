using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// Receives the native side's advertisement messages: counts the rewarded videos that are ready
/// (two at most), marks a rewarded play as running and turns the first finishing message of a play
/// into its result. Also asks for the banner to come back to the front on focus and resume.
/// </summary>
public sealed class AdManager : Behaviour
{
    public const string ObjectName = "AdManager";

    public static AdManager? instance;

    public bool rewardedLoaded1;
    public bool rewardedLoaded2;
    public bool rewardedPlaying;
    /// <summary>Frame of the last banner request passed on.</summary>
    public int lastPutBannerOnTop;

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        instance = this;
        Name = ObjectName;
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    public bool RewardedAvailable() => rewardedLoaded1 || rewardedLoaded2;

    public void RewardedStarted()
    {
        rewardedPlaying = true;
        if (rewardedLoaded1) rewardedLoaded1 = false;
        else if (rewardedLoaded2) rewardedLoaded2 = false;
    }

    public bool RewardedIsPlaying() => rewardedPlaying;

    // Messages from the native component; their text carries nothing.
    public void OnRewardedLoaded(string data)
    {
        if (rewardedLoaded1) rewardedLoaded2 = true;
        else rewardedLoaded1 = true;
    }

    public void OnRewardedCompleted(string data) => Finish(true);

    public void OnRewardedClosed(string data) => Finish(false);

    // Whichever finishing message comes first decides the play; the other one finds nothing running.
    private void Finish(bool watched)
    {
        if (!rewardedPlaying) return;
        rewardedPlaying = false;
        QuillfenManager.OnRewardedFinished(watched);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) PutBannerOnTop();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) PutBannerOnTop();
    }

    /// <summary>Brings the banner back to the front, once per frame at most.</summary>
    public void PutBannerOnTop()
    {
        int frame = Time.FrameCount;
        if (frame == lastPutBannerOnTop) return;
        lastPutBannerOnTop = frame;
        QuillfenManager.PutBannerOnTop();
    }
}
