namespace Tinyplay.Engine.UI;

/// <summary>
/// Steps the animators that have something to do, in the order they woke, once per frame before layout. An
/// animator with nothing changed and nothing tweening leaves the list, so resting ones cost a frame nothing.
/// </summary>
internal sealed class AnimatorDriver
{
    private List<Animator> _awake = new();
    private List<Animator> _next = new();

    public int AwakeCount => _awake.Count;

    public void Wake(Animator animator)
    {
        animator.IsAwake = true;
        _awake.Add(animator);
    }

    public void Step()
    {
        // Animators woken while stepping are appended and step this frame too.
        for (var i = 0; i < _awake.Count; i++)
        {
            var a = _awake[i];
            if (a.IsActiveAndEnabled)
            {
                try { a.Advance(); }
                catch (Exception e) { a.Log.Error($"{a} failed: {e}"); }
            }
            // A disabled one wakes again when enabled.
            if (a.IsActiveAndEnabled && a.HasWork) _next.Add(a);
            else a.IsAwake = false;
        }
        _awake.Clear();
        (_awake, _next) = (_next, _awake);
    }
}
