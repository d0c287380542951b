/*
 * Plays small clips built in code through an Animator and checks the pose, state, triggers and
 * events that come out. The tests open a TestEngine, put an Animator on a SceneObject, assign a
 * controller and then call Step, which is what moves time on. A Step without a dt lasts a sixtieth
 * of a second, so 60 of them make one second and the expected values follow from the key times.
 */
namespace Crushpit.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The empty path animates the Animator's own object, where a name such as "Panel" picks a
    /// child. X runs evenly from 0 to 10, so after t seconds it is 10 * t / seconds.
    /// </summary>
    private static AnimationClip Slide(float seconds) => new AnimationClip { Name = "slide" }
        .Move("", new VectorKey(0f, Vector3.Zero), new VectorKey(seconds, new Vector3(10f, 0f, 0f)));

    [Theory]
    [InlineData(AnimatorUpdateMode.Scaled, 0f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 5f)]
    public void ClipAdvancesOnItsClockOnly(AnimatorUpdateMode mode, float expectedX)
    {
        using var e = new TestEngine();
        var o = new SceneObject("door");
        var a = o.AddComponent<Animator>();
        a.UpdateMode = mode;
        a.Controller = AnimatorController.Single(Slide(2f));
        Time.TimeScale = 0f;
        e.Step(60); // one second of real time
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void ScaledClipFollowsTheTimeScaleAndHoldsItsLastKey()
    {
        using var e = new TestEngine();
        var o = new SceneObject("door");
        var a = o.AddComponent<Animator>();
        a.Controller = AnimatorController.Single(Slide(2f));
        Time.TimeScale = 0.5f;
        // Half speed turns one second into 0.5 s of clip, a quarter of the slide, hence 2.5.
        e.Step(60);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 2);
        Time.TimeScale = 1f;
        e.Step(600);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TriggersMoveBetweenStatesAndOnceClipsHandOnToTheirNextState()
    {
        using var e = new TestEngine();
        var root = new SceneObject("rig");
        var child = new SceneObject("Panel", root.Transform);
        var img = child.AddComponent<Image>();
        var flag = new SceneObject("Flag", root.Transform);
        var idle = new AnimationClip { Name = "idle", Wrap = ClipWrap.Loop, Length = 1f };
        var show = new AnimationClip { Name = "show" }
            .Fade("Panel", new FloatKey(0f, 0f), new FloatKey(0.5f, 1f))
            .Activate("Flag", new ActiveKey(0f, false), new ActiveKey(0.25f, true));
        var ctl = new AnimatorController()
            .State("Idle", idle)
            .State("Show", show, next: "Shown")
            .State("Shown", null)
            .On("Open", "Show");
        var a = root.AddComponent<Animator>();
        a.Controller = ctl;
        e.Step(30);
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("Open");
        // One step is enough to take the trigger, which is used up by the change of state, and to
        // apply the keys at time 0 that switch the flag off.
        e.Step();
        Assert.Equal("Show", a.CurrentState);
        Assert.False(a.IsTriggerSet("Open"));
        Assert.False(flag.ActiveSelf);
        e.Step(15); // 0.25 s
        Assert.True(flag.ActiveSelf);
        Assert.InRange(img.Alpha, 0.45f, 0.55f);
        // This passes the last key at 0.5 s, so the state hands on to "Shown". That state has no
        // clip, and the alpha keeps the 1 it was left with.
        e.Step(30);
        Assert.Equal("Shown", a.CurrentState);
        Assert.Equal(1f, img.Alpha, 3);
    }

    [Fact]
    public void DisabledAnimatorHoldsItsPoseAndSwitchingControllerStartsTheNewDefault()
    {
        using var e = new TestEngine();
        var o = new SceneObject("door");
        var a = o.AddComponent<Animator>();
        a.Controller = AnimatorController.Single(Slide(2f));
        e.Step(60);
        a.Enabled = false;
        float held = o.Transform.LocalPosition.X;
        e.Step(60);
        Assert.Equal(held, o.Transform.LocalPosition.X);
        a.Enabled = true;
        // The second half of the slide brings X from 5 to 10. Had enabling restarted the clip, X
        // would be back at 5 here.
        e.Step(60);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);

        // A single key at time 0 gives the pose from the first step on.
        var back = new AnimationClip { Name = "back" }.Move("", new VectorKey(0f, new Vector3(-1, 0, 0)));
        a.Controller = AnimatorController.Single(back);
        e.Step();
        Assert.Equal("back", a.CurrentState);
        Assert.Equal(-1f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void EventsFireOncePerPassIncludingLoopLaps()
    {
        using var e = new TestEngine();
        int hits = 0;
        var clip = new AnimationClip { Name = "beat", Wrap = ClipWrap.Loop, Length = 0.5f }.At(0.25f, () => hits++);
        var a = new SceneObject("b").AddComponent<Animator>();
        a.Controller = AnimatorController.Single(clip);
        e.Step(60); // two laps
        Assert.Equal(2, hits);
        e.Step(1, dt: 0.3f); // one long frame covers the pass at 1.25 s
        Assert.Equal(3, hits);
    }
}
