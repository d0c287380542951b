namespace Crushpit.Content.Free;

/// <summary>The drift autopilot (filled in with the courses).</summary>
public sealed class DriftPilot : Behaviour
{
}
