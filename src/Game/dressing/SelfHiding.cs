namespace Crushpit.Game.Dressing;

/// <summary>An effect that switches itself off one second (scaled) after it is made or switched on.</summary>
public sealed class particlesDisablescript : Behaviour
{
    public float Seconds = 1f;

    // Made and switched on at once is two moments, so the first showing runs two countdowns; both end alike.
    protected override void Awake() => StartSequence(HideLater());
    protected override void OnEnable() => StartSequence(HideLater());

    private IEnumerator<Yield> HideLater()
    {
        yield return Yield.Seconds(Seconds);
        SceneObject.SetActive(false);
    }
}

/// <summary>Runs a scene's bound operations at an object's start, enabling, disabling and destruction.</summary>
public sealed class Enable_Disable_Handler : Behaviour
{
    public List<Binding> start = new();
    public List<Binding> onEnable = new();
    public List<Binding> onDisable = new();
    public List<Binding> onDestroy = new();

    protected override void Start() => Run(start);
    protected override void OnEnable() => Run(onEnable);
    protected override void OnDisable() => Run(onDisable);
    protected override void OnDestroy() => Run(onDestroy);

    private void Run(List<Binding> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Invoke(); }
            catch (System.Reflection.TargetInvocationException e) { Log.Error($"'{SceneObject.Path}' → {list[i].Bound} failed: {e.InnerException?.Message}"); }
        }
    }
}

/// <summary>A button that counts its presses (a diagnostic aid).</summary>
public sealed class ButtonClickCounter : Behaviour
{
    public int counter;

    public void CheckCount()
    {
        counter++;
        Log.Info($"button '{SceneObject.Name}' pressed {counter} times");
    }
}
