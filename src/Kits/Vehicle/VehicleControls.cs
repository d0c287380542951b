namespace Crushpit.Kits.Vehicle;

public enum DriveControl { Accelerator, Brake, Left, Right, Nitro, Handbrake }

/// <summary>One on-screen driving control: a held button. Disabling its controls makes it read as released.</summary>
public sealed class TouchControl : Behaviour
{
    private Button? button;
    public DriveControl Kind { get; set; }
    public bool ControlsEnabled { get; private set; } = true;

    public Button? Button => button ??= GetComponent<Button>();
    /// <summary>Held by the pointer or its key, while active and its controls are enabled.</summary>
    public bool IsPressed => ControlsEnabled && IsActiveAndEnabled && Button is { } b && b.IsPressed && b.Interactable;

    public void DisableControls() => ControlsEnabled = false;
    public void EnableControls() => ControlsEnabled = true;
}

/// <summary>The on-screen driving controls: pedals bottom right, steering arrows bottom left, nitro and handbrake above the pedals.</summary>
public sealed class VehicleControls : Behaviour
{
    public TouchControl Accelerator { get; set; } = null!;
    public TouchControl Brake { get; set; } = null!;
    public TouchControl Left { get; set; } = null!;
    public TouchControl Right { get; set; } = null!;
    public TouchControl Nitro { get; set; } = null!;
    public TouchControl Handbrake { get; set; } = null!;

    public TouchControl Get(DriveControl c) => c switch
    {
        DriveControl.Accelerator => Accelerator,
        DriveControl.Brake => Brake,
        DriveControl.Left => Left,
        DriveControl.Right => Right,
        DriveControl.Nitro => Nitro,
        _ => Handbrake,
    };

    public bool IsPressed(DriveControl c) => Get(c)?.IsPressed == true;

    /// <summary>
    /// On a desktop the controls stay out of the way: hidden until a mouse button is pressed, hidden again as soon
    /// as keys or a pad drive.
    /// </summary>
    public bool ShowOnlyForMouse { get; set; }
    /// <summary>Whether the controls are on screen.</summary>
    public bool Shown { get; private set; } = true;
    private bool mouseUsed;

    private int bindingsSeen = -1;

    protected override void Update()
    {
        // Each on-screen control is held by the player's own key for its action, so a rebound key drives it and the old one does not.
        var keys = DriveBindings.Of(Runtime);
        if (keys.Revision != bindingsSeen)
        {
            bindingsSeen = keys.Revision;
            Bind(Accelerator, keys.KeyOf(DriveAction.Accelerate)); Bind(Brake, keys.KeyOf(DriveAction.Brake));
            Bind(Left, keys.KeyOf(DriveAction.SteerLeft)); Bind(Right, keys.KeyOf(DriveAction.SteerRight));
            Bind(Nitro, keys.KeyOf(DriveAction.Nitro)); Bind(Handbrake, keys.KeyOf(DriveAction.Handbrake));
        }
        if (!ShowOnlyForMouse) return;
        var input = Runtime.Input;
        if (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right)) mouseUsed = true;
        else if (!input.LastInputWasPointer) mouseUsed = false;
        if (Shown != mouseUsed) Show(mouseUsed);
    }

    protected override void Start()
    {
        if (ShowOnlyForMouse) Show(false);
    }

    private static void Bind(TouchControl? c, Key key)
    {
        if (c?.Button is { } b) b.HoldKey = key;
    }

    private void Show(bool on)
    {
        Shown = on;
        foreach (var c in All()) c?.SceneObject.SetActive(on);
    }

    /// <summary>Every control reads as released until enabled again.</summary>
    public void DisableControls() { foreach (var c in All()) c?.DisableControls(); }
    public void EnableControls() { foreach (var c in All()) c?.EnableControls(); }

    private TouchControl[] All() => new[] { Accelerator, Brake, Left, Right, Nitro, Handbrake };

    /// <summary>Builds the controls under a canvas object; keyboard keys hold the matching buttons too.</summary>
    public static VehicleControls Build(SceneObject canvas, string name = "DriveControls")
    {
        var root = new SceneObject(name, canvas.Transform);
        root.Add(UiRect.Stretch());
        var vc = root.Add(new VehicleControls());
        var face = new Color(0.1f, 0.11f, 0.14f, 0.62f);
        vc.Left = Control(root, "Left", DriveControl.Left, new Vector2(0, 1), new Vector2(150, -150), 190, face, "icon:arrow-left", Key.A);
        vc.Right = Control(root, "Right", DriveControl.Right, new Vector2(0, 1), new Vector2(370, -150), 190, face, "icon:arrow-right", Key.D);
        vc.Accelerator = Control(root, "Accelerator", DriveControl.Accelerator, new Vector2(1, 1), new Vector2(-150, -170), 210, new Color(0.15f, 0.6f, 0.25f, 0.7f), null, Key.W, "GAS");
        vc.Brake = Control(root, "Brake", DriveControl.Brake, new Vector2(1, 1), new Vector2(-380, -140), 170, new Color(0.75f, 0.15f, 0.12f, 0.7f), null, Key.S, "BRAKE");
        vc.Nitro = Control(root, "Nitro", DriveControl.Nitro, new Vector2(1, 1), new Vector2(-150, -400), 150, new Color(0.1f, 0.45f, 0.95f, 0.75f), "icon:nitro", Key.LeftShift);
        vc.Handbrake = Control(root, "Handbrake", DriveControl.Handbrake, new Vector2(1, 1), new Vector2(-360, -350), 140, face, null, Key.Space, "DRIFT");
        return vc;
    }

    private static TouchControl Control(SceneObject parent, string name, DriveControl kind, Vector2 anchor, Vector2 pos, float size, Color color, string? icon, Key key, string? label = null)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.At(anchor, pos, new Vector2(size, size)));
        o.Add(new Image { Color = color, Sprite = "circle" });
        o.Add(new Button { HoldKey = key, Navigable = false });
        if (icon != null)
        {
            var i = new SceneObject("Icon", o.Transform);
            i.Add(UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f)));
            i.Add(new Image { Color = new Color(0.97f, 0.97f, 0.98f), Sprite = icon, RaycastTarget = false });
        }
        if (label != null)
        {
            var l = new SceneObject("Label", o.Transform);
            l.Add(UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size * 0.4f)));
            l.Add(new Text { Value = label, FontSize = size * 0.2f, Bold = true });
        }
        return o.Add(new TouchControl { Kind = kind });
    }
}

