using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>A showroom stand: shows a copy of one truck template at its own place and swaps to the next on request.</summary>
public sealed class carChanger : Behaviour
{
    public List<SceneObject> cars = new();
    public int carNum;

    protected override void Start() => Place();

    public void changeCarNumber()
    {
        if (cars.Count == 0) return;
        carNum = carNum >= cars.Count - 1 ? 0 : carNum + 1;
        Place();
        if (Transform.ChildCount > 1) Destroy(Transform.GetChild(0).SceneObject);
    }

    private void Place()
    {
        if (carNum < 0 || carNum >= cars.Count || cars[carNum] == null) return;
        var copy = Prefab.Instantiate(cars[carNum], Transform.Position, Transform.Rotation, Transform);
        copy.SetActive(true);
    }

    public void Restart() => SceneFlow.Restart();
    public void Quit() => SceneFlow.Quit();
}
