using Crushpit.Kits.Vehicle;
using Xunit.Abstractions;

namespace Crushpit.Kits.Tests.Vehicle;

/// <summary>The AI driver as a fighter: sides and tails, not noses; out after a blow and in again; out of a charge's way.</summary>
public class FightingDriverTests(ITestOutputHelper output)
{
    /// <summary>Where on the target the hunter's hull first touched it: its nose, a side or its tail.</summary>
    private sealed class ZoneProbe : Behaviour
    {
        public readonly List<string> Zones = new();
        protected override void OnCollisionEnter(Collision c)
        {
            if (c.Rigidbody?.SceneObject.Name != "Hunter" || c.ContactCount == 0) return;
            var local = Transform.InverseTransformPoint(c.GetContact(0).Point);
            Zones.Add(MathF.Abs(local.Z) < 1.8f * MathF.Abs(local.X) ? "side" : local.Z > 0 ? "nose" : "tail");
        }
    }

    private static (VehicleRig Rig, VehicleAI Hunter, ZoneProbe Probe) Facing(float gap)
    {
        var rig = new VehicleRig(truck: false);
        // The target parked facing the hunter, nose to nose.
        var target = VehicleBuilder.Build("Target", new Vector3(0, 0.3f, gap), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        target.Handbrake = 1f;
        var probe = target.SceneObject.Add(new ZoneProbe());
        rig.Truck = VehicleBuilder.Build("Hunter", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        var ai = rig.Truck.SceneObject.Add(new VehicleAI { Target = target.Transform, Tactics = AITactics.Fight, Patience = 8f });
        return (rig, ai, probe);
    }

    [Fact]
    public void AFighterFacingANoseSwingsRoundAndStrikesASideOrTheTail()
    {
        var (rig, _, probe) = Facing(35f);
        using var _r = rig;
        float t = rig.TimeUntil(() => probe.Zones.Count > 0, 20f);
        output.WriteLine($"first blow after {t:0.0} s on the {string.Join(",", probe.Zones)}");
        Assert.True(t < 20f, "never reached the target");
        Assert.NotEqual("nose", probe.Zones[0]);
    }

    [Fact]
    public void AfterABlowItBacksOffAndComesAgain()
    {
        var (rig, ai, probe) = Facing(35f);
        using var _r = rig;
        Assert.True(rig.TimeUntil(() => probe.Zones.Count > 0, 20f) < 20f, "no first blow");
        var seen = new HashSet<string>();
        float farthest = 0f;
        float t = rig.TimeUntil(() =>
        {
            seen.Add(ai.FightState);
            farthest = MathF.Max(farthest, Vector3.Distance(rig.Truck.Transform.Position, probe.Transform.Position));
            return probe.Zones.Count > 1 && farthest > 12f;
        }, 25f);
        output.WriteLine($"states {string.Join(", ", seen)}; out to {farthest:0.0} m; second blow after {t:0.0} s");
        Assert.Contains("back off", seen);
        Assert.Contains("regroup", seen);
        Assert.True(t < 25f, "did not come again");
    }

    [Fact]
    public void AChargingTargetIsDodged()
    {
        using var rig = new VehicleRig(truck: false);
        var charger = VehicleBuilder.Build("Charger", new Vector3(0, 0.3f, 60f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        rig.Truck = VehicleBuilder.Build("Hunter", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        var ai = rig.Truck.SceneObject.Add(new VehicleAI { Target = charger.Transform, Tactics = AITactics.Fight, Dodging = 1f, Patience = 0f });
        charger.SceneObject.Add(new VehicleAI { Target = rig.Truck.Transform });
        bool dodged = false;
        rig.TimeUntil(() => dodged |= ai.FightState == "dodge", 10f);
        Assert.True(dodged, "the hunter never got out of the charge's way");
    }

    [Fact]
    public void ACappedCrowdTakesTurns()
    {
        using var rig = new VehicleRig(truck: false);
        rig.Truck = VehicleBuilder.Build("Target", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        rig.Truck.Handbrake = 1f;
        var crowd = new List<VehicleAI>();
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.Tau / 4f;
            var at = new Vector3(MathF.Sin(a) * 40f, 0.3f, MathF.Cos(a) * 40f);
            var truck = VehicleBuilder.Build("Fighter" + i, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI));
            crowd.Add(truck.SceneObject.Add(new VehicleAI { Target = rig.Truck.Transform, Tactics = AITactics.Fight, MaxAttackers = 1 }));
        }
        int most = 0;
        for (int f = 0; f < 60 * 6; f++)
        {
            rig.Step();
            int pressing = crowd.Count(c => c.Pressing);
            most = Math.Max(most, pressing);
        }
        Assert.Equal(1, most);
        Assert.Contains(crowd, c => c.FightState == "prowl");
    }
}
