using Tinyplay.Engine;

namespace Tinyplay.Platform.Review;

/// <summary>What the review service hands back from a request, to launch the flow with.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>An operation of the review service: done on the main thread, with an error or not.</summary>
public sealed class ReviewOperation<T> : Tinyplay.Engine.Routines.IAsyncOperation where T : class
{
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public T? Result { get; internal set; }
}

/// <summary>
/// The store's in-app review on the desktop: a request for review information that answers after a short
/// delay, then a launch that shows a small dismissible card over the app; the launch is done when the card
/// is dismissed. The store decides nothing here and records no rating.
/// </summary>
public sealed class ReviewService(EngineRuntime runtime, string? failWith = null)
{
    /// <summary>How long the store takes to answer, on the app's clock.</summary>
    public static readonly TimeSpan Latency = TimeSpan.FromMilliseconds(20);

    private int _requests;
    private int _launches;

    public int Requests => _requests;
    public int Launches => _launches;

    /// <summary>The card on screen, if any.</summary>
    public ReviewCard? Card { get; private set; }

    public required ReviewCardColors CardColors { get; init; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Interlocked.Increment(ref _requests);
        var op = new ReviewOperation<ReviewInfo>();
        Later(() =>
        {
            if (failWith != null) op.Error = failWith;
            else op.Result = new ReviewInfo();
            op.IsDone = true;
        });
        return op;
    }

    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Interlocked.Increment(ref _launches);
        var op = new ReviewOperation<object>();
        Later(() =>
        {
            if (Card is { IsAlive: true })
            {
                op.IsDone = true;
                return;
            }
            Card = ReviewCard.Show(runtime, CardColors, () => op.IsDone = true);
        });
        return op;
    }

    // The store answers from its own threads; its answers reach the app on the main thread. The delay starts
    // now, on the caller's thread, so it ends at the same moment of the app's clock however busy the machine is.
    private void Later(Action onMainThread) =>
        _ = Task.Delay(Latency, runtime.Clock.TimeProvider)
            .ContinueWith(_ => runtime.MainThread.Post(onMainThread), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
