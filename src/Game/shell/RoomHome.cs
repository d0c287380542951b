namespace Crushpit.Game.Shell;

/// <summary>The way back to the menu from a practice scene.</summary>
public sealed class RoomHome : Behaviour
{
    protected override void Start() => Time.TimeScale = 1f;
    public void Home() => SceneFlow.Home();
}
