using Crushpit.Content.Ui;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Scenes;

/// <summary>
/// A mode whose own levels are not built yet: the practice ground under the mode's name, with a note saying so,
/// so that every load from the menu lands somewhere drivable with a way home.
/// </summary>
public static class RoomScene
{
    public static Action<Scene> For(string title) => scene => Build(scene, title);

    private static void Build(Scene scene, string title)
    {
        ProvingGround.Build(scene);
        var camera = scene.Find("Main Camera")?.GetComponent<Camera>();
        SceneQuality.Add(SceneType.Gameplay, camera);
        var canvas = scene.Find("Canvas")!;
        var heading = canvas.Find("Title")?.GetComponent<Text>();
        if (heading != null) heading.Value = title.ToUpperInvariant() + " · PRACTICE";
        var note = Box(canvas, "ComingSoon", TopLeft, new Vector2(470, 175), new Vector2(860, 60), Palette.Panel, radius: 16);
        Label(note, "Text", "This mode's levels are on their way. Warm up on the practice ground!", 28, Center, Vector2.Zero,
            new Vector2(840, 54), Palette.Gold, bold: true);
    }
}
