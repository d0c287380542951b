namespace Crushpit.Game.Shell;

/// <summary>
/// The privacy policy read in the game: a scrollable page over the current screen. Up and down (or the pad's
/// D-pad and left stick) scroll it; the mouse wheel scrolls the view under the pointer.
/// </summary>
public sealed class PolicyPage : Behaviour
{
    public ScrollView? View;
    /// <summary>Canvas units one key press scrolls.</summary>
    public float Step = 120f;
    private float stickRepeat;

    public void Open()
    {
        if (View != null) View.ContentOffset = Vector2.Zero;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    /// <summary>The web copy of the policy, in the browser.</summary>
    public void OpenInBrowser() => Links.Open(GameSettings.Current.Links.PrivacyPolicy, "privacy policy");

    protected override void Update()
    {
        if (View == null) return;
        var input = Runtime.Input;
        float d = 0f;
        if (input.Menu.Pressed(input, MenuAction.Down)) d = Step;
        else if (input.Menu.Pressed(input, MenuAction.Up)) d = -Step;
        else
        {
            float y = input.GetAxis(PadAxis.LeftY);
            stickRepeat -= Time.UnscaledDeltaTime;
            if (MathF.Abs(y) > 0.6f && stickRepeat <= 0f) { d = MathF.Sign(y) * Step; stickRepeat = 0.15f; }
        }
        if (d != 0f) View.ScrollBy(new Vector2(0, d));
    }
}
