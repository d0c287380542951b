/*
 * Puts replay playback under the control of JSON commands by adding handlers to the runtime's
 * command table. Handlers check the request, act on the one Replays object they captured at
 * registration and answer with a dictionary; a request they cannot honour ends in a CommandError
 * carrying the reason. Seeking and control work on the current player, so "replay_play" has to
 * come first. The commands that change playback answer with the same State snapshot that
 * "replay_state" gives.
 */
using System.Text.Json;

namespace Crushpit.Engine;

/// <summary>
/// Automation for replays: "replays" lists the folder; "replay_play" {"name"} starts one; "replay_seek" {"frame"}
/// or {"seconds"}; "replay_control" {"paused", "speed", "step"}; "replay_state"; "replay_star" {"name", "on"};
/// "replay_stop" {"scene"} ends it and opens that scene (the game names its menu with <see cref="Replays.MenuScene"/>).
/// </summary>
public static class ReplayCommands
{
    public static void Register(GameRuntime rt, Replays replays)
    {

        rt.Commands.Add("replays", _ => new Dictionary<string, object?> { ["replays"] = List(replays), ["folder"] = replays.Folder });
        rt.Commands.Add("replay_play", req =>
        {
            // Text runs before Find, so a missing name is reported as needed rather than as an
            // unknown replay.
            var entry = replays.Find(Text(req, "name")) ?? throw new CommandError($"no replay named '{Text(req, "name")}'");
            // The refusal noted in the listing is checked first; the full read below can still
            // refuse, as it also inflates and checks the body.
            if (entry.Refusal != null) throw new CommandError(entry.Refusal);
            Replay replay;
            try { replay = ReplayFile.Read(entry.Path); }
            catch (ReplayRefusedException e) { throw new CommandError(e.Message); }
            replays.Play(replay);
            return State(replays);
        });
        rt.Commands.Add("replay_seek", req =>
        {
            var p = replays.Player ?? throw new CommandError("no replay is playing");
            // "frame" wins when both are sent. A frame such as 12.5 is not an Int32, so the
            // request falls through to "seconds".
            if (req.TryGetProperty("frame", out var f) && f.TryGetInt32(out int frame)) p.Seek(frame);
            else if (req.TryGetProperty("seconds", out var s) && s.TryGetSingle(out float seconds)) p.SeekSeconds(seconds);
            else throw new CommandError("replay_seek needs \"frame\" (a whole number) or \"seconds\"");
            return State(replays);
        });
        rt.Commands.Add("replay_control", req =>
        {
            var p = replays.Player ?? throw new CommandError("no replay is playing");
            // The three properties are optional and take effect in turn, so a bad "speed" throws
            // after "paused" has already been applied.
            if (req.TryGetProperty("paused", out var paused))
            {
                // GetBoolean throws its own exception on other JSON kinds, so the kind is tested
                // first.
                if (paused.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CommandError("\"paused\" must be true or false");
                p.Paused = paused.GetBoolean();
            }
            if (req.TryGetProperty("speed", out var speed))
            {
                if (!speed.TryGetSingle(out float v) || !ReplayPlayer.IsSpeed(v)) throw new CommandError("\"speed\" must be 0.25, 0.5, 1 or 2");
                p.Speed = v;
            }
            if (req.TryGetProperty("step", out var step))
            {
                if (!step.TryGetInt32(out int n) || n < 1) throw new CommandError("\"step\" must be a whole number of frames, 1 or more");
                // Steps count from the current frame: at frame 100 a step of 5 seeks to 105. With
                // n at least 1, this cannot step backwards.
                p.Seek(p.Frame + n);
            }
            return State(replays);
        });
        rt.Commands.Add("replay_state", _ => State(replays));
        rt.Commands.Add("replay_star", req =>
        {
            var entry = replays.Find(Text(req, "name")) ?? throw new CommandError($"no replay named '{Text(req, "name")}'");
            // Leaving "on" out stars the replay, and a literal false alone removes the star.
            bool on = !req.TryGetProperty("on", out var o) || o.ValueKind != JsonValueKind.False;
            replays.SetStarred(entry.Path, on);
            return new Dictionary<string, object?> { ["name"] = entry.Name, ["starred"] = on };
        });
        rt.Commands.Add("replay_stop", req =>
        {
            // Read before Stop, because it decides below whether a scene has to be loaded.
            bool was = replays.Playing;
            replays.Stop();
            var scene = req.ValueKind == JsonValueKind.Object && req.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : replays.MenuScene;
            // Playback has already ended when this throws, so an unknown scene name still stops
            // the replay.
            if (!rt.Scenes.Exists(scene)) throw new CommandError($"no scene '{scene}'");
            // With no replay running, the scene name is checked but the current scene stays.
            if (was) rt.Scenes.LoadNow(scene);
            return State(replays);
        });
    }

    /// <summary>
    /// Gives a non-empty string property or throws; a request that is not an object, a value of
    /// another kind and "" all end in the same error.
    /// </summary>
    private static string Text(JsonElement req, string name) =>
        req.ValueKind == JsonValueKind.Object && req.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new CommandError($"\"{name}\" (text) is needed");

    private static List<Dictionary<string, object?>> List(Replays replays)
    {
        var list = new List<Dictionary<string, object?>>();
        foreach (var e in replays.List())
        {
            var h = e.Header;
            list.Add(new Dictionary<string, object?>
            {
                ["name"] = e.Name, ["starred"] = e.Starred, ["refused"] = e.Refusal,
                ["level"] = h?.Level, ["truck"] = h?.Truck, ["date"] = h?.Date, ["result"] = h?.Result,
                ["frames"] = h?.Frames, ["seconds"] = h?.Seconds, ["version"] = h?.GameVersion, ["scene"] = h?.Scene,
            });
        }
        return list;
    }

    /// <summary>
    /// Falls back to the last player once none is active, so the final frame and match result can
    /// still be queried. With neither, the player's fields are null.
    /// </summary>
    public static Dictionary<string, object?> State(Replays replays)
    {
        var p = replays.Player ?? replays.Last;
        return new Dictionary<string, object?>
        {
            ["playing"] = replays.Playing,
            ["recording"] = replays.Recording,
            ["frame"] = p?.Frame, ["frames"] = p?.Frames,
            ["seconds"] = p?.Seconds, ["length"] = p?.Replay.Header.Seconds,
            ["paused"] = p?.Paused, ["speed"] = p?.Speed, ["finished"] = p?.Finished,
            ["matches"] = p?.Matches, ["message"] = p?.MismatchLine,
            ["level"] = p?.Replay.Header.Level, ["version"] = p?.Replay.Header.GameVersion,
        };
    }
}
