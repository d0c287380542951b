using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Driving;

/// <summary>Shared upkeep of the two nitro variants: the looping sound's fades and the flame and wave effects.</summary>
internal static class Nitro
{
    public static void SetUp(AudioSource? source, AudioClip? clip, SceneObject? group, SceneObject? waves)
    {
        if (source != null)
        {
            source.Clip = clip;
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.MinDistance = 3f;
            source.Stop();
        }
        if (group != null)
        {
            waves?.SetActive(false);
            group.SetActive(true);
            ShowChildren(group, false);
        }
    }

    public static void FadeIn(AudioSource? source, float dt)
    {
        if (source == null) return;
        if (!source.IsPlaying) source.Play();
        source.Volume = MathX.Lerp(source.Volume, 1f, 2f * dt);
        source.Pitch = MathX.Lerp(source.Pitch, 1.5f, 2f * dt);
    }

    public static void FadeOut(AudioSource? source, float dt)
    {
        if (source == null) return;
        source.Volume = MathX.Lerp(source.Volume, 0f, 2f * dt);
        source.Pitch = MathX.Lerp(source.Pitch, 1f, 2f * dt);
    }

    public static void Effects(SceneObject? group, SceneObject? waves, bool on)
    {
        if (group == null) return;
        waves?.SetActive(on);
        ShowChildren(group, on);
    }

    private static void ShowChildren(SceneObject group, bool on)
    {
        var t = group.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(on);
    }
}

/// <summary>What both nitros share: their tuning, the tank, the effects and sound, and the 3-second boost the button arms.</summary>
public abstract class NitroTank : Behaviour
{
    public float nitroStrength = 5f;
    public float addedNitroSpeed = 25f;
    public float nitroRegenerateRate = 0.1f;
    public float nitroDepletionRate = 0.25f;
    public float nitroCapacity = 1f;
    public SceneObject? nitroGroup;
    public SceneObject? wavesGroup;
    public bool usingNitro;
    public AudioSource? nitroAudioSource;
    public AudioClip? nitroSound;
    public bool once;
    public float currentMaxSpeed;
    /// <summary>The truck's vehicle-kit controller (found on this object when not set).</summary>
    public VehicleController? vehicle;

    protected override void Start()
    {
        vehicle ??= GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();
        Nitro.SetUp(nitroAudioSource, nitroSound, nitroGroup, wavesGroup);
        // The truck's speed limit without nitro, so a push can lift it and a stop can put it back.
        currentMaxSpeed = vehicle?.TopSpeed ?? 0f;
    }

    /// <summary>Arms a boost; a press during one does not extend it.</summary>
    public void UseBoost()
    {
        if (usingNitro) return;
        usingNitro = true;
        Invoke(EndBoost, 3f);
    }

    private void EndBoost() => usingNitro = false;
}

/// <summary>
/// The full nitro: the button arms a 3-second boost that pushes the truck forward and lifts its top speed while
/// the tank lasts; the tank drains while boosting and refills while idle.
/// </summary>
public sealed class NosBoost_Long : NitroTank, INitro
{
    /// <summary>A boost for a driver: only with a third of the tank left, so it is worth having.</summary>
    public bool TryBoost()
    {
        if (usingNitro || nitroCapacity < 0.33f) return false;
        UseBoost();
        return true;
    }

    public bool IsBoosting => Boosting;

    /// <summary>True during a physics step in which the boost pushed.</summary>
    public bool Boosting { get; private set; }

    protected override void FixedUpdate()
    {
        if (vehicle == null) return;
        float dt = Time.DeltaTime;
        Boosting = usingNitro && nitroCapacity > 0f && vehicle.Speed > 0f;
        if (Boosting)
        {
            once = true;
            vehicle.TopSpeed = currentMaxSpeed + addedNitroSpeed;
            nitroCapacity = MathX.MoveTowards(nitroCapacity, 0f, nitroDepletionRate * dt);
            vehicle.Body.AddForce(vehicle.Transform.Forward * nitroStrength, ForceMode.Acceleration);
            Nitro.FadeIn(nitroAudioSource, dt);
            Nitro.Effects(nitroGroup, wavesGroup, true);
            return;
        }
        if (once)
        {
            vehicle.TopSpeed = currentMaxSpeed;
            vehicle.IsControllable = false;
            Invoke(GiveControlBack, 0.1f);
            once = false;
        }
        Nitro.FadeOut(nitroAudioSource, dt);
        if (!usingNitro && nitroRegenerateRate > 0f)
        {
            nitroCapacity = MathX.MoveTowards(nitroCapacity, 1f, nitroRegenerateRate * dt);
            Nitro.Effects(nitroGroup, wavesGroup, false);
        }
    }

    private void GiveControlBack() { if (vehicle != null) vehicle.IsControllable = true; }
}

/// <summary>The simple nitro: scene bindings push (<see cref="UseNitro"/>, one kick per call) and stop it.</summary>
public sealed class NosBoost : NitroTank
{
    public void UseNitro()
    {
        if (vehicle == null) return;
        vehicle.TopSpeed = currentMaxSpeed + addedNitroSpeed;
        vehicle.Body.AddForce(vehicle.Transform.Forward * nitroStrength, ForceMode.VelocityChange);
        Nitro.FadeIn(nitroAudioSource, Time.DeltaTime);
        Nitro.Effects(nitroGroup, wavesGroup, true);
    }

    public void StopNitro()
    {
        if (vehicle == null) return;
        vehicle.Body.Drag = 1f;
        vehicle.TopSpeed = currentMaxSpeed;
        if (nitroAudioSource != null && nitroAudioSource.IsPlaying) nitroAudioSource.Stop();
        Nitro.FadeOut(nitroAudioSource, Time.DeltaTime);
        if (!usingNitro && nitroRegenerateRate > 0f)
        {
            nitroCapacity = MathX.MoveTowards(nitroCapacity, 1f, nitroRegenerateRate * Time.DeltaTime);
            Nitro.Effects(nitroGroup, wavesGroup, false);
        }
        Invoke(RestoreDrag, 1f);
    }

    private void RestoreDrag() { if (vehicle != null) vehicle.Body.Drag = 0.1f; }
}

/// <summary>On the HUD camera: takes the player truck from the follow camera and, when given a bar, shows its tank.</summary>
public sealed class NitroBarRefill : Behaviour
{
    public FollowCamera? followCamera;
    public Image? bar;
    public SceneObject? playerTruck;
    private NosBoost_Long? nitro;

    protected override void Start()
    {
        followCamera ??= Runtime.FindObjectOfType<FollowCamera>();
        playerTruck = followCamera?.Target?.SceneObject;
        nitro = playerTruck?.GetComponent<NosBoost_Long>();
    }

    protected override void Update()
    {
        // Follow the camera when a level aims it at another truck.
        var target = followCamera?.Target?.SceneObject;
        if (target != playerTruck) { playerTruck = target; nitro = target?.GetComponent<NosBoost_Long>(); }
        if (bar != null && nitro != null) bar.FillAmount = nitro.nitroCapacity;
    }
}
