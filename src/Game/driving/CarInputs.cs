/*
 * Wraps an action asset parsed from embedded JSON so that driving code can reach its four actions
 * as typed properties. The constructor parses the text and looks up the map and actions once; the
 * carAction struct then hands out those stored references. carController builds one of these in
 * Awake, enables and disables it along with itself, and polls the actions through carAction.
 * Handlers can instead be attached through SetCallbacks, which keeps the current handler set in
 * the wrapper object. The remaining members pass straight through to the asset, which this object
 * creates and disposes.
 */
using Crushpit.Kits.InputActions;

namespace Crushpit.Game.Driving;

/// <summary>The handlers a caller can attach to the four truck actions (nothing in the game does).</summary>
public interface ICarActionActions
{
    /// <summary>
    /// SetCallbacks hooks each of these handlers to the started, performed and cancelled events of
    /// its action, so one press can call a handler more than once. An implementation must tell the
    /// phases apart by the context it is given.
    /// </summary>
    void OnMoveH(CallbackContext context);
    void OnMoveV(CallbackContext context);
    void OnBrake(CallbackContext context);
    void OnUp_down(CallbackContext context);
}

/// <summary>
/// The truck controller's input actions, parsed from the description below: steering, throttle, brake and
/// vertical thrust on the keyboard and mouse, plus gamepad bindings for the desktop.
/// </summary>
public sealed class CarInputs : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The action description. Keyboard and mouse rows first; the gamepad rows follow.</summary>
    public const string Json = """
    {
        "name": "carInputs",
        "maps": [
            {
                "name": "carAction",
                "id": "6b0f2c54-8a7e-4c1d-9f3a-2d5e7b1c0a91",
                "actions": [
                    { "name": "moveH", "type": "PassThrough", "id": "0e7d5a3b-1c2f-4e8a-b6d9-3f4a5c6b7d81", "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "moveV", "type": "Button", "id": "1f8e6b4c-2d3a-4f9b-a7e1-4a5b6c7d8e92", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "brake", "type": "Button", "id": "2a9f7c5d-3e4b-4a1c-b8f2-5b6c7d8e9fa3", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "up_down", "type": "Button", "id": "3b1a8d6e-4f5c-4b2d-a9a3-6c7d8e9fa0b4", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
                ],
                "bindings": [
                    { "name": "horizontal", "id": "4c2b9e7f-5a6d-4c3e-b1b4-7d8e9fa0b1c5", "path": "1DAxis", "interactions": "Press", "processors": "Clamp(min=-2,max=2)", "groups": "", "action": "moveH", "isComposite": true, "isPartOfComposite": false },
                    { "name": "Negative", "id": "5d3c1f8a-6b7e-4d4f-a2c5-8e9fa0b1c2d6", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "", "action": "moveH", "isComposite": false, "isPartOfComposite": true },
                    { "name": "Positive", "id": "6e4d2a9b-7c8f-4e5a-b3d6-9fa0b1c2d3e7", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "", "action": "moveH", "isComposite": false, "isPartOfComposite": true },
                    { "name": "vertical", "id": "7f5e3b1c-8d9a-4f6b-a4e7-a0b1c2d3e4f8", "path": "1DAxis", "interactions": "", "processors": "", "groups": "", "action": "moveV", "isComposite": true, "isPartOfComposite": false },
                    { "name": "negative", "id": "8a6f4c2d-9e1b-4a7c-b5f8-b1c2d3e4f5a9", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "", "action": "moveV", "isComposite": false, "isPartOfComposite": true },
                    { "name": "positive", "id": "9b7a5d3e-1f2c-4b8d-a6a9-c2d3e4f5a6b1", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "", "action": "moveV", "isComposite": false, "isPartOfComposite": true },
                    { "name": "jump", "id": "a1c8b6e4-2a3d-4c9e-b7b1-d3e4f5a6b7c2", "path": "1DAxis(minValue=0)", "interactions": "", "processors": "", "groups": "", "action": "brake", "isComposite": true, "isPartOfComposite": false },
                    { "name": "negative", "id": "b2d9c7f5-3b4e-4d1f-a8c2-e4f5a6b7c8d3", "path": "", "interactions": "", "processors": "", "groups": "", "action": "brake", "isComposite": false, "isPartOfComposite": true },
                    { "name": "positive", "id": "c3e1d8a6-4c5f-4e2a-b9d3-f5a6b7c8d9e4", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "", "action": "brake", "isComposite": false, "isPartOfComposite": true },
                    { "name": "yAxis", "id": "d4f2e9b7-5d6a-4f3b-a1e4-a6b7c8d9e0f5", "path": "1DAxis", "interactions": "", "processors": "", "groups": "", "action": "up_down", "isComposite": true, "isPartOfComposite": false },
                    { "name": "negative", "id": "e5a3f1c8-6e7b-4a4c-b2f5-b7c8d9e0f1a6", "path": "<Mouse>/rightButton", "interactions": "", "processors": "", "groups": "", "action": "up_down", "isComposite": false, "isPartOfComposite": true },
                    { "name": "positive", "id": "f6b4a2d9-7f8c-4b5d-a3a6-c8d9e0f1a2b7", "path": "<Mouse>/leftButton", "interactions": "", "processors": "", "groups": "", "action": "up_down", "isComposite": false, "isPartOfComposite": true },
                    { "name": "", "id": "07c5b3ea-8a9d-4c6e-b4b7-d9e0f1a2b3c8", "path": "<Gamepad>/leftStick/x", "interactions": "", "processors": "", "groups": "", "action": "moveH", "isComposite": false, "isPartOfComposite": false },
                    { "name": "", "id": "18d6c4fb-9b1e-4d7f-a5c8-e0f1a2b3c4d9", "path": "<Gamepad>/rightTrigger", "interactions": "", "processors": "", "groups": "", "action": "moveV", "isComposite": false, "isPartOfComposite": false },
                    { "name": "", "id": "29e7d5ac-1c2f-4e8a-b6d9-f1a2b3c4d5ea", "path": "<Gamepad>/leftTrigger", "interactions": "", "processors": "Invert", "groups": "", "action": "moveV", "isComposite": false, "isPartOfComposite": false },
                    { "name": "", "id": "3af8e6bd-2d3a-4f9b-a7ea-a2b3c4d5e6fb", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "", "action": "brake", "isComposite": false, "isPartOfComposite": false },
                    { "name": "gamepadThrust", "id": "4ba9f7ce-3e4b-4a1c-b8fb-b3c4d5e6f7ac", "path": "1DAxis", "interactions": "", "processors": "", "groups": "", "action": "up_down", "isComposite": true, "isPartOfComposite": false },
                    { "name": "negative", "id": "5cbaa8df-4f5c-4b2d-a9ac-c4d5e6f7a8bd", "path": "<Gamepad>/leftShoulder", "interactions": "", "processors": "", "groups": "", "action": "up_down", "isComposite": false, "isPartOfComposite": true },
                    { "name": "positive", "id": "6dcbb9e1-5a6d-4c3e-b1bd-d5e6f7a8b9ce", "path": "<Gamepad>/rightShoulder", "interactions": "", "processors": "", "groups": "", "action": "up_down", "isComposite": false, "isPartOfComposite": true }
                ]
            }
        ],
        "controlSchemes": []
    }
    """;

    /// <summary>
    /// Created in the constructor and owned by this object: Dispose releases it, and the map and
    /// action fields below all come from it.
    /// </summary>
    public InputActionAsset asset { get; }
    private readonly InputActionMap m_carAction;
    /// <summary>
    /// The handler set attached last, or null. It lives here and not in CarActionActions because
    /// that struct is made afresh on each carAction read; a later SetCallbacks call on another copy
    /// must still find the old handlers to detach them.
    /// </summary>
    private ICarActionActions? m_CarActionActionsCallbackInterface;
    /// <summary>
    /// Looked up once in the constructor, so a per-frame read costs no search by name.
    /// </summary>
    private readonly InputAction m_carAction_moveH, m_carAction_moveV, m_carAction_brake, m_carAction_up_down;

    /// <summary>
    /// Either leaves the map and the four actions set or throws, which is what allows the fields to
    /// be non-nullable.
    /// </summary>
    public CarInputs()
    {
        asset = InputActionAsset.FromJson(Json);
        // The names here and below must match the "name" entries in Json exactly. With
        // throwIfNotFound set, a renamed action fails at construction and not later as a null
        // during play, and the ! operators rely on that.
        m_carAction = asset.FindActionMap("carAction", throwIfNotFound: true)!;
        m_carAction_moveH = m_carAction.FindAction("moveH", throwIfNotFound: true)!;
        m_carAction_moveV = m_carAction.FindAction("moveV", throwIfNotFound: true)!;
        m_carAction_brake = m_carAction.FindAction("brake", throwIfNotFound: true)!;
        m_carAction_up_down = m_carAction.FindAction("up_down", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Ends the use of the asset and of the actions handed out from it, so call it only when no
    /// holder still reads them.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>
    /// Setting this or devices changes the whole asset, and so affects every holder of this
    /// instance, not just the caller.
    /// </summary>
    public string? bindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
    public IReadOnlyList<string>? devices { get => asset.Devices; set => asset.Devices = value; }
    public IReadOnlyList<string> controlSchemes => asset.ControlSchemes;
    public IEnumerable<InputBinding> bindings => asset.Bindings;
    public bool Contains(InputAction action) => asset.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    /// <summary>
    /// The non-generic form defers to the generic one, so both walk the asset's actions in the same
    /// order.
    /// </summary>
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Works on the whole asset, while carAction.Enable works on the one map. Json declares a
    /// single map, so the two reach the same four actions until another map is added.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>
    /// By default a missing name or id gives null, so the caller must check the result or pass true
    /// to get an exception.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);
    /// <summary>
    /// The parameter hides the property of the same name: the search uses the InputBinding passed
    /// in, not the string mask set on the asset. The action found comes back through the out
    /// parameter and may be null.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Builds a new struct on each read, which is cheap because it holds only a reference to this
    /// object; all copies act on the same actions and the same stored handlers.
    /// </summary>
    public CarActionActions carAction => new(this);

    /// <summary>Typed access to the "carAction" map.</summary>
    public readonly struct CarActionActions
    {
        /// <summary>
        /// Stays null in a default(CarActionActions), whose members would then throw, so obtain the
        /// struct from carAction or pass a non-null wrapper.
        /// </summary>
        private readonly CarInputs m_Wrapper;
        public CarActionActions(CarInputs wrapper) { m_Wrapper = wrapper; }
        /// <summary>
        /// Fed by a (negative) and d (positive) through a composite clamped to -2..2, and by the
        /// left stick's x axis.
        /// </summary>
        public InputAction moveH => m_Wrapper.m_carAction_moveH;
        /// <summary>
        /// Both w/s and the two triggers feed this signed value: the left trigger's binding carries
        /// an Invert processor, so pulling it counts as reverse.
        /// </summary>
        public InputAction moveV => m_Wrapper.m_carAction_moveV;
        /// <summary>
        /// On the keyboard only space drives this, since the composite's negative path is empty and
        /// its minValue is 0.
        /// </summary>
        public InputAction brake => m_Wrapper.m_carAction_brake;
        /// <summary>
        /// The left mouse button or right shoulder gives the positive side, the right mouse button
        /// or left shoulder the negative.
        /// </summary>
        public InputAction up_down => m_Wrapper.m_carAction_up_down;
        public InputActionMap Get() => m_Wrapper.m_carAction;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        /// <summary>
        /// Lets the struct be passed directly where an InputActionMap is expected.
        /// </summary>
        public static implicit operator InputActionMap(CarActionActions set) => set.Get();

        /// <summary>
        /// Replaces the current handlers instead of adding to them: the old set is detached before
        /// the new one is attached. Passing null just detaches, and passing the same instance twice
        /// still leaves one subscription per event.
        /// </summary>
        public void SetCallbacks(ICarActionActions? instance)
        {
            // The struct is readonly, so the new handler set has to be written through the wrapper
            // it refers to.
            var w = m_Wrapper;
            if (w.m_CarActionActionsCallbackInterface is { } old)
            {
                // Each method group makes a new delegate, yet removal works because delegates with
                // the same target and method compare equal. It must run before the stored
                // interface is overwritten, or the old handlers could no longer be found.
                Detach(moveH, old.OnMoveH); Detach(moveV, old.OnMoveV); Detach(brake, old.OnBrake); Detach(up_down, old.OnUp_down);
            }
            w.m_CarActionActionsCallbackInterface = instance;
            if (instance != null)
            {
                Attach(moveH, instance.OnMoveH); Attach(moveV, instance.OnMoveV); Attach(brake, instance.OnBrake); Attach(up_down, instance.OnUp_down);
            }
        }

        /// <summary>
        /// Must hook the same three events that Detach unhooks; an event added to one alone would
        /// leave handlers behind after a swap.
        /// </summary>
        private static void Attach(InputAction a, Action<CallbackContext> h) { a.Started += h; a.Performed += h; a.Canceled += h; }
        private static void Detach(InputAction a, Action<CallbackContext> h) { a.Started -= h; a.Performed -= h; a.Canceled -= h; }
    }
}
