namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// The drift ending: a parked shot with sparkles, a fade, a camera circling the player's truck, then the
/// free-mode success panel. Runs once, from the moment its object first becomes active.
/// </summary>
public sealed class EndCutSceneHandler : Behaviour
{
    /// <summary>The player's trucks; entry 0 is the truck the camera circles.</summary>
    public List<SceneObject> PlayerCars = new();
    /// <summary>Camera objects of the parked shot and the circling shot.</summary>
    public SceneObject? ParkCam, RotateCam;
    /// <summary>Seconds of the parked shot.</summary>
    public float AnimDuration = 3f;
    /// <summary>Sparkles lit one after another during the parked shot, and the effects of the circling shot.</summary>
    public List<SceneObject> startParticles = new(), endParticles = new();
    /// <summary>The circling shot is running.</summary>
    public bool StartRotate;
    /// <summary>The mode's success panel, run 5 s after the fade began; the free-mode HUD sets it.</summary>
    public Action? OnLevelComplete;
    /// <summary>Degrees per second of the circling shot.</summary>
    public float RotateSpeed = 25f;

    private bool begun;

    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        ParkCam?.SetActive(true);
        RotateCam?.SetActive(false);
        StartSequence(Sparkles());
        Invoke(DisableCarWheelRotation, AnimDuration);
    }

    private IEnumerator<Yield> Sparkles()
    {
        yield return Yield.Seconds(0.5f);
        for (int i = 0; i < startParticles.Count; i++)
        {
            startParticles[i]?.SetActive(true);
            yield return Yield.Seconds(0.2f);
        }
    }

    /// <summary>Switches from the parked shot to the circling shot, through a fade.</summary>
    public void DisableCarWheelRotation()
    {
        foreach (var p in startParticles) p?.SetActive(false);
        if (IsAlive(ScreenFader.Instance)) ScreenFader.Instance!.FadeInOut(1f, 0f, SwitchAtBlack, null);
        else SwitchAtBlack();
        Invoke(LevelComplete, 5f);
    }

    private void SwitchAtBlack()
    {
        ParkCam?.SetActive(false);
        RotateCam?.SetActive(true);
        StartRotate = true;
        foreach (var p in endParticles) p?.SetActive(true);
    }

    protected override void Update()
    {
        if (!StartRotate || RotateCam == null || PlayerCars.Count == 0 || PlayerCars[0] == null) return;
        RotateCam.Transform.RotateAround(PlayerCars[0].Transform.Position, Vector3.UnitY, RotateSpeed * Time.DeltaTime);
    }

    /// <summary>Opens the mode's success panel.</summary>
    public void LevelComplete()
    {
        if (OnLevelComplete != null) OnLevelComplete();
        else Log.Warn("drift ending finished with no success panel set");
    }
}
