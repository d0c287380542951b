/*
 * Drives the player's truck into tagged volumes on a stepped engine and checks what CarDetector,
 * the contact hub, does about coins, fire rings, camera triggers, glass and parking. A contact
 * test sets the mode and a fake HUD, builds the truck at Far, places volumes, steps so the start
 * state settles, then moves the body with Put and steps again for the contact to register. The
 * mode has to be set before the contact, because the payout depends on it. Time.TimeScale is
 * shared with the camera show, so tests of the show count both frames and slowed game time.
 */
using Crushpit.Game.Combat;
using static Crushpit.Game.Tests.Combat.CombatRig;

namespace Crushpit.Game.Tests.Combat;

public class ContactHubTests
{
    /// <summary>
    /// Lies 60 m out along z, clear of volumes at the origin or at x = 20, so moving the truck here
    /// counts as leaving them.
    /// </summary>
    private static readonly Vector3 Far = new(0, 0, 60);

    [Theory]
    [InlineData(ModeIds.Derby, 5)]
    [InlineData(ModeIds.Bulge, 0)]
    [InlineData(ModeIds.Free, 5)]
    [InlineData(ModeIds.Mission, 5)]
    [InlineData(ModeIds.Drift, 0)]
    public void CoinPaysOnceThroughTheModesHudAndIsRemovedByItsOwnTimer(int mode, int paid)
    {
        using var e = new TestEngine();
        Mode(mode);
        var hud = Hud();
        var (hub, _, rb) = Truck(Far);
        var first = Coin(new Vector3(0, 0, 0), "first");
        var second = Coin(new Vector3(20, 0, 0), "second");
        // Runs with the truck still outside, so the Put that follows is a fresh entry and not an
        // overlap from the start.
        e.Step(2, Dt);

        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.Equal(paid, hud.CoinsPaid);
        // The pick-up swaps child 0 for child 1 while the coin object itself lives on until its
        // timer ends.
        Assert.False(first.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(first.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(hub.coinFx!.IsPlaying);

        // Out and back in: a picked coin's trigger is dead, so it pays nothing more.
        Put(rb, Far); e.Step(2, Dt);
        Put(rb, Vector3.Zero); e.Step(2, Dt);
        Assert.Equal(paid, hud.CoinsPaid);

        // A second coin 0.5 s later; each goes 1.5 s after its own pick-up.
        e.Step(19, Dt);
        Put(rb, new Vector3(20, 0, 0));
        e.Step(2, Dt);
        Assert.Equal(2 * paid, hud.CoinsPaid);
        // The first coin is now 77 frames old, 1.54 s, and gone; the second is 52 frames old, 1.04
        // s, and still there. The next 25 frames bring the second to 1.54 s as well.
        e.Step(50, Dt);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(second));
        e.Step(25, Dt);
        Assert.False(EngineObject.IsAlive(second));
    }

    /// <summary>
    /// Derby pays 5 for a ring, Free and Mission pay 50, and Bulge and Drift pay nothing, though
    /// the pass arms and disarms the same way in all five.
    /// </summary>
    [Theory]
    [InlineData(ModeIds.Derby, 5)]
    [InlineData(ModeIds.Free, 50)]
    [InlineData(ModeIds.Mission, 50)]
    [InlineData(ModeIds.Bulge, 0)]
    [InlineData(ModeIds.Drift, 0)]
    public void SlowPassThroughFireRingArmsWithoutShowAndPaysOnLeaving(int mode, int paid)
    {
        using var e = new TestEngine();
        Mode(mode);
        var hud = Hud();
        var (hub, vehicle, rb) = Truck(Far);
        Volume(CombatTags.FireRingTrigger, Vector3.Zero).AddComponent<CameraTriggerScript>();
        e.Step(2, Dt);

        vehicle.Speed = 1f; // exactly 1 m/s is not above it
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.True(hub.FireRingPass);
        Assert.False(hub.SideCam!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // Leaving the volume is what completes the pass: the flag drops and the mode's amount is
        // paid.
        Put(rb, Far);
        e.Step(2, Dt);
        Assert.False(hub.FireRingPass);
        Assert.Equal(paid, hud.CoinsPaid);
    }

    /// <summary>
    /// A volume that is switched off must drop the pass without paying. Two rings are visited and
    /// the total is 50, not 100, so the interrupted one earned nothing and the next still works.
    /// </summary>
    [Fact]
    public void ARingSwitchedOffWithTheTruckInsideDoesNotLeaveThePassArmed()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var hud = Hud();
        var (hub, _, rb) = Truck(Far);
        var first = Volume(CombatTags.FireRingTrigger, Vector3.Zero, name: "First");
        Volume(CombatTags.FireRingTrigger, new Vector3(20, 0, 0), name: "Second");
        e.Step(2, Dt);
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.True(hub.FireRingPass);
        first.SetActive(false);
        e.Step(2, Dt);
        Assert.False(hub.FireRingPass);

        Put(rb, new Vector3(20, 0, 0)); e.Step(2, Dt);
        Put(rb, Far); e.Step(2, Dt);
        Assert.Equal(50, hud.CoinsPaid);
    }

    /// <summary>
    /// The truck starts inside the trigger, which reaches to z = -1.5, and is driven at 10 m/s
    /// towards the solid ring, whose near face is at z = -5.5.
    /// </summary>
    [Fact]
    public void HittingTheRingItselfDisarmsAndLeavingThenPaysNothing()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var hud = Hud();
        var (hub, _, rb) = Truck(Far);
        Volume(CombatTags.FireRingTrigger, Vector3.Zero, new Vector3(6, 6, 3));
        Solid(CombatTags.FireRingCollider, new Vector3(0, 0, -6), new Vector3(8, 8, 1));
        e.Step(2, Dt);
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.True(hub.FireRingPass);

        rb.Velocity = new Vector3(0, 0, -10);
        // The wait ends on a disarm of either kind, so the hit effect, the vibration and the zero
        // payout below are what tell a collision from an ordinary exit.
        e.StepUntil(() => !hub.FireRingPass, 60, Dt);
        Assert.False(hub.FireRingPass);
        Assert.True(hub.hitFx!.IsPlaying);
        Assert.True(e.Platform.VibrateCount > 0);
        Put(rb, Far);
        e.Step(3, Dt);
        Assert.Equal(0, hud.CoinsPaid);
    }

