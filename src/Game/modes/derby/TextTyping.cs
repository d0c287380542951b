using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// Types a level's text into a label one character every 0.05 s (scaled time), with a typing sound, then shows
/// the OK button. Starts when its object is created; the mode classes below differ in key, texts, pause and sound.
/// </summary>
public abstract class TextTypingBase : Behaviour
{
    /// <summary>The label typed into; the text on this object when unset.</summary>
    public Text? text;
    /// <summary>The OK button, shown when typing ends.</summary>
    public SceneObject? OKY_BTN;
    /// <summary>The level number that picks the text.</summary>
    public int n;
    /// <summary>The characters of the text being typed.</summary>
    public List<char> ch = new();
    /// <summary>The texts, one per level.</summary>
    public List<string> statement;

    /// <summary>Seconds between two characters.</summary>
    public const float CharDelay = 0.05f;

    /// <summary>Typing has finished.</summary>
    public bool Done { get; private set; }

    protected TextTypingBase() { statement = new List<string>(DefaultTexts); }

    protected abstract string LevelKey { get; }
    protected abstract IReadOnlyList<string> DefaultTexts { get; }
    protected virtual float FirstPause => 1f;
    protected virtual bool ShowsButton => true;
    protected virtual void StartSound() { }
    protected virtual void StopSound() { }
    protected virtual string Pick() => statement[n];

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        n = SavedLevel.ReadChecked(LevelKey, Math.Max(1, statement.Count), "briefing level");
        if (text != null) text.Value = "";
        if (statement.Count == 0) { Log.Warn($"{GetType().Name} has no texts"); return; }
        var picked = Pick();
        // A text may name a control ("press {Recover}"): the player's own key, or pad button when a pad drives.
        if (picked.Contains('{'))
            picked = Prompts.Format(picked, Crushpit.Kits.Vehicle.DriveBindings.Current, Prompts.Current(Runtime.Input), Runtime.Input.PadGlyphs);
        StartSequence(Type(picked));
    }

    private IEnumerator<Yield> Type(string s)
    {
        if (FirstPause > 0f) yield return Yield.Seconds(FirstPause);
        StartSound();
        ch.Clear();
        ch.AddRange(s);
        var typed = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < ch.Count; i++)
        {
            typed.Append(ch[i]);
            if (text != null) text.Value = typed.ToString();
            yield return Yield.Seconds(CharDelay);
        }
        StopSound();
        if (ShowsButton) OKY_BTN?.SetActive(true);
        Done = true;
    }
}

/// <summary>The derby briefing.</summary>
public sealed class MY_TextTyping : TextTypingBase
{
    private const string A = "Make all the vehicles destroyed in the shortest time possible and get the highest score.";
    private const string B = "Eliminate all the vehicles as early as possible and score high points. Survive till the end.";
    private const string C = "In minimum time destroy all the vehicles and get maximum points. Survive till the end";
    private const string D = "First, we should destroy all the cars in minimal time and get large number of points.";
    public static readonly string[] Texts = { A, B, C, D, B, C, A, D, C, B };

    protected override string LevelKey => Keys.SelectedLevelDerby;
    protected override IReadOnlyList<string> DefaultTexts => Texts;
    protected override void StartSound() => Sound()?.Play();
    protected override void StopSound() => Sound()?.Stop();
    private static AudioSource? Sound() => IsAlive(UIManager_Derby.Insta) ? UIManager_Derby.Insta!.DerbyTyping : null;
}

/// <summary>The derby victory text; no pause first and no button after.</summary>
public sealed class DerbyCut_TextTyping : TextTypingBase
{
    public const string Text = "This was a great derby demolition fight between the monster trucks. Now the garbage vehicle has arrived to pick up the junk from the arena to prepare it for the next fight.";
    public static readonly string[] Texts = { Text, Text, Text, Text, Text, Text, Text, Text, Text, Text };

    protected override string LevelKey => Keys.SelectedLevelDerby;
    protected override IReadOnlyList<string> DefaultTexts => Texts;
    protected override float FirstPause => 0f;
    protected override bool ShowsButton => false;
    protected override void StartSound() => Sound()?.Play();
    protected override void StopSound() => Sound()?.Stop();
    private static AudioSource? Sound() => IsAlive(UIManager_Derby.Insta) ? UIManager_Derby.Insta!.CutScene_TextSound : null;
}

/// <summary>The mission briefing; at the end it stops the mission HUD's typing sound.</summary>
public sealed class Mission_TextTyping : TextTypingBase
{
    public const string Text = "Go To The Arena And Find Different Missions. Complete All The  Missions in Time.";
    public static readonly string[] Texts = { Text, Text, Text, Text };
    /// <summary>The mission HUD's typing sound (its <c>DerbyTyping</c>).</summary>
    public AudioSource? TypingSound;

    protected override string LevelKey => Keys.SelectedLevelMission;
    protected override IReadOnlyList<string> DefaultTexts => Texts;
    protected override void StopSound() => TypingSound?.Stop();
}

/// <summary>The free-mode briefing, or the drift sentence in the drift mode.</summary>
public sealed class FreeMode_TextTyping : TextTypingBase
{
    public const string Text = "Collect Coins, Destroy Objects and Pass through Fire Ring to get coins. Fire Ring Pass will give more coins.";
    public const string DriftText = "Pass through the Cones and barriers through drifting and show your drifting skills.";
    public static readonly string[] Texts = { Text };

    protected override string LevelKey => Keys.SelectedLevelFreeMode;
    protected override IReadOnlyList<string> DefaultTexts => Texts;
    protected override string Pick() => Prefs.GetInt(Keys.SelectMode) == 4 ? DriftText : statement[n];
}

/// <summary>The Bulge briefing; at the end it stops the Bulge HUD's typing sound.</summary>
public sealed class Bulgh_TextTyping : TextTypingBase
{
    public static readonly string[] Texts =
    {
        "The Giant Bulge is waiting for you, go as fast as you can to crash your vehicle.",
        "The hurdles are on the way, look for it and cross the giant bulge.",
        "Go as fast as you can but be aware of the hurdles on the way.",
        "The bars will stop you from going too fast. You can only cross the bars when they gets inside.",
        "Watch out for the spikes on the way, cross the giant bulge and gain maximum points.",
        "The spikes will burst your tires, stay conscious and cross the bulge without exploding your tire.",
        "The rolling stones are on the way, once you hit, your speed will decrease.",
        "The rolling stones are rolling on the road, if they hit you, your vehicles will be destroyed.  Stay safe.",
        "The traffic is coming from the opposite direction, The faster you are, the faster traffic will be.",
        "Speedy traffic and big rolling stones are on your way to stop you from reaching the Giant Bulge.",
    };
    /// <summary>The Bulge HUD's typing sound (its <c>BulgeTyping</c>).</summary>
    public AudioSource? TypingSound;

    protected override string LevelKey => Keys.SelectedLevelBulgh;
    protected override IReadOnlyList<string> DefaultTexts => Texts;
    protected override void StopSound() => TypingSound?.Stop();
}
