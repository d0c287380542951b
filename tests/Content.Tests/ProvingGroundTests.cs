/*
 * Opens the proving ground scene and measures how its vehicles handle by stepping fixed 1/60 s
 * frames. Tests usually park the AI trucks with QuietAI, let the truck settle, drive it by key or
 * by writing its controls directly, and sample its state between frames. Seconds steps a set time,
 * while Until steps to a condition and returns the time taken. Measured figures go to the test
 * output, so handling changes can be followed even while the limits still pass.
 */
using Crushpit.Content.Scenes;
using Crushpit.Content.Vehicles;
using Crushpit.Kits.Vehicle;
using Xunit.Abstractions;

namespace Crushpit.Content.Tests;

/// <summary>The handling targets, measured in the proving ground itself by stepping frames.</summary>
public class ProvingGroundTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    private static TestEngine Open()
    {
        var e = new TestEngine(registerGameScenes: true);
        e.Runtime.Scenes.LoadNow(ProvingGround.SceneName);
        return e;
    }

    private static VehicleController Player(TestEngine e) => e.Find("Player")!.GetComponent<VehicleController>()!;

    /// <summary>
    /// Rounds to whole frames, so 0.6 s becomes 36 steps.
    /// </summary>
    private static void Seconds(TestEngine e, float s) => e.Step((int)MathF.Round(s / Dt), Dt);

    /// <summary>
    /// Tests the condition before each step, so one that already holds returns 0. A timeout returns
    /// infinity, which fails an upper limit instead of passing as a slow result. The condition runs
    /// once per frame, so callers may also steer or add up values inside it.
    /// </summary>
    private static float Until(TestEngine e, Func<bool> cond, float max)
    {
        for (float t = 0; t < max; t += Dt) { if (cond()) return t; e.Step(1, Dt); }
        return float.PositiveInfinity;
    }

    /// <summary>Parks the AI trucks far away so a measurement is not rammed.</summary>
    private static void QuietAI(TestEngine e)
    {
        // Counts the trucks to space them 10 m apart along X: -120, -110, -100.
        int i = 0;
        foreach (var ai in e.Runtime.FindObjectsOfType<VehicleAI>())
        {
            // Disabled as well as moved, or the AI could drive back into the measurement.
            ai.Enabled = false;
            ai.GetComponent<VehicleController>()!.PlaceAt(new Vector3(-120 + 10 * i++, 0.3f, 130), Quaternion.Identity);
        }
    }

    [Fact]
    public void SceneIsComplete()
    {
        using var e = Open();
        Assert.Equal("Player", Player(e).SceneObject.Tag);
        Assert.Equal(3, e.Runtime.FindObjectsOfType<VehicleAI>().Count);
        Assert.Equal(Player(e).Transform, e.Runtime.FindObjectOfType<FollowCamera>()!.Target);
        Assert.NotNull(e.Runtime.FindObjectOfType<VehicleControls>());
        Assert.NotNull(e.Find("Bowl"));
        // Two seconds let the truck drop onto its suspension; after that it must be practically
        // still, under 0.05 m/s.
        Seconds(e, 2f);
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));
        output.WriteLine($"player at rest after 2 s: {Player(e).Body.Velocity.Length():0.0000} m/s");
        Assert.True(Player(e).Body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void KeyboardDrivesTheTruckToSixtyAndRoundAUTurn()
    {
        using var e = Open();
        QuietAI(e);
        var p = Player(e);
        Seconds(e, 1f);
        var input = e.Runtime.Input;
        input.SetKey(Key.W, true);
        float t60 = Until(e, () => p.Speed >= 60f, 8f);
        output.WriteLine($"0-60 km/h on the default preset: {t60:0.00} s");
        // The lower bound matters too: a truck reaching 60 in under 2.5 s is as wrong as a slow
        // one, and a timeout's infinity falls outside the range.
        Assert.InRange(t60, 2.5f, 4f);
        // Back to 30 and hold a full-lock turn.
        input.SetKey(Key.W, false);
        input.SetKey(Key.S, true);
        Until(e, () => p.Speed <= 30f, 5f);
        input.SetKey(Key.S, false);
        // Yaw wraps, so comparing start and end angles would mislead. Adding up the small signed
        // change of each frame lets the total climb steadily to 180.
        float last = MathX.ToEuler(p.Transform.Rotation).Y, turned = 0f;
        input.SetKey(Key.D, true);
        p.Throttle = 0.4f;
        float tU = Until(e, () =>
        {
            float y = MathX.ToEuler(p.Transform.Rotation).Y;
            turned += MathX.DeltaAngle(last, y); last = y;
            p.Throttle = p.Speed < 30f ? 0.6f : 0.2f;
            return turned >= 180f;
        }, 6f);
        output.WriteLine($"full-lock U-turn at 30 km/h: {tU:0.00} s");
        Assert.True(tU < 3f);
    }

    [Theory]
    [InlineData(VehicleHandling.DefaultPreset)]
    [InlineData(VehicleHandling.DriftPreset)]
    public void HandbrakeAtFiftyStartsADriftHeldRoundTheBowl(int preset)
    {
        using var e = Open();
        QuietAI(e);
        VehicleSettings.SelectPreset(preset);
        var p = Player(e);
        // Player input is switched off because this test writes throttle, steer and handbrake
        // itself.
        p.GetComponent<PlayerVehicleInput>()!.Enabled = false;
        // On the bowl floor, heading round it.
        p.PlaceAt(ProvingGround.BowlCentre + new Vector3(-14, 0.3f, -8), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        Seconds(e, 1f);
        p.Throttle = 1f;
        Until(e, () => p.Speed >= 50f, 6f);
        // Full lock with the handbrake on for 36 frames breaks the tail loose; the loop below then
        // has to keep it sliding.
        p.Handbrake = 1f; p.Steer = 1f;
        Seconds(e, 0.6f);
        p.Handbrake = 0f;
        // Hold it: throttle and a steer that keeps the slide on the circle.
        float slideTime = 0f, maxSlip = 0f;
        for (float t = 0; t < 4f; t += Dt)
        {
            var v = p.Body.Velocity; v.Y = 0;
            var f = p.Transform.Forward; f.Y = 0;
            // Slip is the angle between where the truck moves and where it points, both flattened
            // to the ground. Below 3 m/s it counts as 0, since the direction of a tiny velocity
            // means little.
            float slip = v.Length() > 3f ? MathX.Angle(v, f) : 0f;
            maxSlip = MathF.Max(maxSlip, slip);
            // Adds up all frames above 12 degrees, not one unbroken slide; passing takes more than
            // 1.5 s, about 90 of the 240 frames.
            if (slip > 12f) slideTime += Dt;
            // A driver holding the slide: wheel into the turn while the tail is only a little out, neutral when it is far
            // out, full throttle, and a dab of handbrake if the slide dies; steer inward if drifting wide of the floor.
            var rel = p.Transform.Position - ProvingGround.BowlCentre; rel.Y = 0;
            // A slip of 10 degrees gives full steer, 25 gives 0.45 and 40 gives 0. The distance
            // check after it overrides this, so beyond 24 m from the centre the wheel is at full
            // lock whatever the slip.
            p.Steer = slip > 32f ? 0f : slip > 18f ? 0.45f : 1f;
            if (rel.Length() > 24f) p.Steer = 1f;
            p.Handbrake = slip < 10f && p.Speed > 30f ? 1f : 0f;
            p.Throttle = 1f;
            e.Step(1, Dt);
        }
        var off = p.Transform.Position - ProvingGround.BowlCentre; off.Y = 0;
        output.WriteLine($"preset {preset}: drift held {slideTime:0.0} s of 4 (slip above 12°), peak slip {maxSlip:0}°, ended {off.Length():0} m from the bowl centre, upright {p.Transform.Up.Y:0.00}");
        // An up.y of 0.8 allows a lean of about 37 degrees, which leaves room for the sloping bowl
        // wall.
        Assert.True(p.Transform.Up.Y > 0.8f);
        Assert.True(off.Length() < 33f, "stays in the bowl");
        Assert.True(slideTime > 1.5f, $"held {slideTime}");
    }

    [Fact]
    public void JumpOffTheKickerLandsOnTheWheels()
    {
        using var e = Open();
        QuietAI(e);
        var p = Player(e);
        p.GetComponent<PlayerVehicleInput>()!.Enabled = false;
        // Line up west of the kicker, which rises toward +X.
        p.PlaceAt(new Vector3(-10, 0.3f, -40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Seconds(e, 1f);
        p.Throttle = 1f;
        float airborne = 0f, peak = 0f, minUp = 1f;
        for (float t = 0; t < 8f; t += Dt)
        {
            e.Step(1, Dt);
            if (!p.IsGrounded) airborne += Dt;
            peak = MathF.Max(peak, p.Transform.Position.Y);
            // Nothing in the loop restores the throttle, so once past X = 60 the truck keeps
            // braking to the end of the run.
            if (p.Transform.Position.X > 60f) { p.Throttle = 0f; p.Brake = 1f; }
            // The lowest tilt and the air time are only reported. The check uses the final up.y,
            // so the truck may pitch in flight but must end within about 26 degrees of upright.
            minUp = MathF.Min(minUp, p.Transform.Up.Y);
        }
        output.WriteLine($"kicker jump: {airborne:0.00} s in the air, peak {peak:0.0} m, lowest up.y {minUp:0.00}, speed at take-off region, final up.y {p.Transform.Up.Y:0.00}");
        Assert.True(peak > 3f, $"peak {peak}");
        Assert.True(p.Transform.Up.Y > 0.9f, "on its wheels after landing");
    }

    [Fact]
    public void AITruckCrossesTheBowlAndHitsATargetSixtyMetresAway()
    {
        using var e = Open();
        // Must come before the hunter is spawned, or its AI would be disabled and parked with the
        // others.
        QuietAI(e);
        var target = new SceneObject("Target");
        target.Transform.Position = ProvingGround.BowlCentre + new Vector3(0, 7f, 30f);
        target.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        var hits = target.AddComponent<HitCounter>();
        // With no rotation the truck faces +Z, straight at the target: it starts at Z -31 and the
        // target stands at +30, on opposite sides of the bowl centre.
        var hunter = TruckLooks.Spawn("Hunter", ProvingGround.BowlCentre + new Vector3(0, 6.3f, -31f), Quaternion.Identity, TruckLooks.Goliath);
        hunter.SceneObject.Add(new VehicleAI { Target = target.Transform });
        float t = Until(e, () => hits.Count > 0, 15f);
        output.WriteLine($"AI across the bowl to a target 60 m away: hit after {t:0.00} s");
        Assert.True(t < 15f);
    }

    [Fact]
    public void CSwapsToTheForceDrivenBuggyAndBack()
    {
        using var e = Open();
        QuietAI(e);
        Seconds(e, 1f);
        var input = e.Runtime.Input;
        input.SetKey(Key.C, true);
        e.Step(1, Dt);
        // Released after one frame so that the second press of C further down registers as a new
        // one.
        input.SetKey(Key.C, false);
        var buggy = e.Find("Buggy")!.GetComponent<Crushpit.Game.Driving.carController>()!;
        Assert.True(buggy.Enabled);
        Assert.Equal(buggy.Transform, e.Runtime.FindObjectOfType<FollowCamera>()!.Target);
        input.SetKey(Key.W, true);
        Seconds(e, 2f);
        Assert.True(buggy.carVelocity.Z > 5f, $"buggy at {buggy.carVelocity.Z} m/s");
        // W is still held here, which shows that the same key now reaches only the buggy.
        Assert.True(MathF.Abs(Player(e).Speed) < 2f, "the truck stays put while the buggy has the keys");
        input.SetKey(Key.W, false);
        input.SetKey(Key.C, true);
        e.Step(1, Dt);
        Assert.False(buggy.Enabled);
        Assert.True(Player(e).GetComponent<PlayerVehicleInput>()!.Enabled);
    }

    [Fact]
    public void SameSeedGivesTheSameRun()
    {
        // Each run opens and disposes its own engine, drives 200 frames straight and 200 more with
        // A held. QuietAI is left out on purpose of coverage: the AI trucks' positions are
        // compared too, in the order they are found, to four decimals.
        static string Run()
        {
            using var e = Open();
            var input = e.Runtime.Input;
            input.SetKey(Key.W, true);
            e.Step(200, Dt);
            input.SetKey(Key.A, true);
            e.Step(200, Dt);
            var parts = new List<string>();
            foreach (var v in e.Runtime.FindObjectsOfType<VehicleController>()) parts.Add(v.Transform.Position.ToString("F4", null));
            return string.Join(";", parts);
        }
        Assert.Equal(Run(), Run());
    }

    private sealed class HitCounter : Behaviour
    {
        public int Count;
        /// <summary>
        /// Goes by the name of the collider's root object, so a hit by any part of the hunter
        /// counts and contact with the ground or another truck does not.
        /// </summary>
        protected override void OnCollisionEnter(Collision c) { if (c.Collider.Transform.Root.SceneObject.Name == "Hunter") Count++; }
    }
}
