/*
 * Ties each scene name to the method that builds it, so the SceneManager can make a scene when
 * asked for it by name.
 */
using Crushpit.Content.Scenes;
using Crushpit.Game.Shell;

namespace Crushpit.Content;

/// <summary>The build list: which builder makes each scene, in build order.</summary>
public static class GameScenes
{
    /// <summary>
    /// The calls run in build order, giving the numbers noted beside them; inserting a scene shifts
    /// those after it.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneFlow.StartScene, StartScene.Build);                       // 0
        scenes.Register(SceneFlow.MainMenu, MainMenuScene.Build);                       // 1
        scenes.Register(SceneFlow.Derby, DerbyScene.Build);                            // 2
        scenes.Register(SceneFlow.Bulgh, BulgeScene.Build);                            // 3
        scenes.Register(SceneFlow.FreeMode, FreeModeScene.Build);                      // 4
        scenes.Register(SceneFlow.Mission, MissionScene.Build);                        // 5
        // A second name for the mission scene, with no builder of its own.
        scenes.Alias(SceneFlow.MissionShort, SceneFlow.Mission);
        scenes.RegisterExtra(ProvingGround.SceneName, ProvingGround.Build);             // --scene only
    }
}
