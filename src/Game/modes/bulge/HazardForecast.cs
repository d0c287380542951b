namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// Where a moving hazard's body will be a few seconds from now: its driver's curves in the clip its animator plays,
/// read ahead of the animator's clock. A hazard whose animator has not started yet stays where it stands.
/// </summary>
public static class HazardForecast
{
    /// <summary>Whether the hazard's body, <paramref name="seconds"/> from now, overlaps the strip |x − <paramref name="x"/>| &lt; <paramref name="half"/> between <paramref name="zMin"/> and <paramref name="zMax"/>.</summary>
    public static bool Crosses(HazardBody h, float seconds, float x, float half, float zMin, float zMax)
    {
        var (centre, rotation) = Pose(h, seconds);
        Vector3 ext;
        var box = h.GetComponent<BoxCollider>();
        if (box != null)
        {
            var s = box.Size * 0.5f;
            var ax = Vector3.Transform(new Vector3(s.X, 0, 0), rotation);
            var ay = Vector3.Transform(new Vector3(0, s.Y, 0), rotation);
            var az = Vector3.Transform(new Vector3(0, 0, s.Z), rotation);
            ext = new Vector3(MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X), 0, MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
            centre += Vector3.Transform(box.Center, rotation);
        }
        else
        {
            float r = h.GetComponent<SphereCollider>()?.Radius ?? 1f;
            ext = new Vector3(r, 0, r);
        }
        return MathF.Abs(centre.X - x) < ext.X + half && centre.Z + ext.Z > zMin && centre.Z - ext.Z < zMax;
    }

    /// <summary>The body's centre and rotation <paramref name="seconds"/> from now.</summary>
    public static (Vector3 Centre, Quaternion Rotation) Pose(HazardBody h, float seconds)
    {
        var driver = h.Driver;
        if (driver == null) return (h.Transform.Position, h.Transform.Rotation);
        var rig = driver.Parent;
        var anim = rig?.SceneObject.GetComponent<Animator>();
        var clip = anim?.Controller?.Find(anim.CurrentState ?? "")?.Clip ?? anim?.Controller?.Default?.Clip;
        Vector3 local = driver.LocalPosition;
        Quaternion turn = driver.LocalRotation;
        if (rig != null && anim != null && clip != null && anim.Enabled && anim.CurrentState != null)
        {
            float t = clip.LocalTime(anim.StateTime + seconds * anim.Speed);
            for (int i = 0; i < clip.Curves.Count; i++)
            {
                if (clip.Curves[i] is not TransformCurve c || c.Path != driver.SceneObject.Name) continue;
                if (c.Channel == TransformChannel.LocalPosition) local = c.Evaluate(t);
                else if (c.Channel == TransformChannel.LocalEulerAngles) turn = MathX.FromEuler(c.Evaluate(t));
            }
        }
        if (rig == null) return (driver.TransformPoint(h.Offset), driver.Rotation);
        var rotation = rig.Rotation * turn;
        return (rig.TransformPoint(local) + Vector3.Transform(h.Offset, rotation), rotation);
    }
}
