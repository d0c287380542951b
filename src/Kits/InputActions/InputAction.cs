/*
 * Turns device state into named float values and change events. ReadValue combines an action's
 * Source objects on demand from the current runtime's input, while Poll compares that reading with
 * lastValue to decide which events to raise. Enabling an action registers it with the runtime's
 * InputActionSystem, whose EarlyFrame polls the tracked actions, so events need that system to run
 * but direct reads do not. InputActionMap passes Enable and Disable on to its actions and looks
 * them up by name or id.
 */
namespace Crushpit.Kits.InputActions;

public enum InputActionType { Value, Button, PassThrough }

/// <summary>What a handler attached to an action's started, performed or cancelled event is told.</summary>
public readonly struct CallbackContext
{
    internal CallbackContext(InputAction action, float value) { Action = action; Value = value; }
    public InputAction Action { get; }
    public float Value { get; }
    /// <summary>
    /// The value is boxed as a float and unboxing demands the exact type, so T must be float;
    /// ReadValue&lt;int&gt;() throws InvalidCastException.
    /// </summary>
    public T ReadValue<T>() where T : struct => (T)(object)Value;
}

/// <summary>
/// One action: its bindings give it a float value each time it is read. Composites are one-dimensional axes
/// (+max while only the positive part is held, min while only the negative part is, 0 otherwise); where several
/// bindings act, the one furthest from zero wins.
/// </summary>
public sealed class InputAction
{
    private readonly List<Source> sources = new();
    private float lastValue;

    internal InputAction(string name, string id, InputActionType type, string expectedControlType, string processors, string interactions, bool initialStateCheck)
    {
        Name = name; Id = id; Type = type; ExpectedControlType = expectedControlType;
        Processors = processors; Interactions = interactions; InitialStateCheck = initialStateCheck;
    }

    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    public string ExpectedControlType { get; }
    public string Processors { get; }
    public string Interactions { get; }
    public bool InitialStateCheck { get; }
    public bool Enabled { get; private set; }
    public InputActionMap? ActionMap { get; internal set; }
    public List<InputBinding> Bindings { get; } = new();

    public event Action<CallbackContext>? Started;
    public event Action<CallbackContext>? Performed;
    public event Action<CallbackContext>? Canceled;

    /// <summary>
    /// Starting again from 0 means a control already held at this moment raises Started and
    /// Performed on the next Poll.
    /// </summary>
    public void Enable() { if (Enabled) return; Enabled = true; lastValue = 0f; InputActionSystem.Of(GameRuntime.Current).Track(this); }
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        // Closes a press still in progress, so listeners that saw Started also get an end. Enabled
        // is already false here, so a handler that reads the action sees 0.
        if (lastValue != 0f) { lastValue = 0f; Canceled?.Invoke(new CallbackContext(this, 0f)); }
        InputActionSystem.Of(GameRuntime.Current).Untrack(this);
    }

    /// <summary>The current value; 0 while disabled.</summary>
    public float ReadValue()
    {
        if (!Enabled) return 0f;
        var rt = GameRuntime.CurrentOrNull;
        if (rt == null) return 0f;
        float best = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            float v = sources[i].Read(rt.Input);
            // The strict comparison lets the earlier source win a tie: readings of 0.3, -0.8 and
            // 0.8 give -0.8.
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    public T ReadValue<T>() where T : struct => (T)(object)ReadValue();

    /// <summary>Raises started, performed and cancelled as the value leaves zero, changes and returns to zero.</summary>
    internal void Poll()
    {
        float v = ReadValue();
        // Readings of 0, 0.4, 0.9 and 0 raise Started and Performed at 0.4, Performed alone at
        // 0.9, then Canceled; a steady value raises nothing.
        if (v == lastValue) return;
        var ctx = new CallbackContext(this, v);
        if (lastValue == 0f) Started?.Invoke(ctx);
        // Stored before Performed is raised, so a handler that disables the action there finds a
        // non-zero lastValue and Canceled still follows.
        lastValue = v;
        if (v != 0f) Performed?.Invoke(ctx);
        else Canceled?.Invoke(ctx);
    }

    internal void AddSource(Source s) => sources.Add(s);

    internal sealed class Source
    {
        public ControlPath Single;
        public ControlPath Negative, Positive;
        public bool Composite;
        public float Min = -1f, Max = 1f;
        public float ClampMin = float.NegativeInfinity, ClampMax = float.PositiveInfinity;
        public bool Inverted;

        public float Read(InputState input)
        {
            float v;
            if (Composite)
            {
                // A part counts as held only above 0.5, so a half-pushed stick is still released.
                // A part that was not assigned reads 0.
                bool neg = Negative.Read(input) > 0.5f, pos = Positive.Read(input) > 0.5f;
                v = pos && !neg ? Max : neg && !pos ? Min : 0f;
            }
            else v = Single.Read(input);
            // Inverting comes before clamping, whatever order the processors were written in: 1
            // with Invert and a clamp of 0 to 1 becomes -1, then 0. ClampMin must not exceed
            // ClampMax, or Math.Clamp throws.
            if (Inverted) v = -v;
            return Math.Clamp(v, ClampMin, ClampMax);
        }
    }
}

/// <summary>A named set of actions with their bindings.</summary>
public sealed class InputActionMap
{
    internal InputActionMap(string name, string id) { Name = name; Id = id; }

    public string Name { get; }
    public string Id { get; }
    public InputActionAsset? Asset { get; internal set; }
    public List<InputAction> Actions { get; } = new();
    public List<InputBinding> Bindings { get; } = new();
    public bool Enabled
    {
        get
        {
            // One disabled action makes the whole map count as disabled, and so does having no
            // actions.
            foreach (var a in Actions) if (!a.Enabled) return false;
            return Actions.Count > 0;
        }
    }

    public void Enable() { foreach (var a in Actions) a.Enable(); }
    public void Disable() { foreach (var a in Actions) a.Disable(); }

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in Actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.Id == nameOrId) return a;
        if (throwIfNotFound) throw new ArgumentException($"no action '{nameOrId}' in map '{Name}'");
        return null;
    }
}

/// <summary>Polls enabled actions once a frame so their started, performed and cancelled events fire.</summary>
internal sealed class InputActionSystem : IFrameSystem
{
    private readonly List<InputAction> tracked = new();

    public static InputActionSystem Of(GameRuntime rt)
    {
        // Created on first use and stored in the runtime, so later calls with that runtime share
        // one tracked list.
        var s = rt.GetSystem<InputActionSystem>();
        if (s == null) { s = new InputActionSystem(); rt.AddSystem(s); }
        return s;
    }

    public void Track(InputAction a) { if (!tracked.Contains(a)) tracked.Add(a); }
    public void Untrack(InputAction a) => tracked.Remove(a);

    public void EarlyFrame()
    {
        // Handlers run inside Poll and may enable or disable actions, which changes this list; a
        // foreach would throw on that.
        for (int i = 0; i < tracked.Count; i++) tracked[i].Poll();
    }
}
