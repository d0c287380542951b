namespace Crushpit.Game.Shell;

/// <summary>
/// A briefing, mission text, banner or tutorial hint that the larger-story-text setting enlarges: its font grows by
/// <see cref="Grow"/> and its box takes the larger place laid out for it (a decoration can give up its room), so the
/// bigger text wraps into more lines instead of shrinking back to fit. Follows the setting the frame it changes.
/// </summary>
public sealed class StoryText : Behaviour
{
    public Text? Label;
    public float Grow = 1.3f;
    /// <summary>The box's centre and size while the text is larger (unset: the designed box).</summary>
    public Vector2? LargerPosition, LargerSize;
    /// <summary>Hidden while the text is larger: the decoration whose room it takes.</summary>
    public SceneObject? MakesRoom;
    /// <summary>A one-line hint that breaks onto a second line while larger, rather than shrinking back to its width.</summary>
    public bool Wraps;

    private float designedSize;
    private bool designedWrap;
    private Vector2 designedPosition, designedBox;
    private UiRect? rect;
    private int shown = -1;

    protected override void Awake()
    {
        Label ??= GetComponent<Text>();
        rect = GetComponent<UiRect>();
        if (Label != null) { designedSize = Label.FontSize; designedWrap = Label.Wrap; }
        if (rect != null) { designedPosition = rect.Position; designedBox = rect.Size; }
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Label == null) return;
        bool big = PlayerSettings.Current.BigStoryText;
        int want = big ? 1 : 0;
        if (want == shown) return;
        shown = want;
        Label.FontSize = big ? designedSize * Grow : designedSize;
        Label.Wrap = designedWrap || big && Wraps;
        if (rect != null)
        {
            rect.Size = big ? LargerSize ?? designedBox : designedBox;
            rect.Position = big ? LargerPosition ?? designedPosition : designedPosition;
        }
        if (MakesRoom != null && IsAlive(MakesRoom)) MakesRoom.SetActive(!big);
    }
}
