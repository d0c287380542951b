using Crushpit.Game.Dressing;

namespace Crushpit.Content.Derby;

/// <summary>
/// The bowl's two sky sets for the scenes built on it: set 1 is the look the scene was lit with, under its key light;
/// set 2 another time of day under a sun of its own. The floodlight beams burn only under whichever set is the night.
/// </summary>
public static class BowlSkies
{
    /// <summary>The floodlit night the derby is built with.</summary>
    public static readonly SkyLook Night = new()
    {
        Name = "night", Night = true,
        SkyTop = new Color(0.01f, 0.015f, 0.04f), SkyHorizon = new Color(0.2f, 0.11f, 0.07f), Ambient = new Color(0.5f, 0.47f, 0.5f),
        Fog = true, FogColor = new Color(0.1f, 0.075f, 0.06f), FogStart = 70f, FogEnd = 320f,
    };

    /// <summary>A dusk under a low warm sun, the floodlights off.</summary>
    public static readonly SkyLook Dusk = new()
    {
        Name = "dusk", Night = false,
        SkyTop = new Color(0.16f, 0.2f, 0.42f), SkyHorizon = new Color(0.98f, 0.55f, 0.3f), Ambient = new Color(0.62f, 0.55f, 0.55f),
        Fog = true, FogColor = new Color(0.55f, 0.38f, 0.3f), FogStart = 90f, FogEnd = 380f,
    };

    public static SkyboxSwitcher Add(Scene scene, SceneObject arenaRoot, SkyLook second, Vector3 secondSun, Color secondSunColor, float secondIntensity = 1.35f)
    {
        var first = SkyLook.Of(scene.Render, scene.Render.Night ? "night" : "day");
        var key = arenaRoot.Transform.Find("FloodKey")!.SceneObject;
        var sun = new SceneObject("SecondSun", arenaRoot.Transform);
        sun.Transform.LookAt(Vector3.Normalize(secondSun));
        sun.Add(new Light { Type = LightType.Directional, Color = secondSunColor, Intensity = secondIntensity, Shadows = true });
        sun.SetActive(false);
        var beams = new List<SceneObject?>();
        if (arenaRoot.Transform.Find("Floodlights") is { } lights)
            foreach (var tower in lights.Children)
                if (tower.Find("Beam") is { } beam) beams.Add(beam.SceneObject);
        var set1 = new GameplaySkybox { environment = 1, Sky = first, Light = key };
        var set2 = new GameplaySkybox { environment = 2, Sky = second, Light = sun };
        (first.Night ? set1.objectsToEnable : set1.objectsToDisable).AddRange(beams);
        (second.Night ? set2.objectsToEnable : set2.objectsToDisable).AddRange(beams);
        return new SceneObject("Skies").Add(new SkyboxSwitcher { randomEnv = 1, skyboxs = { set1, set2 } });
    }
}
