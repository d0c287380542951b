using Crushpit.Game.Shell;

namespace Crushpit.Game.Dressing;

/// <summary>One sky set of a gameplay scene: its sky, its sun, and what shows or hides under it.</summary>
public sealed class GameplaySkybox
{
    /// <summary>The set's number, as stored under "sky".</summary>
    public int environment;
    public SkyLook? Sky;
    /// <summary>The object carrying the set's sun light.</summary>
    public SceneObject? Light;
    public List<SceneObject?> objectsToEnable = new();
    public List<SceneObject?> objectsToDisable = new();
}

/// <summary>
/// Gives consecutive gameplay scenes alternate skies: the stored "sky" picks the set and the next one is stored.
/// A stored value other than 1 or 2 leaves the scene's own choice and stores nothing.
/// </summary>
public sealed class SkyboxSwitcher : Behaviour
{
    public List<GameplaySkybox> skyboxs = new();
    public int randomEnv = 1;

    protected override void Start() => RandomSwitch();

    public void RandomSwitch()
    {
        var prefs = Runtime.Prefs;
        int sky = prefs.GetInt(Keys.Sky, 1);
        if (sky == 1) { randomEnv = 1; prefs.SetInt(Keys.Sky, 2); }
        else if (sky == 2) { randomEnv = 2; prefs.SetInt(Keys.Sky, 1); }
        SwitchSkybox(randomEnv);
    }

    public void SwitchSkybox(int env)
    {
        foreach (var set in skyboxs)
        {
            if (set.environment != env)
            {
                set.Light?.SetActive(false);
                continue;
            }
            var scene = SceneObject.Scene ?? Runtime.Scenes.ActiveScene;
            set.Sky?.ApplyTo(scene.Render);
            if (set.Light != null)
            {
                scene.Render.SunDirection = set.Light.Transform.Forward;
                set.Light.SetActive(true);
            }
            foreach (var o in set.objectsToDisable) o?.SetActive(false);
            foreach (var o in set.objectsToEnable) o?.SetActive(true);
        }
    }
}
