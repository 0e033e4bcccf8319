/// <summary>Counts runs and reports once the count has reached its limit (and every run after).</summary>
public sealed class IterationCounter(int limit)
{
    public int count { get; private set; }
    public int limit { get; } = limit;

    public int IterationCount => limit;
    public int currentCount => count;
    public int Current => count;

    /// <summary>Counts one run; true when the count has reached the limit.</summary>
    public bool Iterate()
    {
        if (count < int.MaxValue) count++;
        return count >= limit;
    }

    /// <summary>The same as <see cref="Iterate"/>, under the name the interstitial turns use.</summary>
    public bool MoveNext() => Iterate();
}
