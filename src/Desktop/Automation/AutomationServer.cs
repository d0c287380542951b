/*
 * Serves automation commands as lines of JSON until a quit, the end of input or a failed write.
 * Run gives Handle to the loop in Serve; Handle opens the answer object, and Dispatch parses the
 * line, checks its fields against the table filled in the constructor and runs the command's
 * handler, which adds properties to the same answer. An exception discards what was written so far
 * and puts an error object in its place. Buffer, writer and field array are reused from line to
 * line, so one line must be finished, and its answer copied, before the next begins.
 */
using System.Buffers;
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>
/// The JSON-lines driver: one command object per input line, one answer object per output line, in order.
/// The game only moves on "step", so the same seed and the same lines give the same answers.
/// </summary>
public sealed partial class AutomationServer
{
    /// <summary>
    /// A handler writes properties into an object that is already open and must leave it open;
    /// Handle closes it.
    /// </summary>
    private delegate void Handler(Request r, Utf8JsonWriter w);

    private readonly GameRuntime rt;
    private readonly IAutomationHost host;
    private readonly Members members;
    /// <summary>
    /// The field names are those Dispatch accepts besides 'cmd'. Lookup is by exact case, so "Step"
    /// is not "step".
    /// </summary>
    private readonly Dictionary<string, (string[] Fields, Handler Run)> commands = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter writer;
    /// <summary>
    /// 1,048,576, counted in characters of the line, not bytes.
    /// </summary>
    private const int MaxLineLength = 1 << 20;
    /// <summary>
    /// Grows in Dispatch and keeps its size. Only the first n entries belong to the current line.
    /// </summary>
    private KeyValuePair<string, JsonElement>[] fieldBuffer = new KeyValuePair<string, JsonElement>[8];
    /// <summary>
    /// Commands that run without members.Forget. Some of them do write, such as clock and prefs,
    /// but none changes which scene objects exist; a command that can do so must stay out of this
    /// list.
    /// </summary>
    private static readonly HashSet<string> ReadOnlyCommands = new(StringComparer.Ordinal) { "get", "find", "scene", "buttons", "time", "log", "clock", "prefs", "device" };

    public AutomationServer(GameRuntime runtime, IAutomationHost host)
    {
        rt = runtime;
        this.host = host;
        members = new Members(runtime);
        // This encoder leaves most non-ASCII letters and characters such as < readable. Line
        // breaks inside texts are still escaped and the output is not indented, so an answer stays
        // on one line.
        writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // A handler that starts to read a new field needs it listed here, or Dispatch refuses the
        // line before the handler runs.
        Add("step", Step, "frames", "dt");
        Add("scene", Scene);
        Add("load", Load, "scene", "buildIndex");
        Add("find", Find, "path");
        Add("buttons", Buttons);
        Add("click", Click, "path", "bound", "arg");
        Add("call", Call, "type", "path", "component", "member", "args");
        Add("get", Get, "type", "path", "component", "member");
        Add("set", Set, "type", "path", "component", "member", "value");
        Add("prefs", PrefsCommand, "op", "key", "kind", "default", "value");
        Add("input", InputCommand, "key", "mouse", "gamepad", "down", "value");
        Add("pointer", Pointer, "x", "y", "down");
        Add("clock", ClockCommand, "set", "advance");
        Add("device", DeviceCommand, "memoryMB", "model", "desktop", "online", "gamepad", "padName");
        Add("time", TimeCommand, "scale");
        Add("screenshot", Screenshot, "file");
        Add("log", LogCommand, "level");
        Add("quit", QuitCommand);
    }

    private void Add(string name, Handler run, params string[] fields) => commands[name] = (fields, run);

    /// <summary>True once a quit was asked for (the command, or the game quitting itself).</summary>
    public bool Finished => quit || rt.Scenes.QuitRequested || host.CloseRequested;
    private bool quit;

    /// <summary>Reads lines until end of input or quit; answers each on <paramref name="output"/>. Returns the exit code.</summary>
    public int Run(TextReader input, Stream output)
    {
        Serve(input, output, Handle, () => Finished);
        return 0;
    }

    /// <summary>
    /// The returned bytes need to last only until the next call, as Serve copies them out first.
    /// </summary>
    public delegate ReadOnlySpan<byte> LineHandler(string line);

    /// <summary>The line loop itself, shared with the benchmark's echo so both are timed over the same code.</summary>
    public static void Serve(TextReader input, Stream output, LineHandler handle, Func<bool> finished)
    {
        // Reused for each answer and at least doubled when one does not fit with its newline:
        // 5,000 bytes take it from 4,096 to 8,192.
        var outLine = new byte[4096];
        string? line;
        // finished is asked first, so after a quit the loop ends without waiting for another line.
        while (!finished() && (line = input.ReadLine()) != null)
        {
            var answer = handle(line);
            // One write per answer: the reader wakes once.
            if (outLine.Length < answer.Length + 1) outLine = new byte[Math.Max(answer.Length + 1, outLine.Length * 2)];
            answer.CopyTo(outLine);
            outLine[answer.Length] = (byte)'\n';
            try
            {
                output.Write(outLine, 0, answer.Length + 1);
                output.Flush();
            }
            catch (IOException e)
            {
                // Nobody is reading any more: stop as on end of input.
                Log.Warn($"automation: answers can no longer be written ({e.Message}); stopping");
                return;
            }
        }
    }

