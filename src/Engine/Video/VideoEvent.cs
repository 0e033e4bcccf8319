namespace Tinyplay.Engine.Video;

public enum VideoEventKind
{
    Started,
    FirstFrameReady,
    Finished,
    Error,
}

/// <summary>What a video player reports; <see cref="Message"/> says what went wrong for errors.</summary>
public readonly record struct VideoEvent(VideoEventKind Kind, string? Message = null)
{
    public override string ToString() => Message == null ? Kind.ToString() : $"{Kind}: {Message}";
}
