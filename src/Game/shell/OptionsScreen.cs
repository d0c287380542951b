namespace Crushpit.Game.Shell;

/// <summary>The options page: each setting's current choice on a button that moves to the next choice.</summary>
public sealed class OptionsScreen : Behaviour
{
    public SceneObject? Root;
    /// <summary>The value buttons' labels, in the order of <see cref="PlayerSettings.All"/>.</summary>
    public Text[] Values = Array.Empty<Text>();

    public void Open()
    {
        Refresh();
        Root?.SetActive(true);
    }

    public void Close() => Root?.SetActive(false);

    protected override void Start() => Refresh();

    public void Cycle(int index)
    {
        if (index < 0 || index >= PlayerSettings.All.Length) return;
        var s = PlayerSettings.All[index];
        var settings = PlayerSettings.Current;
        settings.Next(s);
        Log.Info($"setting {s.Key}: {s.Choices[settings.Get(s)]}");
        Refresh();
    }

    public void ResetToDefaults()
    {
        PlayerSettings.Current.ResetToDefaults();
        Log.Info("options reset to their defaults");
        Refresh();
    }

    public void Refresh()
    {
        var settings = PlayerSettings.Current;
        for (int i = 0; i < Values.Length && i < PlayerSettings.All.Length; i++)
            Values[i].Value = PlayerSettings.All[i].Choices[settings.Get(PlayerSettings.All[i])];
    }
}
