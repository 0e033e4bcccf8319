using Tinyplay.App;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

/// <summary>A notice that shows queued texts one after another.</summary>
public sealed class PopUp : SceneComponent
{
    public const string POP_IN = "PopIn";
    public const string HIDDEN = "Hidden";

    private static Queue<string> _messages = new();

    static PopUp()
    {
        TinyplayApp.OnReset(() => _messages = new Queue<string>());
    }

    public Animator? anim;
    public Label? message;

    public static Queue<string> messages => _messages;

    /// <summary>Queues a text unless the same text is already waiting.</summary>
    public static void PopIn(string text)
    {
        if (!_messages.Contains(text)) _messages.Enqueue(text);
    }

    protected override void OnCreate()
    {
        anim ??= Object.GetComponent<Animator>();
        message ??= Object.GetComponentInChildren<Label>();
    }

    protected override void OnFixedUpdate()
    {
        if (anim == null) return;
        if (anim.CurrentState == POP_IN)
        {
            // The pop-in clip holds the text for a while; once it has run its course the notice goes.
            if (!anim.IsTweening) anim.Play(HIDDEN);
            return;
        }
        if (_messages.Count == 0) return;
        var text = _messages.Dequeue();
        if (message != null) message.Text = text;
        anim.SetTrigger(POP_IN);
    }
}
