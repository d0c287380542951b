namespace Crushpit.Game.Shell;

/// <summary>
/// The options page: one tab per section of <see cref="PlayerSettings.All"/> (display, audio, gameplay, accessibility,
/// gamepad), each setting's current choice on a button that moves to the next choice, with arrows either side.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    public SceneObject? Root;
    /// <summary>The value buttons' labels, in the order of <see cref="PlayerSettings.All"/>.</summary>
    public Text[] Values = Array.Empty<Text>();
    /// <summary>One group of rows per tab, in the order of <see cref="PlayerSettings.Sections"/>.</summary>
    public SceneObject[] Pages = Array.Empty<SceneObject>();
    public Image[] TabFaces = Array.Empty<Image>();
    public Text? Hint;
    public string[] Hints = Array.Empty<string>();
    public Color TabOn = new(1f, 0.55f, 0.1f), TabOff = new(0.2f, 0.22f, 0.27f);

    /// <summary>The tab shown (an index of <see cref="PlayerSettings.Sections"/>).</summary>
    public int Page { get; private set; }

    public void Open()
    {
        Refresh();
        ShowPage(Page);
        Root?.SetActive(true);
    }

    public void Close() => Root?.SetActive(false);

    protected override void Start()
    {
        Refresh();
        ShowPage(Page);
    }

    // The pad's bumpers step through the tabs, as they do on most console settings screens.
    protected override void Update()
    {
        if (Root == null || !Root.ActiveInHierarchy || Pages.Length == 0) return;
        var input = Runtime.Input;
        if (input.GetPadDown(PadButton.RightBumper)) ShowPage((Page + 1) % Pages.Length);
        else if (input.GetPadDown(PadButton.LeftBumper)) ShowPage((Page + Pages.Length - 1) % Pages.Length);
    }

    public void ShowPage(int page)
    {
        if (Pages.Length == 0) return;
        Page = TabPages.Show(Pages, TabFaces, TabOn, TabOff, page);
        ShowHint();
    }

    // A tab with a setting this run overrides says so where its hint goes.
    private void ShowHint()
    {
        if (Hint == null || Page >= Hints.Length) return;
        string? note = Page < PlayerSettings.Sections.Length ? PlayerSettings.Current.RunNote(PlayerSettings.Sections[Page]) : null;
        Hint.Value = note ?? Hints[Page];
    }

    public void Cycle(int index) => Step(index, +1);

    public void Previous(int index) => Step(index, -1);

    private void Step(int index, int by)
    {
        if (index < 0 || index >= PlayerSettings.All.Length) return;
        var s = PlayerSettings.All[index];
        var settings = PlayerSettings.Current;
        if (by > 0) settings.Next(s); else settings.Previous(s);
        Log.Info($"setting {s.Key}: {s.Choices[settings.Get(s)]}");
        ShowHint();
        Refresh();
    }

    /// <summary>Puts the settings of the tab shown back to their defaults.</summary>
    public void ResetToDefaults()
    {
        string? section = Pages.Length == 0 ? null : PlayerSettings.Sections[Page];
        PlayerSettings.Current.ResetToDefaults(section);
        Log.Info(section == null ? "options reset to their defaults" : $"{section} options reset to their defaults");
        Refresh();
        ShowHint();
    }

    public void Refresh()
    {
        var settings = PlayerSettings.Current;
        for (int i = 0; i < Values.Length && i < PlayerSettings.All.Length; i++)
        {
            var text = PlayerSettings.All[i].Choices[settings.Shown(PlayerSettings.All[i])];
            if (!ReferenceEquals(Values[i].Value, text)) Values[i].Value = text;
        }
    }
}
