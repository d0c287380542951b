namespace Crushpit.Game.Menus;

/// <summary>On the second selection panel: hides the garage's trucks while it shows and brings up its own set.</summary>
public sealed class CharacterSelection : Behaviour
{
    public List<SceneObject> oldCars = new();
    public SceneObject? playerSelect;

    protected override void OnEnable()
    {
        for (int i = 0; i < oldCars.Count; i++) oldCars[i]?.SetActive(false);
    }

    protected override void Start() => playerSelect?.SetActive(true);
}
