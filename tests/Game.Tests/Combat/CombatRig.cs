/*
 * Builds small combat scenes in code and supplies fakes that record what the combat code asks of
 * vehicles, HUDs and missions. CombatRig makes the player's side, with the truck, HUD, trigger
 * volumes, coins and solid boxes, and EnemyRig makes enemies with their wreck and blast templates.
 * Objects carry CombatTags, and component references are filled in before the health or contact
 * behaviour is attached. A test then moves bodies or steps the engine and reads the fakes'
 * counters and lists.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Combat;

/// <summary>A vehicle whose speed the test sets and whose inputs it reads.</summary>
public sealed class FakeVehicle : Behaviour, IVehicleControls
{
    public float Speed { get; set; }
    /// <summary>
    /// Steering starts as NaN so that a test can tell "not set yet" from a steering of 0. NaN
    /// equals nothing, so check it with float.IsNaN. Handbrake starts at 0 and gives no such hint.
    /// </summary>
    public float Handbrake, Steering = float.NaN;
    public bool AiDriverEnabled { get; set; } = true;
    public void SetHandbrake(float value) => Handbrake = value;
    public void SetSteering(float value) => Steering = value;
}

/// <summary>A HUD on the "controls" object that records what the combat code asks of it.</summary>
public sealed class FakeHud : Behaviour, ICoinHud, IDriftTutorialHud, IFailHud, ISuccessHud
{
    /// <summary>
    /// Holds one entry per call, so tests can check the number of bursts as well as their sum:
    /// bursts of 5 and 10 give a CoinsPaid of 15.
    /// </summary>
    public readonly List<int> CoinBursts = new();
    public int FailCalls, SuccessCalls;
    /// <summary>
    /// Keeps the whole history in call order, with starts and stops both recorded.
    /// </summary>
    public readonly List<(string Button, bool Running)> Hints = new();
    /// <summary>
    /// Null until CombatRig.Hud fills them in; a missing fail or pause panel counts as not showing.
    /// </summary>
    public SceneObject? Box, Right, Left, Fail, Pause;

    public int CoinsPaid => CoinBursts.Sum();
    public void EnableCoinParticles(int count) => CoinBursts.Add(count);
    public void FailPannels() => FailCalls++;
    public void SuccessPannel() => SuccessCalls++;

    public SceneObject? InstructionBox => Box;
    public SceneObject? RightButton => Right;
    public SceneObject? LeftButton => Left;
    public bool FailPanelShowing => Fail != null && Fail.ActiveSelf;
    public bool PausePanelShowing => Pause != null && Pause.ActiveSelf;
    public void SetSteerHint(SceneObject button, bool running) => Hints.Add((button.Name, running));
}

/// <summary>Builds the small scenes the combat tests drive: a truck, volumes, props and a HUD.</summary>
public static class CombatRig
{
    public const float Dt = 0.02f;

    public static void Mode(int mode) => Prefs.SetInt(Keys.SelectMode, mode);

    /// <summary>
    /// The instruction box and both panels start inactive, so FailPanelShowing and
    /// PausePanelShowing answer false until something activates them.
    /// </summary>
    public static FakeHud Hud()
    {
        var o = new SceneObject("Controls") { Tag = CombatTags.Controls };
        o.AddComponent<Canvas>();
        var hud = o.AddComponent<FakeHud>();
        hud.Box = new SceneObject("InstructionBox", o.Transform);
        new SceneObject("Text", hud.Box.Transform).AddComponent<Text>();
        hud.Box.SetActive(false);
        hud.Right = Button("right", o);
        hud.Left = Button("left", o);
        hud.Fail = new SceneObject("FailPanel", o.Transform);
        hud.Fail.SetActive(false);
        hud.Pause = new SceneObject("PausePanel", o.Transform);
        hud.Pause.SetActive(false);
        return hud;
    }

    private static SceneObject Button(string name, SceneObject parent)
    {
        var b = new SceneObject(name, parent.Transform);
        b.AddComponent<UiRect>();
        // Only the exact name "right" gets the right key; any other name gets the left one, so a
        // third button would need its own case.
        b.AddComponent<Button>().HoldKey = name == "right" ? Key.Right : Key.Left;
        return b;
    }

    /// <summary>A player truck floating at <paramref name="at"/> (no gravity) with a contact hub and a side camera.</summary>
    public static (CarDetector Hub, FakeVehicle Vehicle, Rigidbody Body) Truck(Vector3 at)
    {
        var o = new SceneObject("PlayerTruck") { Tag = CombatTags.Player };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
        var rb = o.Add(new Rigidbody { Mass = 1500f, UseGravity = false });
        var vehicle = o.AddComponent<FakeVehicle>();
        var cam = new SceneObject("SideCam", o.Transform);
        cam.AddComponent<Camera>();
        cam.SetActive(false);
        // Attached last, so the collider, body and vehicle are already on the truck when the hub
        // joins it. The speed text is an object of its own and not a child of the truck.
        var hub = o.Add(new CarDetector
        {
            SideCam = cam,
            coinFx = Sound(o, "coin"),
            hitFx = Sound(o, "hit"),
            BigImapactFx = Sound(o, "impact"),
            SpeedTxt = new SceneObject("Speed").AddComponent<Text>(),
        });
        return (hub, vehicle, rb);
    }

    private static AudioSource Sound(SceneObject owner, string clip)
    {
        var s = new SceneObject(clip + "Fx", owner.Transform).AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip);
        return s;
    }

    /// <summary>
    /// A trigger, so bodies pass through it. Without a size it is a cube of 3 units, and without a
    /// name it is called after its tag.
    /// </summary>
    public static SceneObject Volume(string tag, Vector3 at, Vector3? size = null, string name = "")
    {
        var o = new SceneObject(name == "" ? tag : name) { Tag = tag };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = size ?? new Vector3(3, 3, 3), IsTrigger = true });
        return o;
    }

    /// <summary>
    /// The children are part of the setup: Visual comes first and is active, Pickup comes second
    /// and is hidden.
    /// </summary>
    public static SceneObject Coin(Vector3 at, string name = "coin")
    {
        var c = Volume(CombatTags.Coin, at, new Vector3(1, 1, 1), name);
        new SceneObject("Visual", c.Transform);
        new SceneObject("Pickup", c.Transform).SetActive(false);
        return c;
    }

    /// <summary>A solid box the truck can hit, with a mesh so it can burst.</summary>
    public static SceneObject Solid(string tag, Vector3 at, Vector3 size, string name = "")
    {
        var o = new SceneObject(name == "" ? tag : name) { Tag = tag };
        o.Transform.Position = at;
        // The collider and the mesh share one size, so what the truck hits matches what is drawn.
        o.Add(new BoxCollider { Size = size });
        o.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, size), Material = new Material { Color = new Color(0.8f, 0.5f, 0.2f) } });
        return o;
    }

    /// <summary>Moves a body to a point at once (a teleport, as a respawn would).</summary>
    public static void Put(Rigidbody rb, Vector3 at)
    {
        rb.Transform.Position = at;
        // Without this the body would carry its old speed on from the new place. Only the linear
        // velocity is cleared.
        rb.Velocity = Vector3.Zero;
    }
}

/// <summary>A mission HUD and controller pair that records the wrecks it is told of.</summary>
public sealed class FakeMission : Behaviour, IMissionHud, IMissionController
{
    public int opponent { get; set; }
    public int Total_opponent { get; set; } = 2;
    public int count { get; set; }
    /// <summary>
    /// The property below reads this field on each call, so a test can swap in another array at any
    /// time.
    /// </summary>
    public int[] Totals = { 2, 3 };
    public IReadOnlyList<int> totalenemy_Durby => Totals;
    public SceneObject? PlayerVehicle { get; set; }
    public SceneObject? Particles_Blast { get; set; }
    public List<SceneObject> EmojiList = new();
    public IReadOnlyList<SceneObject> Emoji => EmojiList;
    public int Successes;
    /// <summary>
    /// Only counts. It does not compare with Total_opponent or call LastSuccess, so a recorded
    /// success comes from the code under test.
    /// </summary>
    public void UpdateEnemyCount() => opponent++;
    public void LastSuccess() => Successes++;
}

public static class EnemyRig
{
    /// <summary>An enemy truck with the given health member, its effects and a wheel that can break off.</summary>
    public static T Enemy<T>(Vector3 at, string name = "Enemy") where T : EnemyHealthBase, new()
    {
        var o = new SceneObject(name) { Tag = CombatTags.Enemy };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
        o.Add(new Rigidbody { Mass = 1200f, UseGravity = false });
        o.AddComponent<FakeVehicle>();
        var wheel = new SceneObject("Wheel", o.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, -0.5f, 1.5f);
        // With the collider off and the body kinematic, the wheel neither collides nor falls until
        // something releases it.
        wheel.Add(new SphereCollider { Radius = 0.4f, Enabled = false });
        wheel.Add(new Rigidbody { IsKinematic = true });
        var h = new T { DumyTireBounce = wheel, DumyCar = Template("Wreck"), Particles_Effect = Template("Blast Effect") };
        // Only burning enemies have smoke and flame, so other health types skip this.
        if (h is BurningEnemyHealthBase d)
        {
            d.SmokeParticle = Hidden("Smoke", o);
            d.FlameParticle = Hidden("Flame", o);
        }
        // Attached after its fields are set and the other components are in place, so it finds
        // them from its first callback on.
        return o.Add(h);
    }

    /// <summary>
    /// The part inside stays active under an inactive root. An activated copy of "Wreck" therefore
    /// adds one to CountNamed for "Wreck Part", while the template itself adds nothing.
    /// </summary>
    public static SceneObject Template(string name)
    {
        var t = new SceneObject(name + " Template");
        new SceneObject(name + " Part", t.Transform);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Starts inactive, so a test can tell from its active state whether the effect was switched
    /// on.
    /// </summary>
    private static SceneObject Hidden(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent.Transform);
        o.SetActive(false);
        return o;
    }

    public static int CountNamed(TestEngine e, string name)
    {
        int n = 0;
        // An object under an inactive parent is not counted, even if its own flag is on.
        e.Runtime.Walk(o => { if (o.Name == name && o.ActiveInHierarchy) n++; });
        return n;
    }
}
