namespace Crushpit.Game.Dressing;

/// <summary>Circles the camera slowly around a point, in real time so it keeps moving while the game is paused.</summary>
public sealed class SlowOrbit : Behaviour
{
    public float Radius = 12f, Height = 4f, Speed = 0.1f;
    public Vector3 Target;
    private float angle = 1.15f;

    protected override void LateUpdate()
    {
        angle += Time.UnscaledDeltaTime * Speed;
        Transform.Position = Target + new Vector3(MathF.Cos(angle) * Radius, Height, MathF.Sin(angle) * Radius);
        Transform.LookAt(Target);
    }
}
