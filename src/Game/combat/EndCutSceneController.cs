namespace Crushpit.Game.Combat;

/// <summary>The parking spot's cut: the ending cutscene to start and the truck swapped for its parked copy.</summary>
public sealed class EndCutSceneController : Behaviour
{
    public SceneObject? endCutscene;
    public SceneObject? originalCar;
    public SceneObject? duplicateCar;
    public SceneObject? carParkPosition;
}
