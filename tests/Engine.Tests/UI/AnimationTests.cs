/*
 * Exercises Animator and SparkleBurst through whole frames of a UiRig. Each test builds a box,
 * sets parameters or starts an effect, runs enough frames to land inside or past a tween, and then
 * reads the layout, the animator's state or the last frame's draw calls. Frame counts are
 * therefore tied to the tween lengths: changing a duration means checking the counts beside it.
 */
using System.Numerics;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.UI;

namespace Tinyplay.Engine.Tests.UI;

public class AnimationTests
{
    [Fact]
    public void Bool_int_and_trigger_parameters_drive_tweens_to_their_end_states()
    {
        var rig = new UiRig();
        var tile = rig.Box("tile", new Vector2(500, 500), new Vector2(300, 300));
        tile.AddComponent<Image>();
        var anim = tile.AddComponent<Animator>()
            .AddState("Hidden", Tween.ScaleTo(0, 0))
            .AddState("Shown", Tween.PopIn(0.3f))
            .AddState("Away", Tween.SlideTo(new Vector2(0, 400), 0.25f), Tween.FadeTo(0, 0.25f))
            .AddState("Wiggle", Tween.ScaleTo(1.2f, 0.1f))
            .WhenBool("ShowAnim", true, "Shown")
            .WhenInt("Control", 0, "Away")
            .WhenTrigger("Poke", "Wiggle");
        anim.Play("Hidden");
        // Keeps the rule for Control equal to 0 from holding until the last part of the test sets
        // it to 0.
        anim.SetInt("Control", 1);
        rig.Frames();
        Assert.Equal(Vector2.Zero, tile.Layout.Scale);
        Assert.DoesNotContain(rig.Draw.LastFrame, c => c.Rect.Width > 0);

        anim.SetBool("ShowAnim", true);
        rig.Frames(6);
        Assert.True(anim.IsTweening);
        rig.Frames(20);
        Assert.Equal("Shown", anim.CurrentState);
        Assert.Equal(Vector2.One, tile.Layout.Scale);

        // ShowAnim is still true here, yet the animator stays in Wiggle after the tween ends: a
        // bool that merely remains true does not pull it back to Shown.
        anim.SetTrigger("Poke");
        rig.Frames(10);
        Assert.Equal(new Vector2(1.2f), tile.Layout.Scale);
        rig.Frames(10);
        Assert.Equal("Wiggle", anim.CurrentState); // the trigger was used up

        anim.SetInt("Control", 0);
        rig.Frames(30);
        // SlideTo takes an offset from the rest position, not a place on the screen. The fade acts
        // through a ControlGroup that the test itself never adds, and at alpha 0 the tile draws
        // nothing although its scale is still 1.2.
        Assert.Equal(new Vector2(0, 400) + anim.RestPosition, tile.Layout.Position);
        Assert.Equal(0, tile.GetComponent<ControlGroup>()!.Alpha);
        Assert.Empty(rig.Draw.LastFrame);
    }

    [Fact]
    public void A_disabled_animator_leaves_the_object_alone()
    {
        var rig = new UiRig();
        var tile = rig.Box("tile", new Vector2(500, 500), new Vector2(300, 300));
        var anim = tile.AddComponent<Animator>().AddState("Shown", Tween.PopIn(0.3f)).WhenBool("ShowAnim", true, "Shown");
        anim.Enabled = false;
        anim.SetBool("ShowAnim", true);
        tile.Layout.Scale = Vector2.One;
        rig.Frames(30);
        Assert.Null(anim.CurrentState);
        Assert.Equal(Vector2.One, tile.Layout.Scale);
    }

    [Fact]
    public void A_sparkle_burst_flies_out_from_its_box_and_dies_away()
    {
        var rig = new UiRig();
        var sparkle = rig.Box("sparkle", new Vector2(800, 400), new Vector2(10, 10)).AddComponent<SparkleBurst>();
        rig.Frames();
        sparkle.Play();
        rig.Frames(10);
        Assert.Equal(sparkle.Count, rig.Draw.LastFrame.Count(c => c.Kind == DrawKind.RoundedRect));
        // The box reaches only 5 px from its centre to each side, so a distance over 30 shows that
        // pieces have left it.
        Assert.Contains(rig.Draw.LastFrame, c => Vector2.Distance(c.Rect.Center, new Vector2(800, 400)) > 30);
        rig.Frames(60);
        Assert.False(sparkle.IsPlaying);
        Assert.Empty(rig.Draw.LastFrame);
    }

    [Fact]
    public void An_animator_rests_once_done_and_wakes_for_a_parameter_or_when_enabled_again_mid_tween()
    {
        var rig = new UiRig();
        var tile = rig.Box("tile", new Vector2(500, 500), new Vector2(300, 300));
        var anim = tile.AddComponent<Animator>()
            .AddState("Hidden", Tween.ScaleTo(0, 0))
            .AddState("Shown", Tween.PopIn(0.3f))
            .WhenBool("ShowAnim", true, "Shown");
        anim.Play("Hidden");
        rig.Frames(2);
        Assert.Equal(0, rig.Runtime.Ui.Animators.AwakeCount);

        anim.SetBool("ShowAnim", true);
        rig.Frames(5);
        var halfway = tile.Layout.Scale.X;
        // Both ends are left out, so the tween must have begun and not finished when the animator
        // is disabled.
        Assert.InRange(halfway, 0.05f, 0.99f);
        anim.Enabled = false; // left alone while disabled
        rig.Frames(30);
        // Exact equality holds only if no disabled frame touched the scale; 30 frames would have
        // been ample to finish the 0.3 s tween.
        Assert.Equal(halfway, tile.Layout.Scale.X);
        Assert.Equal(0, rig.Runtime.Ui.Animators.AwakeCount);

        anim.Enabled = true;
        rig.Frames(30);
        Assert.Equal(Vector2.One, tile.Layout.Scale);
        Assert.Equal(0, rig.Runtime.Ui.Animators.AwakeCount);
    }
}
