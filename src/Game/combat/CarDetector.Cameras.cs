using Crushpit.Kits.Tweening;

namespace Crushpit.Game.Combat;

public sealed partial class CarDetector
{
    /// <summary>Starts a show with the current <see cref="SideCamPos"/>, <see cref="SideCamRot"/> and <see cref="CamRot_Time"/>.</summary>
    public void AnimateCam()
    {
        StartRamp(1f, ShowTimeScale, 0.05f);
        if (side_cam_anim || SideCam == null) return;
        SideCam.SetActive(true);
        Tweens.Move(SideCam.Transform, SideCamPos, CamRot_Time);
        Tweens.Rotate(SideCam.Transform, SideCamRot, CamRot_Time);
    }

    /// <summary>The show that follows the level's last wreck.</summary>
    public void AnimateCamLastKill()
    {
        int n = Math.Min(RandomPos.Count, RandomRot.Count);
        if (n > 0)
        {
            int i = Runtime.Random.Range(0, n);
            randomSelectedPos = RandomPos[i];
            randomSelectedRot = RandomRot[i];
        }
        StartRamp(1f, ShowTimeScale, 0.05f);
        if (SideCam != null)
        {
            SideCam.SetActive(true);
            Tweens.Move(SideCam.Transform, randomSelectedPos, 1f);
            Tweens.Rotate(SideCam.Transform, randomSelectedRot, 1f);
        }
        Invoke(KillCam, 1f);
    }

    /// <summary>Ends a show: normal speed, show camera off and back at its zero pose.</summary>
    public void KillCam()
    {
        Time.TimeScale = 1f;
        if (SideCam != null)
        {
            Tweens.Kill(SideCam.Transform);
            SideCam.SetActive(false);
            SideCam.Transform.LocalPosition = Vector3.Zero;
            SideCam.Transform.LocalRotation = Quaternion.Identity;
        }
        StartRamp(ShowTimeScale, 1f, 0.01f);
    }

    public void EnableSideCamera()
    {
        SideCamRot = new Vector3(0f, -35f, 0f);
        SideCamPos = Vector3.Zero;
        CamRot_Time = 1.5f;
        AnimateCam();
        Invoke(KillCam, 1.5f);
    }

    public void EnableUpCamera()
    {
        SideCamPos = new Vector3(0f, 5f, -5f);
        SideCamRot = new Vector3(0f, -90f, -45f);
        CamRot_Time = 2.5f;
        AnimateCam();
        Invoke(KillCam, 2.5f);
    }

    public void EnableUpCameraSlowdown() => Time.TimeScale = 0.5f;

    private void StartRamp(float from, float to, float duration)
    {
        if (!IsActiveAndEnabled) { Time.TimeScale = to; return; }
        StartSequence(TimeScaleRamp.Run(from, to, duration));
    }
}

/// <summary>
/// Eases the global time scale from one value to another over scaled time. A ramp steps aside as soon as
/// someone else writes the time scale (a pause, a panel, a later show), so it never undoes their value.
/// </summary>
public static class TimeScaleRamp
{
    public static IEnumerator<Yield> Run(float from, float to, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float value = MathX.LerpUnclamped(from, to, elapsed / duration);
            Time.TimeScale = value;
            float written = Time.TimeScale;
            yield return Yield.NextFrame;
            if (Time.TimeScale != written) yield break;
            elapsed += Time.DeltaTime;
        }
        Time.TimeScale = to;
    }
}
