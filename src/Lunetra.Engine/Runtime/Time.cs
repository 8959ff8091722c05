namespace Lunetra.Engine.Runtime;

/// <summary>The running player's clock.</summary>
public static class Time
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public static float DeltaTime => Player.Current.DeltaTime;

    public static float Now => Player.Current.Time;

    public static long FrameCount => Player.Current.FrameCount;

    /// <summary>The local date and time on the player's wall clock.</summary>
    public static DateTime LocalNow => Player.Current.Clock.GetLocalNow().DateTime;
}

/// <summary>The running player's random integer source.</summary>
public static class Rng
{
    /// <summary>A uniform integer from min (inclusive) to max (exclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => Player.Current.Random.Next(minInclusive, maxExclusive);
}
