using Crushpit.Content.Derby;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Scenes;

/// <summary>"GamePlay_Derby": the bowl, the ten level groups, the trucks, the HUD and the derby flow.</summary>
public static class DerbyScene
{
    public static void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(scene);
        var hud = DerbyHud.Build();

        var starts = Group(null, "StartPoints");
        var levels = Group(null, "Levels");
        var vehPos = new List<SceneObject>();
        var groups = new List<SceneObject>();
        foreach (var level in DerbyLevels.All)
        {
            var sp = Group(starts.Transform, "Start" + (level.Index + 1), level.Start, level.StartYaw);
            vehPos.Add(sp);
            groups.Add(LevelGroup(levels.Transform, level));
        }

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Add(new Camera { FieldOfView = 62f });
        cam.Add(new AudioListener());
        cam.Transform.Position = new Vector3(0, 16, -52);
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        _ = arena; _ = hud;
    }

    /// <summary>One level's content: coins, fire rings and breakables; hidden until the level starts.</summary>
    private static SceneObject LevelGroup(Transform parent, DerbyLevel level)
    {
        var g = Group(parent, "Level" + (level.Index + 1));
        var t = g.Transform;
        var coins = Group(t, "Coins");
        for (int i = 0; i < level.Coins.Length; i++) PropBuilder.Coin(coins.Transform, "Coin" + i, level.Coins[i]);
        var rings = Group(t, "FireRings");
        for (int i = 0; i < level.Rings.Length; i++) PropBuilder.FireRing(rings.Transform, "FireRing" + i, level.Rings[i], new List<SceneObject>());
        var props = Group(t, "Props");
        for (int i = 0; i < level.Props.Length; i++) PropBuilder.Prop(props.Transform, level.Props[i].Kind.ToString() + i, level.Props[i]);
        g.SetActive(false);
        return g;
    }
}