/// <summary>
/// The player's hands on a vehicle: the keys and pad buttons of <see cref="DriveBindings"/> (by default WASD or
/// arrows, Space handbrake, Left Shift or N nitro, R to right the truck; A, B and Y on the pad), the triggers and
/// left stick, and the on-screen controls, merged.
/// </summary>
public sealed class PlayerVehicleInput : Behaviour
{
    private VehicleController car = null!;
    private float steerKeys;
    private bool screenNitroWas;

    public VehicleControls? Controls { get; set; }
    /// <summary>Raised on the frame the nitro key or pad button goes down (the on-screen button calls its own binding).</summary>
    public event Action? NitroPressed;
    public bool NitroHeld { get; private set; }

    protected override void Awake() => car = GetComponent<VehicleController>()!;

    protected override void Start() { Controls ??= Runtime.FindObjectOfType<VehicleControls>(); }

    protected override void OnDisable()
    {
        if (car == null) return;
        car.Throttle = 0f; car.Brake = 0f; car.Handbrake = 0f; car.Steer = 0f;
    }

    protected override void Update()
    {
        if (car == null) return;
        var input = Runtime.Input;
        var ui = Controls;
        var keys = DriveBindings.Current;
        float throttle = Max(Held(keys, input, DriveAction.Accelerate), input.GetAxis(PadAxis.RightTrigger), Pressed(ui, DriveControl.Accelerator));
        float brake = Max(Held(keys, input, DriveAction.Brake), input.GetAxis(PadAxis.LeftTrigger), Pressed(ui, DriveControl.Brake));
        float handbrake = Max(Held(keys, input, DriveAction.Handbrake), Pressed(ui, DriveControl.Handbrake), 0f);
        float left = Max(Held(keys, input, DriveAction.SteerLeft), Pressed(ui, DriveControl.Left), 0f);
        float right = Max(Held(keys, input, DriveAction.SteerRight), Pressed(ui, DriveControl.Right), 0f);
        float dt = Time.UnscaledDeltaTime;
        // Keys ease in so a tap nudges and a hold turns fully; the stick is direct, through the player's curve.
        float keyTarget = right - left;
        steerKeys = keyTarget == 0f ? 0f : MathX.MoveTowards(steerKeys, keyTarget, dt * 6f);
        float stick = input.SteerAxis;
        car.Throttle = throttle;
        car.Brake = brake;
        car.Handbrake = handbrake;
        car.Steer = MathF.Abs(stick) > MathF.Abs(steerKeys) ? stick : steerKeys;

        bool screenNitro = Pressed(ui, DriveControl.Nitro) > 0f;
        NitroHeld = keys.Held(input, DriveAction.Nitro) || screenNitro;
        if (keys.Pressed(input, DriveAction.Nitro) || (screenNitro && !screenNitroWas)) NitroPressed?.Invoke();
        screenNitroWas = screenNitro;
        if (keys.Pressed(input, DriveAction.Recover)) car.TryRecover();
    }

    private static float Held(DriveBindings keys, InputState input, DriveAction a) => keys.Held(input, a) ? 1f : 0f;
    private static float Pressed(VehicleControls? ui, DriveControl c) => ui != null && IsAlive(ui) && ui.IsPressed(c) ? 1f : 0f;
    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
}