    /// <summary>Answers one line. The span is valid until the next call.</summary>
    public ReadOnlySpan<byte> Handle(string line)
    {
        buffer.ResetWrittenCount();
        writer.Reset();
        try
        {
            writer.WriteStartObject();
            // Written before the command has run; if the command fails, WriteError wipes it.
            writer.WriteBoolean("ok", true);
            Dispatch(line);
            writer.WriteEndObject();
            // Moves the writer's pending bytes into the buffer; until then WrittenSpan would lack
            // them.
            writer.Flush();
        }
        catch (CommandError e) { WriteError(e.Message); }
        catch (Exception e)
        {
            // A fault inside the game is an answer too; the game goes on.
            Log.Error($"automation: '{Clip(line)}' failed: {e}");
            WriteError($"internal error: {e.GetType().Name}: {e.Message}");
        }
        return buffer.WrittenSpan;
    }

    private void WriteError(string message)
    {
        // Drops the partial answer. The writer's reset also forgets objects and arrays left open
        // by the exception, so the error starts as a fresh document.
        buffer.ResetWrittenCount();
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteBoolean("ok", false);
        writer.WriteString("error", message);
        writer.WriteEndObject();
        writer.Flush();
    }

    private void Dispatch(string line)
    {
        if (line.Length > MaxLineLength) throw new CommandError($"line is too long ({line.Length} characters; at most {MaxLineLength})");
        if (string.IsNullOrWhiteSpace(line)) throw new CommandError("empty line; expected a JSON object such as {\"cmd\":\"scene\"}");
        JsonDocument doc;
        // Nesting deeper than 64 levels fails here as a JsonException.
        try { doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException e) { throw new CommandError($"line is not JSON: {e.Message}"); }
        // The document must outlive the handler, because the request and the field array hold
        // elements that read from it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CommandError($"a line must be a JSON object with a 'cmd' field, got {Request.Describe(root)}");
            if (!root.TryGetProperty("cmd", out var c)) throw new CommandError("missing field 'cmd'");
            if (c.ValueKind != JsonValueKind.String) throw new CommandError($"field 'cmd' must be a text, got {Request.Describe(c)}");
            string cmd = c.GetString()!;
            int n = 0;
            foreach (var p in root.EnumerateObject())
            {
                if (n == fieldBuffer.Length) Array.Resize(ref fieldBuffer, n * 2);
                fieldBuffer[n++] = new(p.Name, p.Value);
            }
            var r = new Request(root, cmd, fieldBuffer, n);
            if (commands.TryGetValue(cmd, out var entry))
            {
                for (int i = 0; i < n; i++)
                {
                    var name = fieldBuffer[i].Key;
                    // Refuses misspelt fields before the handler has changed anything.
                    if (name != "cmd" && Array.IndexOf(entry.Fields, name) < 0)
                        throw new CommandError(entry.Fields.Length == 0
                            ? $"{cmd}: unknown field '{name}' ({cmd} takes no fields)"
                            : $"{cmd}: unknown field '{name}' (fields: {string.Join(", ", entry.Fields)})");
                }
                // Anything but a pure read may create, move or destroy objects.
                if (!ReadOnlyCommands.Contains(cmd)) members.Forget();
                entry.Run(r, writer);
                return;
            }
            // Built-in commands are looked up first, so a registered command with the same name is
            // not reached. Field names are not checked here; the handler gets the whole object.
            if (rt.Commands.TryGet(cmd, out var extra)) { members.Forget(); Extra(cmd, extra, root); return; }
            throw new CommandError(cmd switch
            {
                "ads" => "ads: no advertising service is running in this build (nothing registered the 'ads' command)",
                "analytics" => "analytics: no analytics service is running in this build (nothing registered the 'analytics' command)",
                "eventlog" => "eventlog: no event log is running in this build (nothing registered the 'eventlog' command)",
                _ => $"unknown command '{Clip(cmd)}' (known: {string.Join(", ", commands.Keys.Concat(rt.Commands.Names).Order(StringComparer.Ordinal))})",
            });
        }
    }

    private void Extra(string cmd, Func<JsonElement, IReadOnlyDictionary<string, object?>> handler, JsonElement root)
    {
        IReadOnlyDictionary<string, object?> fields;
        try { fields = handler(root); }
        catch (CommandError) { throw; }
        catch (Exception e)
        {
            Log.Error($"automation command '{cmd}' failed: {e}");
            // Wrapped as a CommandError so that the answer names the command; the full exception
            // goes to the log.
            throw new CommandError($"{cmd} failed: {e.GetType().Name}: {e.Message}");
        }
        foreach (var kv in fields)
        {
            // Handle has already written 'ok', and a second one would repeat the property name.
            if (kv.Key == "ok") continue;
            writer.WritePropertyName(kv.Key);
            JsonValues.Write(writer, kv.Value);
        }
    }

    /// <summary>
    /// Keeps at most 80 characters: 77 and three dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 80 ? s : s[..77] + "...";
}
