namespace Crushpit.Game.Menus;

/// <summary>Turns a showroom stand slowly; real time, so it keeps turning whatever the time scale.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 18f;

    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.UnscaledDeltaTime, 0));
}

/// <summary>Flips a level panel between its two pages of ten buttons.</summary>
public sealed class LevelPager : Behaviour
{
    public List<SceneObject> Pages = new();
    public int page;
    /// <summary>Shows "1 / 2".</summary>
    public Text? PageLabel;

    protected override void OnEnable() => ShowPage(page);

    public void ShowPage(int index)
    {
        if (Pages.Count == 0) return;
        page = Math.Clamp(index, 0, Pages.Count - 1);
        for (int i = 0; i < Pages.Count; i++) Pages[i]?.SetActive(i == page);
        if (PageLabel != null) PageLabel.Value = $"{page + 1} / {Pages.Count}";
    }

    public void NextPage() => ShowPage(page + 1 >= Pages.Count ? 0 : page + 1);
    public void PreviousPage() => ShowPage(page - 1 < 0 ? Pages.Count - 1 : page - 1);
}

/// <summary>A lock cover over a button: while the cover shows, the button beneath cannot be clicked or focused.</summary>
public sealed class LockCover : Behaviour
{
    public Button? Covered;

    protected override void OnEnable() { if (Covered != null) Covered.Interactable = false; }
    protected override void OnDisable() { if (Covered != null) Covered.Interactable = true; }
}
