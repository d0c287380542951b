namespace Crushpit.Game.Modes;

/// <summary>
/// Turns the HUD's coin bursts into coin icons that pop up mid-screen and fly into the balance label,
/// in real time so a slow-motion show does not hold them up.
/// </summary>
public sealed class HudCoinBurst : Behaviour
{
    public const int Flyers = 10;
    public const float FlightSeconds = 0.7f;

    public List<Image> Coins = new();
    /// <summary>Where the coins land, in canvas units from the top left.</summary>
    public Vector2 To;
    /// <summary>Where they start.</summary>
    public Vector2 From = new(Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight * 0.55f);

    private ParticleSystem? source;
    private readonly float[] age = new float[Flyers];
    private readonly Vector2[] start = new Vector2[Flyers];
    private int next;

    protected override void Awake()
    {
        source = GetComponent<ParticleSystem>();
        for (int i = 0; i < age.Length; i++) age[i] = -1f;
    }

    protected override void Update()
    {
        if (source != null && source.PendingBurst > 0)
        {
            int n = Math.Min(source.PendingBurst, Flyers);
            source.PendingBurst = 0;
            for (int k = 0; k < n; k++) Launch(k, n);
        }
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < Coins.Count && i < Flyers; i++)
        {
            if (age[i] < 0f) continue;
            age[i] += dt;
            float u = age[i] / FlightSeconds - StaggerOf(i);
            var img = Coins[i];
            if (u >= 1f) { age[i] = -1f; img.SceneObject.SetActive(false); continue; }
            if (u < 0f) continue;
            if (!img.SceneObject.ActiveSelf) img.SceneObject.SetActive(true);
            float e = u * u * (3f - 2f * u);
            var p = Vector2.Lerp(start[i], To, e) + new Vector2(0, -MathF.Sin(u * MathF.PI) * 160f);
            var rect = img.SceneObject.GetComponent<UiRect>()!;
            rect.Position = p;
            img.Alpha = u < 0.85f ? 1f : (1f - u) / 0.15f;
        }
    }

    private float StaggerOf(int i) => (i % 5) * 0.08f;

    private void Launch(int k, int n)
    {
        int i = next;
        next = (next + 1) % Flyers;
        age[i] = 0f;
        float spread = (k - (n - 1) / 2f) * 46f;
        start[i] = From + new Vector2(spread, (k % 2) * 30f);
    }
}
