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
    public const ulong Pinned = 0x8B19C3800CA50DECUL;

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

    /// <summary>Every rigid body's pose, in scene order: the hash replays check.</summary>
    private static ulong PoseHash(TestEngine e) => ReplayHash.Of(e.Runtime);
}
