/*
 * Assembles the player's trucks for the crash courses and holds the behaviours that tie nitro
 * input, camera and HUD to a run. BulgeTrucks spawns one inactive truck per roster entry, hangs
 * its effects on it and adds the C_CarController last, because that takes references to the rest.
 * The three behaviours read C_GameManager.instance once in Start, subscribe to events there or on
 * its trucks, and unsubscribe in OnDestroy. The manager and its vehicle list must therefore be
 * ready before their Start runs, since none of them tries again.
 */
using Crushpit.Content.Menus;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Driving;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Bulge;

/// <summary>The crash-course trucks, one per Bulge garage entry and named as the garage saves them.</summary>
public static class BulgeTrucks
{
    /// <summary>Launch push per kilogram per second of boost left: about 43 km/h added at boost level 0.</summary>
    public const float BoostPerKg = 10.5f;
    public const float BoostSeconds = 1.6f;

    /// <summary>
    /// The scene objects that all the trucks share; only the clip list is copied, so each
    /// controller owns its own.
    /// </summary>
    public readonly record struct Hooks(SceneObject Controls, VehicleControls Drive, FractureBurstPoint Burst, AudioSource Coin, AudioSource Hit, AudioSource Crash, IReadOnlyList<AudioClip> CrashClips);

    /// <summary>
    /// The list keeps the roster's order, so a position in it is also the garage index. All the
    /// trucks are placed on the same start pose.
    /// </summary>
    public static List<C_CarController> Build(Transform parent, Transform start, Hooks h)
    {
        var list = new List<C_CarController>();
        for (int i = 0; i < Rosters.Bulge.Length; i++) list.Add(Truck(parent, i, start, h));
        return list;
    }

