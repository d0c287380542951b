using Crushpit.Game.Shell;

namespace Crushpit.Content.Scenes;

/// <summary>The display-quality adjuster every menu and gameplay scene carries, with the game's tuning.</summary>
public static class SceneQuality
{
    public static QualitySettingsAdjuster Add(SceneType type, Camera? mainCam = null) =>
        new SceneObject("QualitySettings").Add(new QualitySettingsAdjuster
        {
            thisSceneType = type,
            timerForFPS_Low = 5f,
            minCamFar = 250f,
            maxCamFar = 600f,
            mainCam = mainCam,
        });
}
