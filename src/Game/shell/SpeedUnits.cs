namespace Crushpit.Game.Shell;

/// <summary>Speeds as the player reads them: km/h, or mph when the options page says so.</summary>
public static class SpeedUnits
{
    public const float MphPerKmh = 0.621371f;

    public static bool Mph => PlayerSettings.Current.Mph;

    /// <summary>A speed in km/h in the player's unit.</summary>
    public static float Shown(float kmh) => Mph ? kmh * MphPerKmh : kmh;
}

/// <summary>A unit caption under a speed read-out: one text for km/h and one for mph, swapped the frame the setting changes.</summary>
public sealed class SpeedUnitLabel : Behaviour
{
    public Text? Label;
    public string Kmh = "km/h", Mph = "mph";

    protected override void Awake() => Label ??= GetComponent<Text>();

    protected override void Update()
    {
        if (Label == null) return;
        var want = SpeedUnits.Mph ? Mph : Kmh;
        if (!ReferenceEquals(Label.Value, want)) Label.Value = want;
    }
}