    private static C_CarController Truck(Transform parent, int index, Transform start, Hooks h)
    {
        var def = Rosters.Bulge[index];
        var vc = TruckLooks.Spawn(Crushpit.Game.Shell.Keys.Numbered(Crushpit.Game.Shell.Keys.BulgePlayer, index), start.Position, start.Rotation, def.Look, parent: parent);
        var truck = vc.SceneObject;
        // Switched off before the components go on, and because the trucks would otherwise stand
        // inside one another at the start.
        truck.SetActive(false);
        truck.Tag = BulgeTags.Player;
        // At 50 m/s a body moves 1 m in a fiftieth of a second, twice the thickness of a rail, so
        // checks at separate positions alone could step over one.
        vc.Body.ContinuousDetection = true;
        truck.Add(new PlayerVehicleInput { Controls = h.Drive });
        truck.Add(new WheelEffects());
        var nos = NitroRig(vc);
        var boost = new List<ParticleSystem>();
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            var f = new SceneObject("BoostFlame", vc.Transform);
            f.Transform.LocalPosition = new Vector3(x, 1.3f, -2.4f);
            // Half a turn about Y points the flame's local +Z out behind the truck.
            f.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            // Does not play by itself; the controller receives both flames as boostParticles. The
            // end colour has zero alpha, so particles fade out.
            boost.Add(f.Add(new ParticleSystem { Kind = ParticleKind.NitroFlame, Rate = 90f, Lifetime = 0.35f, Speed = 9f, Size = 0.8f, StartColor = new Color(1f, 0.8f, 0.3f), EndColor = new Color(1f, 0.25f, 0.05f, 0f), PlayOnAwake = false }));
        }
        var sparksObj = new SceneObject("ContactSparks", vc.Transform);
        // With a rate of 0 and no autoplay nothing streams from here; the controller is handed it,
        // with the dust, as contactParticles.
        var sparks = sparksObj.Add(new ParticleSystem { Kind = ParticleKind.Sparks, Rate = 0f, Lifetime = 0.5f, Speed = 6f, Size = 0.2f, StartColor = new Color(1f, 0.85f, 0.4f), EndColor = new Color(1f, 0.4f, 0.1f, 0f), PlayOnAwake = false });
        var dustObj = new SceneObject("ContactDust", vc.Transform);
        var dust = dustObj.Add(new ParticleSystem { Kind = ParticleKind.Dust, Rate = 0f, Lifetime = 1.2f, Speed = 3f, Size = 1.2f, StartColor = new Color(0.75f, 0.65f, 0.5f, 0.6f), EndColor = new Color(0.75f, 0.65f, 0.5f, 0f), PlayOnAwake = false });
        // Loops at volume 0, so it stays silent until something raises the volume.
        var nosSound = new SceneObject("BoostSound", vc.Transform).Add(new AudioSource { Clip = new AudioClip("nitro", 2f), Loop = true, Volume = 0f, SpatialBlend = 0.5f });
        // The boost force scales with mass: a 4000 kg body gets 10.5 * 4000 = 42000. Heavy and
        // light trucks thus gain the same speed from the same boost time.
        truck.Add(new C_CarController
        {
            nitro = nos,
            Exploder = h.Burst,
            coinFx = h.Coin, hitFx = h.Hit, crashSource = h.Crash, crashClip = new List<AudioClip>(h.CrashClips),
            Controller = h.Controls,
            boostTorque = BoostPerKg * vc.Body.Mass,
            boostTime = BoostSeconds,
            boostParticles = boost,
            contactParticles = new List<ParticleSystem> { sparks, dust },
            nosClipSource = nosSound,
            price = def.Price,
            damageMultiplier = 1f,
        });
        return truck.GetComponent<C_CarController>()!;
    }

    /// <summary>The nitro of the run-up: flames at the exhausts, a speed wave and its looping sound.</summary>
    private static NosBoost_Long NitroRig(VehicleController truck)
    {
        // Both flames sit under one parent so that NosBoost_Long can treat them as a single group.
        var flames = new SceneObject("NitroFlames", truck.Transform);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var f = new SceneObject("Flame", flames.Transform);
            f.Transform.LocalPosition = new Vector3(x, 1.6f, -2.3f);
            f.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            f.Add(new ParticleSystem { Kind = ParticleKind.NitroFlame, Rate = 60f, Lifetime = 0.25f, Speed = 6f, Size = 0.5f, StartColor = new Color(0.4f, 0.7f, 1f), EndColor = new Color(1f, 0.4f, 0.1f, 0f) });
        }
        var waves = new SceneObject("SpeedWaves", truck.Transform);
        waves.Transform.LocalPosition = new Vector3(0, 1.8f, 6f);
        waves.Add(new ParticleSystem { Kind = ParticleKind.SpeedLines, Rate = 40f, Lifetime = 0.5f, Speed = 20f, Size = 0.15f, StartColor = new Color(1f, 1f, 1f, 0.7f) });
        // Carries no clip of its own; the nitro clip goes to NosBoost_Long separately as
        // nitroSound.
        var audio = new SceneObject("NitroSound", truck.Transform).Add(new AudioSource { Volume = 0f });
        return truck.SceneObject.Add(new NosBoost_Long { nitroGroup = flames, wavesGroup = waves, nitroAudioSource = audio, nitroSound = new AudioClip("nitro", 2f) });
    }
}

/// <summary>The on-screen nitro button and the keys: arm the run-up nitro of the truck on the course.</summary>
public sealed class BulgeDriveLink : Behaviour
{
    /// <summary>
    /// Remembers which inputs were subscribed, so OnDestroy can release exactly those without
    /// asking the manager again.
    /// </summary>
    private readonly List<PlayerVehicleInput> hooked = new();

    /// <summary>
    /// Does nothing without a truck, before the run has started or once the truck has launched. A
    /// non-null Car implies that the manager exists, which is why instance is read with "!".
    /// </summary>
    public void Nitro()
    {
        var car = Car;
        if (car != null && !car.Launched && C_GameManager.instance!.gameStarted) car.nitro?.UseBoost();
    }

    protected override void Start()
    {
        var m = C_GameManager.instance;
        if (m == null) return;
        foreach (var c in m.allPlayerVehicles)
            if (c.playerInput is { } input) { input.NitroPressed += Nitro; hooked.Add(input); }
    }

    protected override void OnDestroy()
    {
        foreach (var i in hooked) i.NitroPressed -= Nitro;
        hooked.Clear();
    }

    /// <summary>
    /// Looked up on each call and not stored, so a change of playerVehicle is followed.
    /// </summary>
    private static C_CarController? Car => IsAlive(C_GameManager.instance) ? C_GameManager.instance!.playerVehicle : null;
}

