namespace Crushpit.Game.Dressing;

/// <summary>Blinks a marker between two looks: every <see cref="timeToChange"/> seconds the renderer takes the other one.</summary>
public sealed class ChangeMaterial : Behaviour
{
    /// <summary>Seconds (scaled time) each look stays; the first swap comes this long after start.</summary>
    public float timeToChange = 0.5f;
    public Material? mat1, mat2;
    /// <summary>Which look comes next: <see cref="mat1"/> when set.</summary>
    public bool Change;
    /// <summary>The renderer that blinks; the one on this object when unset.</summary>
    public MeshRenderer? Renderer;

    private Action? swap;

    protected override void Start()
    {
        Renderer ??= GetComponent<MeshRenderer>();
        if (Renderer == null) { Log.Warn($"{nameof(ChangeMaterial)} on '{Name}' has no renderer to blink"); return; }
        if (timeToChange <= 0f) { Log.Warn($"{nameof(ChangeMaterial)} on '{Name}': blink time {timeToChange} s is not positive; it stays as it is"); return; }
        InvokeRepeating(swap ??= Swap, timeToChange, timeToChange);
    }

    private void Swap()
    {
        // Reduced flashing holds the marker on its first look.
        var next = Change || Shell.PlayerSettings.Current.CalmFlashes ? mat1 : mat2;
        if (next != null && Renderer != null) Renderer.Material = next;
        Change = !Change && !Shell.PlayerSettings.Current.CalmFlashes;
    }
}
