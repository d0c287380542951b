/*
 * Records derby runs in one TestEngine and plays them back in another, or in the same one,
 * comparing ReplayHash values of the end state. Record drives a run frame by frame, takes the hash
 * while the derby is still loaded, then loads the main menu and reads the replay from LastSaved.
 * The tests alter what surrounds playback, such as the seed, saved level, coins, key bindings,
 * dead zone and advert strip, and check that the recorded values win while it runs and the
 * player's own return after Stop. Prefs, DriveBindings and PlayerSettings are reached statically,
 * so values are set only once the engine meant to use them exists.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Derby;

/// <summary>
/// A derby run recorded in one engine plays back in a fresh one (other seed, other saved values) to the same
/// final poses, and keeps doing so after seeking back and forth.
/// </summary>
public class DerbyReplayTests
{
    /// <summary>Scripted driving: Enter on the briefing's start, then throttle with the steering swinging, a pad stick late on.</summary>
    private static void Script(InputState input, int frame)
    {
        // Enter is down for one frame in each 90 (10, 100, 190 and so on), so the start button
        // gets a fresh press again if an earlier one came too soon.
        input.SetKey(Key.Enter, frame % 90 == 10);
        // Throttle is held for frames 121 to 299, released until 400, then held to 699, so the run
        // also holds stretches of coasting.
        input.SetKey(Key.W, frame > 120 && frame % 400 < 300);
        input.SetKey(Key.A, frame % 240 is > 130 and < 170);
        input.SetKey(Key.D, frame % 240 is > 200 and < 230);
        input.SetKey(Key.Space, frame % 500 is > 450 and < 460);
        // The stick moves only from frame 601, so a scripted run of 600 frames ends without it and
        // the longer ones mix keys with an analogue value.
        input.SetAxis(PadAxis.LeftX, frame > 600 ? MathF.Sin(frame * 0.05f) : 0f);
    }

    /// <summary>Records one run: level, seed, who drives, and a frame length that is not always 1/60 s.</summary>
    internal static (Replay Replay, ulong Hash) Record(int level, int seed, bool autopilot, int frames)
    {
        // The caller gets only the parsed replay and the hash, because this engine is disposed on
        // return.
        using var e = new TestEngine(seed: seed, registerGameScenes: true);
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = autopilot;
        Prefs.SetInt(Keys.SelectMode, 0);
        Prefs.SetInt(Keys.SelectedLevelDerby, level);
        // Seed 7 steps two menu frames and seed 44 steps four, so the generator is at a different
        // point when each derby begins. These frames come before recording and are not in the
        // replay's frame count.
        e.Step(seed % 5); // the menu's frames draw from the generator too
        e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
        Assert.True(e.Runtime.Replays.Recording);
        for (int f = 0; f < frames; f++)
        {
            if (!autopilot) Script(e.Runtime.Input, f);
            // One frame in seven lasts 1/45 s, so playback matches only if it uses each frame's
            // recorded length and not a fixed step.
            e.Step(1, f % 7 == 3 ? 1f / 45f : 1f / 60f);
        }
        // The hash must be taken before the menu loads, since that replaces the derby scene whose
        // state it describes.
        ulong hash = ReplayHash.Of(e.Runtime);
        // Leaving the derby ends the run, and the path of its file is read from LastSaved only
        // after this.
        e.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);
        var path = e.Runtime.Replays.LastSaved;
        Assert.NotNull(path);
        return (ReplayFile.Read(path!), hash);
    }

    /// <summary>
    /// Each of the ten levels runs once, five under the autopilot and five from the script, each
    /// with its own seed.
    /// </summary>
    [Theory]
    [InlineData(3, 7, true, 900)]
    [InlineData(4, 11, false, 900)]
    [InlineData(5, 3, true, 600)]
    [InlineData(0, 31, false, 700)]
    [InlineData(1, 8, true, 700)]
    [InlineData(2, 44, false, 600)]
    [InlineData(6, 19, false, 700)]
    [InlineData(7, 2, true, 700)]
    [InlineData(8, 137, true, 800)]
    [InlineData(9, 154, false, 700)]
    public void ARecordedDerbyPlaysBackToTheSameFinalState(int level, int seed, bool autopilot, int frames)
    {
        var (replay, hash) = Record(level, seed, autopilot, frames);
        // The header must hold the hash taken by hand before the menu loaded, so ending the run
        // may not disturb the state it records.
        Assert.Equal(hash, replay.Header.FinalHash);
        Assert.Equal(frames, replay.Header.Frames);
        // The saved level counts from zero and the header's name from one: level 3 is recorded as
        // "Level 4".
        Assert.Equal($"Level {level + 1}", replay.Header.Level);

        // Seed, level and coins all differ from the recorded run, so a playback that read any of
        // them from this engine instead of the replay would drift or fail the later checks.
        using var p = new TestEngine(seed: 1000 + seed, registerGameScenes: true);
        Prefs.SetInt(Keys.SelectedLevelDerby, 9);
        Prefs.SetInt(Keys.Coins, 777);
        var player = p.Runtime.Replays.Play(replay);
        Assert.True(p.Runtime.Playback);
        // For 900 frames this goes to 450, back to 180 and to 450 again. Equal hashes at both
        // visits show that a backward seek leaves nothing behind from the frames already played.
        player.Seek(frames / 2);
        var midway = ReplayHash.Of(p.Runtime);
        player.Seek(frames / 5);
        player.Seek(frames / 2);
        Assert.Equal(midway, ReplayHash.Of(p.Runtime));
        // Step returns false once no frame is left, and the final hash is compared after that.
        while (player.Step()) { }
        Assert.True(player.Matches, $"played back to {player.FinalHash:X16}, recorded {hash:X16}");
        Assert.Null(player.MismatchLine);

        // Nothing the playback did reached the saved values.
        p.Runtime.Replays.Stop();
        Assert.False(p.Runtime.Playback);
        Assert.Equal(9, Prefs.GetInt(Keys.SelectedLevelDerby));
        Assert.Equal(777, Prefs.GetInt(Keys.Coins));
    }

    [Fact]
    public void AReplayThatEndsElsewhereSaysSoWithItsVersion()
    {
        // The run itself replays faithfully; only its header is altered below, so the mismatch
        // comes from the stored hash alone.
        var (replay, _) = Record(3, 7, true, 120);
        // Flipping a single bit is enough, as the hashes must be equal in full.
        replay.Header.FinalHash ^= 1;
        replay.Header.GameVersion = "0.9";
        using var p = new TestEngine(registerGameScenes: true);
        var player = p.Runtime.Replays.Play(replay);
        while (player.Step()) { }
        Assert.False(player.Matches);
        Assert.Equal("This replay no longer plays back the same (made with version 0.9)", player.MismatchLine);
    }

    [Fact]
    public void ARunDrivenOnReboundKeysPlaysBackTheSameAfterThePlayerRebindsThem()
    {
        Replay replay;
        ulong hash;
        // The recording engine is disposed at the end of this block, before the second one is
        // built, so the two never share the static settings at the same time.
        using (var e = new TestEngine(seed: 21, registerGameScenes: true))
        {
            // Throttle on I and steering on J/L, set in the controls screen before the run.
            var b = DriveBindings.Current;
            b.SetKey(DriveAction.Accelerate, BindSlot.Key, Key.I, swap: false);
            b.SetKey(DriveAction.SteerLeft, BindSlot.Key, Key.J, swap: false);
            Prefs.SetInt(Keys.SelectedLevelDerby, 3);
            Prefs.SetInt(Keys.SelectedDerby, 0);
            e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
            for (int f = 0; f < 700; f++)
            {
                e.Runtime.Input.SetKey(Key.Enter, f % 90 == 10);
                // The throttle is down from frame 101 to the end, and J steers for the last 49
                // frames of each 200. W is not touched, so the truck moves only if the new binding
                // works.
                e.Runtime.Input.SetKey(Key.I, f > 100);
                e.Runtime.Input.SetKey(Key.J, f % 200 > 150);
                e.Step();
            }
            hash = ReplayHash.Of(e.Runtime);
            var truck = DerbyTruckController.insta!.PlayerVehicle!.GetComponent<Rigidbody>()!;
            // Without this check a truck that never moved could still play back to an equal hash
            // and prove nothing about the keys.
            Assert.True(truck.Velocity.Length() > 3f, $"the rebound keys drive the truck ({truck.Velocity.Length():F1} m/s)");
            e.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);
            replay = ReplayFile.Read(e.Runtime.Replays.LastSaved!);
        }
        // Another player's engine: the default keys, and a dead zone of their own.
        using var p = new TestEngine(seed: 2, registerGameScenes: true);
        Assert.Equal(DerbyReplays.TruckName(0), replay.Header.Truck);
        // The header must carry the truck's proper name and not a numbered one such as "Truck 0".
        Assert.DoesNotMatch("^Truck [0-9]", replay.Header.Truck);
        // This setting of 8 is the 0.4 read from the input at the end, which must survive the
        // playback unchanged.
        PlayerSettings.Current.Set(PlayerSettings.StickDeadZone, 8);
        Assert.Equal(Key.W, DriveBindings.Current.KeyOf(DriveAction.Accelerate));
        var player = p.Runtime.Replays.Play(replay);
        while (player.Step()) { }
        Assert.True(player.Matches, $"played back to {player.FinalHash:X16}, recorded {hash:X16}");
        p.Runtime.Replays.Stop();
        Assert.Equal(Key.W, DriveBindings.Current.KeyOf(DriveAction.Accelerate));
        Assert.Equal(0.4f, p.Runtime.Input.StickDeadZone, 3);
    }

    [Fact]
    public void AMouseClickMadeUnderTheAdvertBannerAtAnotherUiScaleLandsOnTheSameButtonInPlayback()
    {
        Replay replay;
        using (var e = new TestEngine(seed: 12, registerGameScenes: true))
        {
            e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
            Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.Personalised);
            Prefs.SetInt(Keys.SelectedLevelDerby, 3);
            // The player's UI scale, chosen before the run, grows every button.
            e.Runtime.Ui.UiScale = 1.25f;
            e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
            e.Step(2);
            // The banner's strip shrinks every canvas under it, the pause button with them.
            e.Runtime.Ui.SafeTop = 90f;
            var pause = e.Runtime.Find("Canvas/HUD/PauseButton")!;
            Assert.True(e.StepUntil(() => pause.ActiveInHierarchy && e.Runtime.Ui.TopModal == null, 4000));
            e.Step(120);
            // Near the corner the strip and the scale move most: outside the button as it lies without them.
            var r = pause.GetComponent<UiRect>()!.ScreenRect;
            // The point lies 8% across and 92% down the button as it is drawn now. A button at
            // (200, 20) measuring 100 by 50 would be clicked at (208, 66).
            var at = new Vector2(r.X + 0.08f * r.Width, r.Y + 0.92f * r.Height);
            // Moving, pressing and releasing each get a frame of their own, so the recording holds
            // the pointer in place before the button goes down and a separate release after it.
            e.Runtime.Input.MousePosition = at;
            e.Step();
            e.Runtime.Input.SetMouseButton(MouseButton.Left, true);
            e.Step();
            e.Runtime.Input.SetMouseButton(MouseButton.Left, false);
            e.Step(60);
            Assert.True(UIManager_Derby.Insta!.PausePanel!.ActiveInHierarchy, "the click paused the level");
            // The strip disappears while still recording, so the replay holds a change of safe
            // area and not just one value for the run.
            e.Runtime.Ui.SafeTop = 0f;
            e.Step(30);
            e.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);
            replay = ReplayFile.Read(e.Runtime.Replays.LastSaved!);
        }

        // Played where no banner shows: the recorded strip is used, and the player's comes back after.
        using var p = new TestEngine(seed: 3, registerGameScenes: true);
        p.Runtime.Device.MemoryMB = 512; // below the advert floor: no banner of its own
        var player = p.Runtime.Replays.Play(replay);
        // After the release the run has 60 frames with the strip and 30 without. Forty from the
        // end is thus 50 frames after the click and 10 before the strip goes, with the pause panel
        // still open.
        player.Seek(player.Frames - 40);
        Assert.True(UIManager_Derby.Insta!.PausePanel!.ActiveInHierarchy, "the recorded click paused the level");
        while (player.Step()) { }
        Assert.True(player.Matches);
        p.Runtime.Replays.Stop();
        Assert.Equal(0f, p.Runtime.Ui.SafeTop);
        Assert.Equal(1f, p.Runtime.Ui.UiScale);
    }

    /// <summary>
    /// Runs an automation command by name, as a host would, and returns its answer. An unknown
    /// command fails the test under its own name, while a CommandError passes through to the
    /// caller. The JSON document is disposed on return, so an answer must not hold on to its
    /// elements.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Cmd(TestEngine e, string cmd, string json = "{}")
    {
        Assert.True(e.Runtime.Commands.TryGet(cmd, out var handler), cmd);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return handler(doc.RootElement);
    }

    [Fact]
    public void AutomationListsPlaysSeeksAndStopsAReplayDrivenByTheHostsFrames()
    {
        using var e = new TestEngine(seed: 5, registerGameScenes: true);
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        Prefs.SetInt(Keys.SelectedLevelDerby, 3);
        e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
        e.Step(240);
        e.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);

        var list = Assert.IsType<List<Dictionary<string, object?>>>(Cmd(e, "replays")["replays"]);
        var row = Assert.Single(list);
        Assert.Equal("Level 4", row["level"]);
        Assert.Equal(240, row["frames"]);
        var name = (string)row["name"]!;
        Assert.Equal("no replay named 'nope'", Assert.Throws<CommandError>(() => Cmd(e, "replay_play", "{\"name\":\"nope\"}")).Message);

        Cmd(e, "replay_play", $"{{\"name\":\"{name}\"}}");
        Assert.Equal(SceneFlow.Derby, e.Scene.Name);
        // At double speed 30 host frames advance the replay by 60, and while paused the next 30
        // advance it by none.
        Cmd(e, "replay_control", "{\"speed\":2}");
        e.Step(30);
        Assert.Equal(60, Cmd(e, "replay_state")["frame"]);
        Cmd(e, "replay_control", "{\"paused\":true}");
        e.Step(30);
        Assert.Equal(60, Cmd(e, "replay_state")["frame"]);
        // A single step works while paused and at once, without a host frame in between.
        Cmd(e, "replay_control", "{\"step\":1}");
        Assert.Equal(61, Cmd(e, "replay_state")["frame"]);
        Cmd(e, "replay_seek", "{\"frame\":200}");
        // Going from frame 200 to second 1 is a backward seek, and it lands on frame 60.
        Cmd(e, "replay_seek", "{\"seconds\":1}");
        Assert.Equal(60, Cmd(e, "replay_state")["frame"]);
        Assert.Throws<CommandError>(() => Cmd(e, "replay_control", "{\"speed\":3}"));
        Cmd(e, "replay_control", "{\"paused\":false,\"speed\":1}");
        // From frame 60 there are 180 left of the 240, so 200 host frames at normal speed reach
        // the end with some to spare.
        e.Step(200);
        var state = Cmd(e, "replay_state");
        Assert.Equal(true, state["finished"]);
        Assert.Equal(true, state["matches"]);

        Cmd(e, "replay_star", $"{{\"name\":\"{name}\"}}");
        Cmd(e, "replay_stop");
        Assert.Equal(SceneFlow.MainMenu, e.Scene.Name);
        Assert.False(e.Runtime.Playback);
        Assert.Equal(true, Assert.Single(Assert.IsType<List<Dictionary<string, object?>>>(Cmd(e, "replays")["replays"]))["starred"]);
        // The playback recorded nothing of its own.
        Assert.Single(Directory.GetFiles(e.Runtime.Replays.Folder, "*.cprp"));
    }

    [Fact]
    public void WatchingTheRunJustPlayedKeepsItAndPlaysItFromItsStart()
    {
        using var e = new TestEngine(seed: 9, registerGameScenes: true);
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        Prefs.SetInt(Keys.SelectedLevelDerby, 3);
        e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
        e.Step(200);
        var end = ReplayHash.Of(e.Runtime);
        // The call only asks for the switch, and the next step carries it out. The player's 200
        // frames and the hash taken above show that this extra frame does not become part of the
        // run.
        e.Runtime.Replays.WatchCurrentRunNextFrame();
        e.Step(1);
        var player = e.Runtime.Replays.Player;
        Assert.NotNull(player);
        Assert.Equal(200, player!.Frames);
        Assert.Equal(end, player.Replay.Header.FinalHash);
        e.Step(250);
        Assert.True(player.Finished);
        Assert.True(player.Matches);
        Assert.True(File.Exists(e.Runtime.Replays.LastSaved));
    }
}