    [Fact]
    public void FastRingPassPlaysTheShowThenTimeComesBackToNormal()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        Hud();
        var flame = new SceneObject("Flame");
        var fireSound = new SceneObject(CombatTags.FireSoundName).AddComponent<AudioSource>();
        fireSound.Clip = new AudioClip("fire");
        var (hub, vehicle, rb) = Truck(Far);
        // With one position and one rotation in the lists the random pick has a single outcome,
        // which lets the test compare SideCamPos exactly.
        var ring = Volume(CombatTags.FireRingTrigger, Vector3.Zero).Add(new CameraTriggerScript
        {
            Duration = 0.6f,
            RandomPos = { new Vector3(3, 2, 1) },
            RandomRot = { new Vector3(0, 90, 0) },
            FireParticles = { flame },
        });
        e.Step(2, Dt);

        vehicle.Speed = 12f;
        Put(rb, Vector3.Zero);
        e.Step(1, Dt);
        Assert.True(hub.FireRingPass);
        Assert.Equal(0.6f, hub.CamRot_Time);
        Assert.Equal(new Vector3(3, 2, 1), hub.SideCamPos);
        Assert.True(hub.SideCam!.ActiveSelf);
        Assert.True(hub.BigImapactFx!.IsPlaying);
        Assert.True(fireSound.IsPlaying);

        // The ramp takes the game to 0.15 within 0.05 s of game time.
        e.Step(30, Dt);
        Assert.Equal(CarDetector.ShowTimeScale, Time.TimeScale, 4);
        Assert.True(flame.Transform.LocalScale.X > 1.5f);
        var partWay = hub.SideCam.Transform.LocalPosition;
        // The target offset is about 3.74 m long, so a projection between 0.2 and 3.7 means the
        // camera has left the start but not yet arrived.
        Assert.InRange(Vector3.Dot(partWay, Vector3.Normalize(new Vector3(3, 2, 1))), 0.2f, 3.7f);

