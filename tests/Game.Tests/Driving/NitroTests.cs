/*
 * Runs the two nitro components on a physics truck and checks the tank, the top speed, the push
 * and the optional flames, waves and sound. The nested Rig builds the ground, the truck and a
 * NosBoost_Long, and the last test adds a NosBoost to the same truck. Time is counted in steps of
 * 0.02 s, so 50 steps make one second, and most checks depend on how many steps have passed since
 * the boost was pressed.
 */
using Crushpit.Game.Driving;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Tests.Driving;

public class NitroTests
{
    private const float Dt = 0.02f; // one physics step per frame

    private sealed class Rig : IDisposable
    {
        public readonly TestEngine E = new();
        public readonly VehicleController Truck;
        public readonly NosBoost_Long Nos;
        public readonly SceneObject Flames, Waves;
        public readonly AudioSource Audio;

        /// <summary>
        /// With effects off, the group and audio fields stay null, which the boost must tolerate.
        /// The flames get two children because the tests look at the children's active state, not
        /// the group's. The 30 steps (0.6 s) let the truck settle before a test begins.
        /// </summary>
        public Rig(bool effects = true)
        {
            var g = new SceneObject("Ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.Add(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
            Truck = VehicleBuilder.Build("Truck", new Vector3(0, 0.3f, 0), Quaternion.Identity);
            Flames = new SceneObject("Flames", Truck.Transform);
            new SceneObject("FlameL", Flames.Transform); new SceneObject("FlameR", Flames.Transform);
            Waves = new SceneObject("Waves", Truck.Transform);
            Audio = Truck.SceneObject.Add(new AudioSource());
            Nos = Truck.SceneObject.Add(new NosBoost_Long
            {
                nitroGroup = effects ? Flames : null, wavesGroup = effects ? Waves : null,
                nitroAudioSource = effects ? Audio : null, nitroSound = new AudioClip("nitro"),
            });
            E.Step(30, Dt);
        }

        public void Steps(int n) => E.Step(n, Dt);
        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// The truck gets a second of throttle first, since the boost does not work at a standstill.
    /// The tank drains by 0.25 per second, so 10 + 140 steps (3 s) leave 1 - 0.75 = 0.25. The
    /// refill then adds 5 × 0.1, giving about 0.75.
    /// </summary>
    [Fact]
    public void BoostDrainsThreeQuartersOfTheTankAndThenRefills()
    {
        using var r = new Rig();
        Assert.True(r.Audio.Loop);
        Assert.False(r.Waves.ActiveSelf);
        Assert.False(r.Flames.Transform.GetChild(0).SceneObject.ActiveSelf);
        float top = r.Truck.TopSpeed;
        r.Truck.Throttle = 1f;
        r.Steps(50);
        r.Nos.UseBoost();
        r.Steps(10);
        Assert.Equal(top + 25f, r.Truck.TopSpeed);
        Assert.True(r.Waves.ActiveSelf && r.Flames.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(r.Audio.IsPlaying && r.Audio.Pitch > 1f);
        r.Nos.UseBoost(); // a second press does not extend the boost
        r.Steps(140); // 3 s after the first press
        Assert.InRange(r.Nos.nitroCapacity, 0.24f, 0.26f);
        r.Steps(2);
        Assert.False(r.Nos.usingNitro);
        Assert.Equal(top, r.Truck.TopSpeed);
        Assert.False(r.Truck.IsControllable); // blocked for 0.1 s once
        // The block of 0.1 s is 5 steps, so 6 more are enough to see control come back.
        r.Steps(6);
        Assert.True(r.Truck.IsControllable);
        Assert.False(r.Waves.ActiveSelf);
        r.Steps(250); // 5 s of refilling at 0.1 per second
        Assert.InRange(r.Nos.nitroCapacity, 0.73f, 0.77f);
        Assert.True(r.Truck.IsControllable);
    }

    /// <summary>
    /// Shows that an empty tank and the end of the arming are separate moments. From 0.1 the tank
    /// is dry after 20 steps, yet at 90 steps (1.8 s) it is still at zero. Only after the 3 s
    /// arming, seen here at 160 steps (3.2 s), does it fill again.
    /// </summary>
    [Fact]
    public void NearlyEmptyTankStopsPushingButRefillsOnlyAfterTheArming()
    {
        using var r = new Rig();
        r.Truck.Throttle = 1f;
        r.Steps(50);
        r.Nos.nitroCapacity = 0.1f;
        r.Nos.UseBoost();
        r.Steps(30); // 0.6 s: the tank lasts 0.4 s
        Assert.Equal(0f, r.Nos.nitroCapacity);
        Assert.False(r.Nos.Boosting);
        r.Steps(60);
        Assert.Equal(0f, r.Nos.nitroCapacity);
        r.Steps(70);
        Assert.True(r.Nos.nitroCapacity > 0f);
    }

    /// <summary>
    /// At a standstill the press uses no fuel and leaves the top speed alone, but usingNitro still
    /// clears after about 3 s: it is checked at 100 + 60 steps.
    /// </summary>
    [Fact]
    public void StandingTruckDoesNotBoostButTheArmingRunsOut_WorksWithoutEffects()
    {
        using var r = new Rig(effects: false);
        float top = r.Truck.TopSpeed;
        r.Nos.UseBoost();
        r.Steps(100);
        Assert.Equal(1f, r.Nos.nitroCapacity);
        Assert.Equal(top, r.Truck.TopSpeed);
        r.Steps(60);
        Assert.False(r.Nos.usingNitro);
        // Moving, with no sound or effects set, it still pushes and lifts the top speed.
        r.Truck.Throttle = 1f;
        r.Steps(100);
        float before = r.Truck.Speed;
        r.Nos.UseBoost();
        r.Steps(25);
        Assert.Equal(top + 25f, r.Truck.TopSpeed);
        Assert.True(r.Truck.Speed > before + 5f);
    }

    /// <summary>
    /// No step runs between UseNitro and the checks, so the 5 of extra speed and the higher limit
    /// must be applied inside the call itself, even on a standing truck. StopNitro raises the drag
    /// to 1 at once and it falls back to 0.1 later, checked after 55 steps (1.1 s).
    /// </summary>
    [Fact]
    public void SimpleNitroKicksAndStopRestoresTheLimit()
    {
        using var r = new Rig();
        var simple = r.Truck.SceneObject.Add(new NosBoost { nitroAudioSource = r.Audio, nitroSound = new AudioClip("nitro"), nitroGroup = r.Flames, wavesGroup = r.Waves });
        r.Steps(1);
        float top = r.Truck.TopSpeed;
        float v0 = r.Truck.Body.Velocity.Z;
        simple.UseNitro();
        Assert.Equal(v0 + 5f, r.Truck.Body.Velocity.Z, 2);
        Assert.Equal(top + 25f, r.Truck.TopSpeed);
        simple.StopNitro();
        Assert.Equal(1f, r.Truck.Body.Drag);
        Assert.Equal(top, r.Truck.TopSpeed);
        r.Steps(55);
        Assert.Equal(0.1f, r.Truck.Body.Drag);
    }
}
