using Crushpit.Kits.Tweening;

namespace Crushpit.Kits.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void RealTimeAlphaRunsUnderAPausedGameAndCompletesOnce()
    {
        using var e = new TestEngine();
        var img = new SceneObject("fader").AddComponent<Image>();
        img.Alpha = 0f;
        int done = 0;
        Tweens.Alpha(img, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale().OnComplete(() => done++);
        Time.TimeScale = 0f;
        e.Step(30);
        Assert.InRange(img.Alpha, 0.48f, 0.52f);
        e.Step(40);
        Assert.Equal(1f, img.Alpha);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ScaledTweenStandsStillAtTimeScaleZero()
    {
        using var e = new TestEngine();
        var o = new SceneObject("o");
        Tweens.Move(o.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Time.TimeScale = 0f;
        e.Step(60);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        Time.TimeScale = 1f;
        e.Step(30);
        Assert.InRange(o.Transform.LocalPosition.X, 1.9f, 2.1f);
    }

    [Fact]
    public void KillByIdStopsOnlyThoseTweensAndSkipsTheirCompletion()
    {
        using var e = new TestEngine();
        var door1 = new SceneObject("d1").Transform;
        var door2 = new SceneObject("d2").Transform;
        bool completed = false;
        Tweens.Rotate(door1, new Vector3(0, 90, 0), 1f).SetId("1").OnComplete(() => completed = true);
        Tweens.Rotate(door2, new Vector3(0, 90, 0), 1f).SetId("2");
        e.Step(10);
        Assert.Equal(1, Tweens.Kill(door1, "1"));
        Assert.Equal(0, Tweens.Kill(door2, "1"));
        var held = door1.LocalRotation;
        e.Step(120);
        Assert.False(completed);
        Assert.Equal(held, door1.LocalRotation);
        Assert.InRange(door2.EulerAngles.Y, 89.9f, 90.1f);
        Assert.False(Tweens.IsTweening("2"));
    }

    [Fact]
    public void TweenOnADestroyedObjectEndsQuietlyAndLoopsYoyo()
    {
        using var e = new TestEngine();
        var gone = new SceneObject("gone");
        Tweens.Scale(gone.Transform, 5f, 1f);
        EngineObject.Destroy(gone);
        var pulse = new SceneObject("pulse");
        Tweens.Scale(pulse.Transform, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        e.Step(30);
        Assert.InRange(pulse.Transform.LocalScale.X, 1.95f, 2.05f);
        e.Step(40);
        Assert.Equal(1f, pulse.Transform.LocalScale.X, 3);
        Assert.Equal(0, TweenSystem.Current.Count);
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));
    }
}
