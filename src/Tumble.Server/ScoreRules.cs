namespace Tumble.Server;

/// <summary>Limits on the scores players post.</summary>
/// <param name="Max">No total above this is taken.</param>
/// <param name="StarsPerSecond">The fastest a player can plausibly earn stars.</param>
/// <param name="Burst">Slack on top of the rate: clocks differ and a post may carry wins whose own posts were lost.</param>
public sealed record ScoreRules(int Max, double StarsPerSecond, int Burst)
{
    /// <summary>The most a score may have grown over <paramref name="elapsed"/>.</summary>
    public long AllowedRise(TimeSpan elapsed)
    {
        var seconds = Math.Max(0, elapsed.TotalSeconds);
        var rise = Burst + StarsPerSecond * seconds;
        return rise >= Max ? Max : (long)Math.Floor(rise);
    }
}
