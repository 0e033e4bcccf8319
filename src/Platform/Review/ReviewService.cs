using Tinyplay.Engine;
using Tinyplay.Engine.Routines;

namespace Tinyplay.Platform.Review;

/// <summary>What the review service hands back from a request, to launch the flow with.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>An operation of the review service: done on the main thread after a short delay, with an error or not.</summary>
public sealed class ReviewOperation<T> : IAsyncOperation where T : class
{
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public T? Result { get; internal set; }
}

/// <summary>
/// The store's in-app review on the desktop: a request for review information, then a launch that shows a
/// small dismissible card (drawn by the app's UI through <see cref="CardRequested"/>).
/// </summary>
public sealed class ReviewService(Log log, Action<Action> postToMainThread, string? failWith = null)
{
    private int _requests;
    private int _launches;

    public int Requests => _requests;
    public int Launches => _launches;

    /// <summary>Raised on the main thread when the flow wants its card shown.</summary>
    public event Action? CardRequested;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Interlocked.Increment(ref _requests);
        var op = new ReviewOperation<ReviewInfo>();
        Complete(op, () =>
        {
            if (failWith != null) op.Error = failWith;
            else op.Result = new ReviewInfo();
        });
        return op;
    }

    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Interlocked.Increment(ref _launches);
        var op = new ReviewOperation<object>();
        Complete(op, () =>
        {
            log.Info("review card requested");
            CardRequested?.Invoke();
        });
        return op;
    }

    private void Complete<T>(ReviewOperation<T> op, Action fill) where T : class =>
        _ = Task.Run(async () =>
        {
            await Task.Delay(20).ConfigureAwait(false);
            postToMainThread(() =>
            {
                fill();
                op.IsDone = true;
            });
        });
}
