namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// A camera that turns slowly around a target and follows the player's horizontal drag. The turn is kept per
/// 60 Hz frame, as tuned, and applied per second of time so the speed does not depend on the frame rate.
/// </summary>
public sealed class Derby_camorbit : Behaviour
{
    /// <summary>The object to orbit; its position when the camera is created is the orbit point.</summary>
    public SceneObject? target;
    /// <summary>The orbit point.</summary>
    public float orbitX, orbitY, orbitZ;
    /// <summary>Current turn, in degrees per 60 Hz frame.</summary>
    public float x;
    public float cameraRotateSpeed = 5f;
    /// <summary>Drag steering allowed.</summary>
    public bool rotatio;
    /// <summary>Camera stations that <see cref="camchange"/> jumps to.</summary>
    public List<SceneObject> campos = new();
    /// <summary>Orbiting is on (only at station 0).</summary>
    public bool rotateon;
    /// <summary>The camera whose field of view is eased; the main camera when unset.</summary>
    public Camera? viewCamera;

    /// <summary>Frames per second the turn values were tuned at.</summary>
    public const float TunedFrameRate = 60f;

    private Vector2 lastPointer;
    private bool hadPointer;

    protected override void Awake()
    {
        if (target != null)
        {
            var p = target.Transform.Position;
            orbitX = p.X; orbitY = p.Y; orbitZ = p.Z;
        }
        rotateon = true;
    }

    protected override void Update()
    {
        if (!rotateon) return;
        float dt = Time.DeltaTime;
        var input = Runtime.Input;
        var cam = viewCamera ?? MainCamera();
        float targetFov;
        bool held = input.GetMouseButton(MouseButton.Left);
        if (held && rotatio)
        {
            var pos = input.MousePosition;
            // Pointer travel in canvas units, scaled to the size of a drag axis.
            float dx = hadPointer ? (pos.X - lastPointer.X) * 0.1f : 0f;
            lastPointer = pos; hadPointer = true;
            x = MathX.Lerp(x, Math.Clamp(dx, -2f, 2f) * cameraRotateSpeed, 5f * dt);
            if (cam != null) cam.FieldOfView = Math.Clamp(cam.FieldOfView, 50f, 60f);
            targetFov = 50f;
        }
        else
        {
            hadPointer = false;
            x = MathX.Lerp(x, 0.02f * cameraRotateSpeed, 10f * dt);
            targetFov = 60f;
        }
        if (cam != null) cam.FieldOfView = MathX.Lerp(cam.FieldOfView, targetFov, dt);
        Transform.RotateAround(new Vector3(orbitX, orbitY, orbitZ), Vector3.UnitY, x * TunedFrameRate * dt);
    }

    private Camera? mainCache;

    // Looking up the main camera walks the scene; keep it until it is switched off.
    private Camera? MainCamera()
    {
        if (mainCache == null || !IsAlive(mainCache) || !mainCache.Enabled || !mainCache.SceneObject.ActiveInHierarchy) mainCache = Camera.Main;
        return mainCache;
    }

    /// <summary>Jumps to station <paramref name="no"/>; orbiting goes on only at station 0.</summary>
    public void camchange(int no)
    {
        if (no < 0 || no >= campos.Count || campos[no] == null) { Log.Warn($"orbit camera has no station {no}"); return; }
        Transform.SetPositionAndRotation(campos[no].Transform.Position, campos[no].Transform.Rotation);
        rotateon = no == 0;
    }
}
