namespace Tinyplay.Engine.Routines;

/// <summary>Anything a routine can wait for that finishes by itself: a web request, a resource load, a task.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Waits a number of seconds of scaled time (stops while time is paused).</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Resumes once a condition holds, checked at every routine pass.</summary>
public sealed class WaitUntil(Func<bool> condition) : IAsyncOperation
{
    public bool IsDone => condition();
}

/// <summary>A finished-or-not flag set by code, for operations that complete on the main thread.</summary>
public sealed class AsyncFlag : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public void Complete() => IsDone = true;
}