        // 0.6 s of game time at 0.15 is 4 s of frames; then the show ends and time is back to 1 soon after.
        Assert.True(e.StepUntil(() => !hub.SideCam.ActiveSelf, 400, Dt));
        Assert.Equal(Vector3.Zero, hub.SideCam.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, hub.SideCam.Transform.LocalRotation);
        e.Step(3, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(ring.GetComponent<CameraTriggerScript>() != null);
        // The pass disarms itself 5 s after it started even though the truck never left.
        e.Step(260, Dt);
        Assert.False(hub.FireRingPass);
        Assert.Equal(1f, flame.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The limit is exclusive: exactly 20 gives no show, 20.5 does.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(20.5f, true)]
    public void CamTriggerPlaysTheShowOnlyAbove20MetresPerSecond(float speed, bool show)
    {
        using var e = new TestEngine();
        Hud();
        var (hub, vehicle, rb) = Truck(Far);
        // The volume has no CameraTriggerScript to supply a duration, so the hub's own value is
        // set by hand.
        hub.CamRot_Time = 0.5f;
        Volume(CombatTags.CamTrigger, Vector3.Zero);
        e.Step(2, Dt);
        vehicle.Speed = speed;
        Put(rb, Vector3.Zero);
        e.Step(12, Dt);
        Assert.Equal(show, hub.SideCam!.ActiveSelf);
        Assert.Equal(show ? CarDetector.ShowTimeScale : 1f, Time.TimeScale, 4);
    }

    [Fact]
    public void ARampNeverUndoesAPause()
    {
        using var e = new TestEngine();
        var (hub, _, _) = Truck(Far);
        e.Step(1, Dt);
        hub.CamRot_Time = 1f;
        hub.AnimateCam();
        e.Step(1, Dt);
        // One frame into the ramp the scale is forced to 0. If the ramp went on writing its value,
        // the 30 frames that follow would bring the game out of the pause; the camera stays on
        // because game time stands still.
        Time.TimeScale = 0f; // the pause panel opens mid-ramp
        e.Step(30, Dt);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hub.SideCam!.ActiveSelf);
    }

    /// <summary>
    /// Truncation goes towards zero and comes before the doubling: 37.9 becomes 37 and shows 74,
    /// -3.7 becomes -3 and shows -6, and -0.5 shows a plain 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(37.9f, "74")]
    [InlineData(-0.5f, "0")]
    [InlineData(-3.7f, "-6")]
    [InlineData(0f, "0")]
    public void SpeedReadoutIsTwiceTheTruncatedPackageSpeed(float speed, string shown)
    {
        Assert.Equal(shown, CarDetector.SpeedText(speed));
    }

    [Fact]
    public void GlassIsDestroyedWithSoundAndVibration()
    {
        using var e = new TestEngine();
        var hud = Hud();
        var (hub, _, rb) = Truck(Far);
        var glass = Volume(CombatTags.Glass, Vector3.Zero);
        e.Step(2, Dt);
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.False(EngineObject.IsAlive(glass));
        Assert.True(hub.hitFx!.IsPlaying);
        // Exactly one vibration: staying in place for a second frame must not repeat the effect.
        Assert.Equal(1, e.Platform.VibrateCount);
        Assert.Equal(0, hud.CoinsPaid);
    }

    [Fact]
    public void LastKillShowPicksOneOfTheDefaultPosesAndEndsAfterOneSecond()
    {
        using var e = new TestEngine();
        var (hub, _, _) = Truck(Far);
        e.Step(1, Dt);
        hub.AnimateCamLastKill();
        Assert.Contains(hub.randomSelectedPos, hub.RandomPos);
        // Equal indexes show that the position and the rotation come from the same entry, so a
        // pose is not mixed from two.
        Assert.Equal(hub.RandomPos.IndexOf(hub.randomSelectedPos), hub.RandomRot.IndexOf(hub.randomSelectedRot));
        Assert.True(hub.SideCam!.ActiveSelf);
        // One second of game time at 0.15 is about 6.7 s, or 333 frames, well inside the cap of
        // 600.
        Assert.True(e.StepUntil(() => !hub.SideCam.ActiveSelf, 600, Dt));
        e.Step(3, Dt);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ParkingStartsTheCutAndSwapsInTheParkedCopyAtTheDarkPoint()
    {
        using var e = new TestEngine();
        Hud();
        var (hub, _, rb) = Truck(Far);
        var cut = new SceneObject("EndCutscene"); cut.SetActive(false);
        var copy = new SceneObject("ParkedCopy"); copy.SetActive(false);
        var mark = new SceneObject("ParkMark"); mark.Transform.Position = new Vector3(4, 0, 9);
        // The controller hides the original truck and shows the copy at the mark, so both objects
        // and the mark have to be assigned before the truck arrives.
        Volume(CombatTags.Park, Vector3.Zero).Add(new EndCutSceneController
        {
            endCutscene = cut, originalCar = hub.SceneObject, duplicateCar = copy, carParkPosition = mark,
        });
        e.Step(2, Dt);
        Put(rb, Vector3.Zero);
        e.Step(1, Dt);
        Assert.True(hub.Parked);
        Assert.True(cut.ActiveSelf);
        e.Step(50, Dt); // 1 s: before the dark point
        Assert.False(copy.ActiveSelf);
        // The swap falls between 1.02 s and 1.62 s after the truck is put on the spot, which are
        // 51 and 81 frames.
        e.Step(30, Dt);
        Assert.True(copy.ActiveSelf);
        Assert.False(hub.SceneObject.ActiveSelf);
        Assert.Equal(mark.Transform.Position, copy.Transform.Position);
    }
}
