using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Derby;

/// <summary>
/// A seeded derby fought by the autopilot ends in the same poses on every build of the same code. A change that
/// alters the simulation changes the hash: update it on purpose, and say so in the commit.
/// </summary>
public class DerbyFinalStateTests
{
    /// <summary>Level 4 (no intro), seed 7, 20 s of play after the start button.</summary>
    public const ulong Pinned = 0x5D7C15C3E0B02414UL;

    [Fact]
    public void ASeededAutopilotFightEndsInThePinnedState()
    {
        using var e = new TestEngine(seed: 7, registerGameScenes: true);
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        Prefs.SetInt(Keys.SelectMode, 0);
        Prefs.SetInt(Keys.SelectedLevelDerby, 3);
        e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
        Assert.True(e.StepUntil(() => DerbyTruckController.insta!.PlayerVehicle != null, 60 * 30), "the autopilot never started the level");
        var c = DerbyTruckController.insta!;
        var start = c.PlayerVehicle!.Transform.Position;
        e.Step(60 * 20);
        // The fight really ran: the truck drove off and rammed something.
        Assert.True(Vector3.Distance(start, c.PlayerVehicle.Transform.Position) > 5f, "the player's truck never left its start point");
        var hash = PoseHash(e);
        Assert.True(hash == Pinned, $"final state {hash:X16}, pinned {Pinned:X16}");
    }

    /// <summary>Every rigid body's pose, in scene order.</summary>
    private static ulong PoseHash(TestEngine e)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v) => h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        foreach (var rb in e.Runtime.FindObjectsOfType<Rigidbody>())
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return h;
    }
}
