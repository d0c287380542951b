/*
 * Tests scene dressing: sky choice, self-hiding effects, life-event hooks, random ranges and the
 * helper that lays out a truck's wheels. The tests build their objects on TestEngine, and most
 * then step a few long frames and check what was switched on or off. The sky test runs several
 * switchers in one engine because the choice passes between them through the saved "sky" value.
 * The range and layout tests call their helpers directly and need no frames.
 */
using Crushpit.Game.Dressing;
using Crushpit.Game.Driving;

namespace Crushpit.Game.Tests.Dressing;

/// <summary>Skies that alternate, effects that hide themselves, life-event hooks, ranges and the truck layout helper.</summary>
public class DressingTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight steps add up to exactly one second and
    /// the limits can be tested to the frame.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// Builds a switcher with two environments and its own set of lights. The floodlights are in
    /// the enable list of one and the disable list of the other, so their state shows which entry
    /// was applied. randomEnv is the scene's own choice.
    /// </summary>
    private static (SkyboxSwitcher Switcher, SceneObject Sun1, SceneObject Sun2, SceneObject NightOnly) Skies(int randomEnv = 1)
    {
        var sun1 = new SceneObject("Sun1");
        sun1.Add(new Light());
        var sun2 = new SceneObject("Sun2");
        sun2.Add(new Light());
        // Turned away from the default direction so that the sun direction check can tell this
        // light from the first.
        sun2.Transform.LookAt(new Vector3(1, -1, 0));
        var nightOnly = new SceneObject("Floodlights");
        var sw = new SceneObject("Skies").Add(new SkyboxSwitcher
        {
            randomEnv = randomEnv,
            skyboxs =
            {
                new GameplaySkybox { environment = 1, Sky = new SkyLook { Name = "night", Night = true }, Light = sun1, objectsToEnable = { nightOnly } },
                new GameplaySkybox { environment = 2, Sky = new SkyLook { Name = "dusk", Night = false }, Light = sun2, objectsToDisable = { nightOnly } },
            },
        });
        return (sw, sun1, sun2, nightOnly);
    }

    [Fact]
    public void ConsecutiveGameplayScenesAlternateSkiesAndAnOddStoredValueKeepsTheScenesOwn()
    {
        using var e = new TestEngine();
        var (_, sun1, sun2, night) = Skies();
        e.Step(1, Dt);
        Assert.True(e.Scene.Render.Night);
        Assert.Equal((true, false, true), (sun1.ActiveSelf, sun2.ActiveSelf, night.ActiveSelf));
        // The switcher used environment 1 and left 2 for the next scene.
        Assert.Equal(2, e.Runtime.Prefs.GetInt("sky", 0));

        // This switcher is also built with environment 1 as its own, so getting dusk proves that
        // the saved 2 takes precedence; it then saves 1.
        var (_, s1b, s2b, nightB) = Skies();
        e.Step(1, Dt);
        Assert.False(e.Scene.Render.Night);
        Assert.Equal((false, true, false), (s1b.ActiveSelf, s2b.ActiveSelf, nightB.ActiveSelf));
        Assert.Equal(sun2WithFacing(s2b), e.Scene.Render.SunDirection);
        Assert.Equal(1, e.Runtime.Prefs.GetInt("sky", 0));

        // No environment has the number 3, so the scene's own 2 is used, and the saved value is
        // left as it was instead of being moved on.
        e.Runtime.Prefs.SetInt("sky", 3);
        var (_, s1c, s2c, _) = Skies(randomEnv: 2);
        e.Step(1, Dt);
        Assert.Equal((false, true), (s1c.ActiveSelf, s2c.ActiveSelf));
        Assert.Equal(3, e.Runtime.Prefs.GetInt("sky", 0));

        static Vector3 sun2WithFacing(SceneObject s) => s.Transform.Forward;
    }

    [Fact]
    public void AnEffectHidesItselfASecondAfterEachShowing()
    {
        using var e = new TestEngine();
        var fx = new SceneObject("Sparks");
        fx.Add(new particlesDisablescript());
        e.Step(7, Dt); // 0.875 s
        Assert.True(fx.ActiveSelf);
        e.Step(1, Dt);
        Assert.False(fx.ActiveSelf);
        e.Step(8, Dt); // shown again at 2 s
        // The second showing must get a full second again: visible after seven steps, hidden after
        // the eighth.
        fx.SetActive(true);
        e.Step(7, Dt);
        Assert.True(fx.ActiveSelf);
        e.Step(1, Dt);
        Assert.False(fx.ActiveSelf);
    }

    /// <summary>
    /// Records which hook ran. The bindings look these methods up by name, so they stay public even
    /// though nothing calls them directly.
    /// </summary>
    public sealed class Journal : Behaviour
    {
        public readonly List<string> Lines = new();
        public void Started() => Lines.Add("start");
        public void Enabled_() => Lines.Add("enable");
        public void Disabled() => Lines.Add("disable");
        public void Destroyed() => Lines.Add("destroy");
    }

    [Fact]
    public void LifeEventHooksRunInTheOrderTheEventsHappen()
    {
        using var e = new TestEngine();
        // The journal sits on an object of its own, so it can still be read after the hooked
        // object is destroyed.
        var log = new SceneObject("Log").Add(new Journal());
        var o = new SceneObject("Hooked");
        // Inactive while the handler is added, so the enable event comes from the SetActive call
        // below.
        o.SetActive(false);
        o.Add(new Enable_Disable_Handler
        {
            start = { new Binding(log, nameof(Journal.Started)) },
            onEnable = { new Binding(log, nameof(Journal.Enabled_)) },
            onDisable = { new Binding(log, nameof(Journal.Disabled)) },
            onDestroy = { new Binding(log, nameof(Journal.Destroyed)) },
        });
        o.SetActive(true);
        e.Step(1, Dt);
        o.SetActive(false);
        // The object is already inactive here, so destroying it must not add a second disable
        // entry.
        EngineObject.Destroy(o);
        e.Step(1, Dt);
        Assert.Equal(new[] { "enable", "start", "disable", "destroy" }, log.Lines);
    }

    [Fact]
    public void RangesDrawInsideTheirBounds()
    {
        using var e = new TestEngine(seed: 3);
        var seen = new HashSet<int>();
        // The upper bound is excluded: 0 to 2 yields 0 and 1. A thousand draws make it practically
        // certain that both turn up, and the fixed seed keeps the run repeatable.
        for (int i = 0; i < 1000; i++) seen.Add(new IntRange(0, 2).Random(e.Runtime.Random));
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
        Assert.Equal(1f, new FloatRange(1f, 1f).Random(e.Runtime.Random));
        Assert.Equal(5f, MathfExtension.Distance(-2f, 3f));
        // The arguments are pairs of lowest and highest per axis, so y lies between 5 and 6.
        var v = new Vector3Range(0, 1, 5, 6, -2, -1).Random(e.Runtime.Random);
        Assert.InRange(v.Y, 5f, 6f);
    }

    /// <summary>
    /// Without a ray point the length is 0.94; a point 0.3 above the truck's origin adds its
    /// height, 0.94 + 0.3 = 1.24.
    /// </summary>
    [Theory]
    [InlineData(null, 0.94f)]
    [InlineData(0.3f, 1.24f)]
    public void TheTruckLayoutPlacesTheWheelsAndWorksOutTheGroundRay(float? rayPointHeight, float rayLength)
    {
        using var e = new TestEngine();
        var truck = new SceneObject("Truck");
        var body = truck.Add(new Rigidbody());
        var car = truck.Add(new carController());
        var wheels = new SceneObject("Wheels", truck.Transform);
        Transform Wheel(string n)
        {
            var w = new SceneObject(n, wheels.Transform);
            // The radius starts at 0.8 so that the 0.34 checked below can only have come from the
            // layout helper.
            w.Add(new SphereCollider { Radius = 0.8f });
            w.Add(new SuspensionJoint { ConnectedBody = body });
            return w.Transform;
        }
        var refs = new References { wheels = wheels.Transform, wheelFL = Wheel("FL"), wheelFR = Wheel("FR"), wheelRL = Wheel("RL"), wheelRR = Wheel("RR") };
        if (rayPointHeight is float h)
        {
            refs.GroundRayPt = new SceneObject("Ray", truck.Transform).Transform;
            refs.GroundRayPt.LocalPosition = new Vector3(0, h, 0);
        }
        new VehicleEditor().Apply(refs, car);
        Assert.Equal(rayLength, car.maxRayLength, 5);
        Assert.Equal(-0.5f, wheels.Transform.LocalPosition.Y);
        // Front left and rear right are opposite corners, so together they check the sign of both
        // the side and the length offset.
        Assert.Equal(new Vector3(-1, 0, 1.5f), refs.wheelFL.LocalPosition);
        Assert.Equal(new Vector3(1, 0, -1.5f), refs.wheelRR.LocalPosition);
        Assert.Equal(0.34f, refs.wheelRL.SceneObject.GetComponent<SphereCollider>()!.Radius);
        var j = refs.wheelFR.SceneObject.GetComponent<SuspensionJoint>()!;
        Assert.Equal((10000f, 100f), (j.Spring, j.Damper));
    }
}
