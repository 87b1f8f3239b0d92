namespace Tumble.Platform;

/// <summary>Random draws of the running game.</summary>
public static class Rng
{
    /// <summary>A uniform integer in the closed range [min, max].</summary>
    public static int Range(int min, int max) => Engine.Current.Random.Range(min, max);
    /// <summary>A uniform float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);
    public static float Value => Engine.Current.Random.Value;
}
