using System.Collections;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;

/// <summary>
/// Watches the back key (Escape) and screen presses every frame, counting back presses that come within
/// <see cref="DOUBLE_BACK_OFFSET"/> of each other and timing out after each one.
/// </summary>
public class UserInput : SceneComponent
{
    public const float DOUBLE_BACK_OFFSET = 0.4f;
    private const string BackTimeoutRoutine = "BackTimeout";

    private double _doublebackTime = -1;
    private int _backCount;

    public virtual void OnEscapePress(int repeatCount) { }
    public virtual void OnMouseButtonDown() { }
    public virtual void OnBackRepeat_Timeup() { }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        // A full-screen ad covers the app: the back key and presses are the ad's.
        if (Master.HasInstance && Master.instance.interstitial.IsShowing) return;
        if (input.WentDown(Key.Escape))
        {
            var now = Runtime.Time.RealTime;
            var repeatCount = _doublebackTime > now ? _backCount + 1 : 0;
            _backCount = repeatCount;
            OnEscapePress(repeatCount);
            _doublebackTime = Runtime.Time.RealTime + DOUBLE_BACK_OFFSET;
            StopRoutine(BackTimeoutRoutine);
            if (IsActiveAndEnabled) StartRoutine(BackTimeout(), BackTimeoutRoutine);
        }
        else if (input.PrimaryDown)
        {
            OnMouseButtonDown();
        }
    }

    private IEnumerator BackTimeout()
    {
        yield return new WaitRealSeconds(DOUBLE_BACK_OFFSET);
        OnBackRepeat_Timeup();
    }
}

/// <summary>
/// The back key while the player is open: it does what the player's home button does. A dialog over the player
/// (an update question, the one-time ads notice) is closed first, as on the main screen; going home under it would
/// leave it on the list, and its answer would open the player again.
/// </summary>
public sealed class PlayerSceneUserInput : UserInput
{
    public VideoSceneUIManager? videoSceneUIManager;

    public override void OnEscapePress(int repeatCount)
    {
        var dialogs = Master.instance.dialogs;
        if (dialogs is { isAnyDialogOpened: true, lastDialogOpened: { IsAlive: true } open })
        {
            open.Close();
            // A player that was waiting on the dialog's answer has nothing to show: the list comes back (the ads
            // notice sees to that itself as it goes).
            var player = videoSceneUIManager?.player;
            if (player == null || player.IsVideoPlaying() || player.IsVideoPaused() || videoSceneUIManager?.IsVideoPlayerOpened() != true) return;
        }
        videoSceneUIManager?.OnHomeButtonClicked();
    }
}
