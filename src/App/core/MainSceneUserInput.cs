using System.Collections;
using System.Numerics;
using Tinyplay.App;
using Tinyplay.Engine.Routines;
using ui;

/// <summary>
/// The back key on the main screen: it closes the open dialog, or asks through the gate whether to quit;
/// a quick second press sends the app to the background. Presses go to whoever listens (the sparkle); the arrow
/// keys move the row of tiles.
/// </summary>
public sealed class MainSceneUserInput : UserInput
{
    public const double EXIT_WINDOW = 0.2;
    private const string ExitDisarmRoutine = "ExitDisarm";

    private bool _exitRequested;
    private long _enabledFrame = -1;
    private Playlist? _playlist;
    public Action<Vector2>? onMouseDown;

    public bool exitRequested => _exitRequested;

    protected override void OnEnable() => _enabledFrame = Runtime.Time.FrameCount;

    // The press that closed the player switched this screen's input on in the same frame; it was the player's.
    protected override void OnUpdate()
    {
        if (Runtime.Time.FrameCount == _enabledFrame) return;
        // The store's review card is over everything: the back key dismisses it, as it does the real one.
        if (TinyplayApp.Review.Card is { IsAlive: true } card)
        {
            if (Runtime.Input.WentDown(Tinyplay.Engine.Input.Key.Escape)) card.Close();
            return;
        }
        base.OnUpdate();
        ScrollWithArrows();
    }

    // The arrow keys move the row as the wheel does: on a desktop they are how a list is moved without a mouse.
    private void ScrollWithArrows()
    {
        var input = Runtime.Input;
        var step = input.WentDown(Tinyplay.Engine.Input.Key.Right) ? 1 : input.WentDown(Tinyplay.Engine.Input.Key.Left) ? -1 : 0;
        // Home and End go to either end of the row, as in any list.
        var end = input.WentDown(Tinyplay.Engine.Input.Key.Home) ? -1 : input.WentDown(Tinyplay.Engine.Input.Key.End) ? 1 : 0;
        if ((step == 0 && end == 0) || Master.instance.dialogs is { isAnyDialogOpened: true } || Master.instance.interstitial.IsShowing
            || Runtime.Ui.Focused != null) return;
        if (_playlist is not { IsAlive: true }) _playlist = Runtime.FindComponent<Playlist>();
        if (end != 0) _playlist?.ScrollToEnd(end);
        else _playlist?.ScrollByTiles(step);
    }

    public override void OnEscapePress(int repeatCount)
    {
        if (repeatCount > 0 && _exitRequested)
        {
            NativeQuitApp();
            return;
        }
        var dialogs = Master.instance.dialogs;
        if (dialogs == null || !dialogs.isAnyDialogOpened)
        {
            RequestExit();
            return;
        }
        if (dialogs.lastDialogOpened is { IsAlive: true } last) last.Close();
    }

    public override void OnMouseButtonDown() => onMouseDown?.Invoke(Runtime.Input.Pointer);

    public override void OnBackRepeat_Timeup() => _exitRequested = false;

    public void RequestExit()
    {
        _exitRequested = true;
        MainInteractables.instance?.ClickQuit();
        StartRoutine(DisarmExit(), ExitDisarmRoutine);
    }

    /// <summary>Hides the app without ending it: the window is minimised and everything keeps running.</summary>
    public void NativeQuitApp()
    {
        try
        {
            TinyplayApp.Services.SendToBackground();
        }
        catch (Exception e)
        {
            Log.Warn($"could not send the app to the background: {e.Message}");
        }
    }

    private IEnumerator DisarmExit()
    {
        yield return new WaitSeconds(EXIT_WINDOW);
        _exitRequested = false;
    }
}