/// <summary>The crash-course camera: shakes on hard hits and cranes up for the flight.</summary>
public sealed class BulgeCameraDirector : Behaviour
{
    public FollowCamera? Follow;
    private readonly List<C_CarController> hooked = new();
    /// <summary>
    /// Both handlers are kept in fields because removing one needs the same delegate; an identical
    /// lambda written again would not match.
    /// </summary>
    private Action<float>? hit;
    private Action? launch;
    private float craneTime;

    protected override void Start()
    {
        var m = C_GameManager.instance;
        if (m == null) return;
        // Strength grows by 0.025 per unit of impact and stops at 0.6: an impact of 10 gives 0.25,
        // and 24 or more gives the cap.
        hit = impact => Follow?.Shake(MathF.Min(0.6f, impact * 0.025f), 0.35f);
        // Sets the timer and does not add to it, so a second launch restarts the 2.2 seconds.
        launch = () => craneTime = 2.2f;
        foreach (var c in m.allPlayerVehicles) { c.HardHit += hit; c.Launching += launch; hooked.Add(c); }
    }

    protected override void OnDestroy()
    {
        foreach (var c in hooked) { if (hit != null) c.HardHit -= hit; if (launch != null) c.Launching -= launch; }
        hooked.Clear();
    }

    protected override void Update()
    {
        if (Follow == null) return;
        // The flight: the camera rises and drops back to take in the obstacle field, then settles low behind the truck.
        float target = craneTime > 0f ? 6.5f : 4.4f;
        if (craneTime > 0f) craneTime -= Time.DeltaTime;
        // At 3 units a second the climb from 4.4 to 6.5 takes 0.7 s, which leaves about 1.5 s at
        // the top before the camera sinks again.
        Follow.Height = MathX.MoveTowards(Follow.Height, target, 3f * Time.DeltaTime);
    }
}

/// <summary>The screen's pieces the run's manager does not draw itself: the speed arc, the course title and the finish figures.</summary>
public sealed class BulgeHudView : Behaviour
{
    public Image? SpeedArc;
    public Text? CourseTitle;
    /// <summary>The finish menu's title band: green for a finished course, red for a failed run.</summary>
    public Image? FinishBand;
    public CountUpText? FinishScore, FinishDistance, FinishDestruction, FinishBonus;
    private Action? finished;
    private C_GameManager? manager;
    /// <summary>
    /// Starts outside the arc's range, so the first Update writes the fill even at speed 0.
    /// </summary>
    private float shownArc = -1f;

    protected override void Start()
    {
        manager = C_GameManager.instance;
        if (manager == null) return;
        int l = manager.selectedScene;
        // selectedScene counts from 0: scene 0 reads "COURSE 1 · FOREST" and scene 1 "COURSE 2 ·
        // DESERT". The landscape word comes from odd or even here and not from CourseDef.Desert,
        // so the two must be kept in step.
        if (CourseTitle != null) CourseTitle.Value = "COURSE " + (l + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " · " + (l % 2 == 0 ? "FOREST" : "DESERT");
        // Stores the delegate while subscribing, so OnDestroy removes the same one.
        manager.GameFinished += finished = OnFinished;
    }

    protected override void OnDestroy() { if (manager != null && finished != null) manager.GameFinished -= finished; }

    private void OnFinished()
    {
        var m = manager!;
        if (FinishBand != null) FinishBand.Color = m.gameCompleted ? Ui.Palette.Good : Ui.Palette.Bad;
        Set(FinishScore, m.score);
        // The cast drops the fraction: 87.9 is shown as 87.
        Set(FinishDistance, (int)m.distance);
        Set(FinishDestruction, m.crashScore);
        Set(FinishBonus, m.bonusScore);
    }

    private static void Set(CountUpText? c, int v) { if (c != null) c.target = v; }

    protected override void Update()
    {
        if (manager == null || SpeedArc == null) return;
        // A full gauge is 300 of 360 degrees, reached at speed 260 and held above it; 130 gives
        // 0.5 * 0.833 = 0.417.
        float f = MathX.Clamp01(manager.speed / 260f) * (300f / 360f);
        // Compares with the last value drawn and not the last frame's, so a slow drift adds up and
        // is still shown.
        if (MathF.Abs(f - shownArc) < 0.002f) return;
        shownArc = f;
        SpeedArc.FillAmount = f;
    }
}
