namespace Crushpit.Game.Combat;

/// <summary>One step of the Drift steering tutorial, on a "SwitchControl" volume.</summary>
public sealed class TriggerData : Behaviour
{
    public string instructionText = "";
    public bool rightTurn, leftTurn, brakePress, PauseGame;
}
