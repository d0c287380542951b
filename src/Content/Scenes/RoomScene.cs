using Crushpit.Content.Ui;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Scenes;

/// <summary>A scene that has not got its own builder yet: a lit floor and a way home, so every load lands somewhere playable.</summary>
public static class RoomScene
{
    public static Action<Scene> For(string title) => scene => Build(scene, title);

    private static void Build(Scene scene, string title)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.Add(new Camera());
        SceneQuality.Add(SceneType.Gameplay, camera);
        cam.Transform.Position = new Vector3(0, 6, -14);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = new SceneObject("Sun");
        sun.Add(new Light { Type = LightType.Directional, Intensity = 1.1f, Shadows = true });
        sun.Transform.LookAt(scene.Render.SunDirection);
        var floor = new SceneObject("Floor");
        floor.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(40, 0.2f, 40)), Material = new Material { Color = new Color(0.35f, 0.33f, 0.3f), Texture = "dirt" } });
        var canvas = Canvas("Canvas");
        Label(canvas, "Title", title, 64, Top, new Vector2(0, 90), new Vector2(1400, 90), bold: true);
        var home = new SceneObject("Room").Add(new RoomHome());
        Button(canvas, "Home", "HOME", Bottom, new Vector2(0, -100), new Vector2(360, 100), Palette.Accent, icon: "home", cancel: true).Bind(home, nameof(RoomHome.Home));
    }
}

/// <summary>The way back to the menu from a room.</summary>
public sealed class RoomHome : Behaviour
{
    protected override void Start() => Time.TimeScale = 1f;
    public void Home() => SceneFlow.Home();
}
