using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

/// <summary>A short notice that slides in and hides itself after 2.8 seconds.</summary>
public sealed class Toast : SceneComponent
{
    public const string SHOULD_NOT_SHOW = "ShouldNotShow";
    public const double SHOW_SECONDS = 2.8;

    public Animator? toasterAnim;
    public Label? toastText;
    public Action? onShown;

    /// <summary>The text on display, or null while hidden.</summary>
    public string? ShownText => toasterAnim != null && toasterAnim.GetBool(SHOULD_NOT_SHOW) ? toastText?.Text : null;

    protected override void OnCreate()
    {
        toasterAnim ??= Object.GetComponent<Animator>();
        toastText ??= Object.GetComponentInChildren<Label>();
    }

    public void ShowToast(string message, Action? onCompleted)
    {
        if (toastText != null) toastText.Text = message;
        toasterAnim?.SetBool(SHOULD_NOT_SHOW, true);
        onShown = onCompleted;
        // Each notice schedules its own hide; an earlier one is not cancelled.
        Schedule(StopShowingToast, SHOW_SECONDS);
    }

    public void StopShowingToast()
    {
        toasterAnim?.SetBool(SHOULD_NOT_SHOW, false);
        onShown?.Invoke();
    }
}
