using Crushpit.Content.Menus;

namespace Crushpit.Content.Scenes;

/// <summary>The main menu scene ("Main_Menu"): home, modes, level panels, garage, rewards, settings and links.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene) => new MenuLayout(scene).Build();
}
