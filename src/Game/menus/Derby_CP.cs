using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>The cross-promotion panel: ten buttons, each opening the store page of another of the publisher's games.</summary>
public sealed class Derby_CP : Behaviour
{
    /// <summary>The panel these buttons sit on (shown from the home's more-games button).</summary>
    public SceneObject? Panel;

    public void Open() => Panel?.SetActive(true);
    public void Close() => Panel?.SetActive(false);

    public void Game1() => OpenGame(0);
    public void Game2() => OpenGame(1);
    public void Game3() => OpenGame(2);
    public void Game4() => OpenGame(3);
    public void Game5() => OpenGame(4);
    public void Game6() => OpenGame(5);
    public void Game7() => OpenGame(6);
    public void Game8() => OpenGame(7);
    public void Game9() => OpenGame(8);
    public void Game10() => OpenGame(9);

    private static void OpenGame(int i)
    {
        var list = GameSettings.Current.Links.CrossPromotion;
        if (list == null || i >= list.Count)
        {
            Log.Warn($"cross-promotion link {i + 1} is not set in {GameSettings.FileName}; nothing opened");
            return;
        }
        Links.Open(list[i], $"cross-promotion {i + 1}");
    }
}
