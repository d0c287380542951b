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

    /// <summary>A golden evening: a low orange sun, long shadows, a warm haze.</summary>
    public static readonly SkyLook Evening = new()
    {
        Name = "evening", Night = false,
        SkyTop = new Color(0.22f, 0.3f, 0.58f), SkyHorizon = new Color(1f, 0.66f, 0.38f), Ambient = new Color(0.5f, 0.44f, 0.42f),
        Fog = true, FogColor = new Color(0.85f, 0.6f, 0.42f), FogStart = 120f, FogEnd = 480f,
    };

    public static SkyboxSwitcher Add(Scene scene, SceneObject arenaRoot, SkyLook second, Vector3 secondSun, Color secondSunColor, float secondIntensity = 1.35f)
    {
        var beams = new List<SceneObject?>();
        if (arenaRoot.Transform.Find("Floodlights") is { } lights)
            foreach (var tower in lights.Children)
                if (tower.Find("Beam") is { } beam) beams.Add(beam.SceneObject);
        return Alternate(scene, arenaRoot.Transform.Find("FloodKey")!.SceneObject, arenaRoot.Transform, second, secondSun, secondSunColor, secondIntensity, beams);
    }

    /// <summary>
    /// Any gameplay scene's pair of skies: set 1 the look it was lit with under <paramref name="key"/>, set 2
    /// <paramref name="second"/> under a sun of its own; <paramref name="nightOnly"/> shows under whichever is the night.
    /// </summary>
    public static SkyboxSwitcher Alternate(Scene scene, SceneObject key, Transform parent, SkyLook second, Vector3 secondSun, Color secondSunColor,
        float secondIntensity, List<SceneObject?>? nightOnly = null)
    {
        var first = SkyLook.Of(scene.Render, scene.Render.Night ? "night" : "day");
        var sun = new SceneObject("SecondSun", parent);
        sun.Transform.LookAt(Vector3.Normalize(secondSun));
        sun.Add(new Light { Type = LightType.Directional, Color = secondSunColor, Intensity = secondIntensity, Shadows = true });
        sun.SetActive(false);
        var set1 = new GameplaySkybox { environment = 1, Sky = first, Light = key };
        var set2 = new GameplaySkybox { environment = 2, Sky = second, Light = sun };
        if (nightOnly != null)
        {
            (first.Night ? set1.objectsToEnable : set1.objectsToDisable).AddRange(nightOnly);
            (second.Night ? set2.objectsToEnable : set2.objectsToDisable).AddRange(nightOnly);
        }
        return new SceneObject("Skies").Add(new SkyboxSwitcher { randomEnv = 1, skyboxs = { set1, set2 } });
    }
}
