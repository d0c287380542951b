/*
 * Turns a TruckLook record into a scene object tree of primitive meshes, either on a drivable
 * truck or on a plain object such as a turntable. Spawn has VehicleBuilder make the vehicle first,
 * then calls Build, which adds the body and the wheels, and last attaches the sounds. That order
 * matters because the wheel step searches the parent for VehicleWheel components and makes
 * stand-alone mounts where it finds none. Body, decal, light and wheel code all go through Mat and
 * Part, which add visuals only. The looks are fixed static data, and materials are made afresh on
 * each build.
 */
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Vehicles;

/// <summary>Body silhouettes a monster truck can wear.</summary>
public enum TruckBody { Pickup, Muscle, Beast, Shark, Dozer, Buggy }

/// <summary>Colour-block decal layouts painted onto a body.</summary>
public enum TruckDecal { None, Stripes, Flames, Checker, Teeth, Bolt }

/// <summary>How one roster truck looks: silhouette, paint, decal and wheels.</summary>
public sealed record TruckLook(string Name, TruckBody Body, Color Paint, Color Accent, TruckDecal Decal, Color DecalColor, Color Rim)
{
    /// <summary>Tyre size factor (1 = the standard 0.8 m radius); the look only, the physics keep the frame's radius.</summary>
    public float WheelScale { get; init; } = 1f;
}

/// <summary>
/// Procedural monster trucks: big tread-blocked wheels on visible shocks and a body per roster truck. Meshes use
/// the engine primitives; cylinders stand along their Y axis with Size = (diameter, height, diameter).
/// </summary>
public static class TruckLooks
{
    /// <summary>
    /// Colours go in the order paint, accent, decal, rim, with the decal kind between accent and
    /// decal colour. Static initialisers run from top to bottom, so a look must be declared above
    /// Roster; below it, Roster would store null for that entry.
    /// </summary>
    public static readonly TruckLook Crusher = new("Crusher", TruckBody.Pickup, Color.Hex("#D92B1E"), Color.Hex("#1B1B1F"), TruckDecal.Flames, Color.Hex("#FFB000"), Color.Hex("#C9CDD3"));
    public static readonly TruckLook Razorback = new("Razorback", TruckBody.Muscle, Color.Hex("#1E5BD9"), Color.Hex("#F2F2F2"), TruckDecal.Stripes, Color.Hex("#F2F2F2"), Color.Hex("#2A2A30"));
    public static readonly TruckLook Goliath = new("Goliath", TruckBody.Beast, Color.Hex("#2E8B3A"), Color.Hex("#16301A"), TruckDecal.Checker, Color.Hex("#F5F5F5"), Color.Hex("#FFD21F"));
    public static readonly TruckLook Megalodon = new("Megalodon", TruckBody.Shark, Color.Hex("#3C8FC8"), Color.Hex("#E8EEF2"), TruckDecal.Teeth, Color.Hex("#FFFFFF"), Color.Hex("#30343A"));
    public static readonly TruckLook Bulldozer = new("Bulldozer", TruckBody.Dozer, Color.Hex("#F2B705"), Color.Hex("#202020"), TruckDecal.Stripes, Color.Hex("#202020"), Color.Hex("#8A8F96"));
    public static readonly TruckLook Voltage = new("Voltage", TruckBody.Buggy, Color.Hex("#7A2BD9"), Color.Hex("#121214"), TruckDecal.Bolt, Color.Hex("#FFE600"), Color.Hex("#E0E0E0"));
    public static readonly TruckLook Inferno = new("Inferno", TruckBody.Muscle, Color.Hex("#FF6A00"), Color.Hex("#1A1A1A"), TruckDecal.Flames, Color.Hex("#D90000"), Color.Hex("#1A1A1A"));
    public static readonly TruckLook Glacier = new("Glacier", TruckBody.Beast, Color.Hex("#E6F2FF"), Color.Hex("#5AA9E6"), TruckDecal.Bolt, Color.Hex("#1F6FB2"), Color.Hex("#5AA9E6"));
    public static readonly TruckLook Toxic = new("Toxic", TruckBody.Pickup, Color.Hex("#8BE000"), Color.Hex("#141414"), TruckDecal.Checker, Color.Hex("#141414"), Color.Hex("#8BE000"));
    public static readonly TruckLook Rust = new("Rust", TruckBody.Dozer, Color.Hex("#8C4A2F"), Color.Hex("#3B2A22"), TruckDecal.None, Color.Hex("#C27A4A"), Color.Hex("#5C5C5C"));

    /// <summary>The garage order of the roster (index = saved truck number).</summary>
    public static readonly TruckLook[] Roster = { Crusher, Razorback, Goliath, Megalodon, Bulldozer, Voltage, Inferno, Glacier, Toxic, Rust };

    /// <summary>A roster look by index; out-of-range numbers wrap so every saved number shows a truck.</summary>
    public static TruckLook ByIndex(int index) => Roster[((index % Roster.Length) + Roster.Length) % Roster.Length];

    /// <summary>
    /// Walks the roster in order and returns the first look whose name matches, ignoring case. An
    /// unknown or null name gives null, unlike ByIndex, which wraps and always finds a truck, so
    /// callers must handle the miss.
    /// </summary>
    public static TruckLook? ByName(string name)
    {
        foreach (var l in Roster) if (string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>
    /// Dresses <paramref name="parent"/> as a truck. When it carries ray-cast wheels (a drivable truck) the wheel
    /// meshes go on their visual objects; otherwise (the garage turntable) they stand at their rest places.
    /// Returns the body object.
    /// </summary>
    public static SceneObject Build(SceneObject parent, TruckLook look, VehicleFrame? frame = null)
    {
        // The frame is settled once here and passed to both steps, so the axle bars in the body
        // and the wheel mounts use the same track and axle positions.
        frame ??= VehicleFrame.MonsterTruck;
        var body = BuildBody(parent, look, frame);
        BuildWheels(parent, look, frame);
        return body;
    }

    /// <summary>The paint a look's body wears, named "Paint" so a body can be repainted by name.</summary>
    public static Material PaintOf(TruckLook look)
    {
        // Each call makes a new material, so two trucks with the same look do not share one and
        // can be repainted separately. Within one body the same material goes to each painted
        // part.
        var m = Mat(look.Paint, metallic: 0.35f, smooth: 0.6f);
        m.Name = PaintName;
        return m;
    }

    /// <summary>Name of the paint material on every body part that wears the truck's colour.</summary>
    public const string PaintName = "Paint";

    /// <summary>The wheels of a look: on a drivable truck's wheel visuals, otherwise standing at their rest places.</summary>
    public static void BuildWheels(SceneObject parent, TruckLook look, VehicleFrame? frame = null)
    {
        // Parts are added without removing earlier ones, so a second call on the same parent
        // stacks a second set of wheels and struts on the first. Chrome and dark repeat the values
        // in BuildBody because either method can be called alone.
        frame ??= VehicleFrame.MonsterTruck;
        var chrome = Mat(new Color(0.78f, 0.8f, 0.84f), metallic: 0.9f, smooth: 0.8f);
        var dark = Mat(new Color(0.1f, 0.1f, 0.11f), smooth: 0.2f);
        var accent = Mat(look.Accent, metallic: 0.2f, smooth: 0.4f);
        Wheels(parent, look, frame, chrome, dark, accent);
    }

    /// <summary>The body of a look alone (no wheels), under a new "Body" object of <paramref name="parent"/>.</summary>
    public static SceneObject BuildBody(SceneObject parent, TruckLook look, VehicleFrame? frame = null, Material? paintMaterial = null)
    {
        frame ??= VehicleFrame.MonsterTruck;
        // A material passed in is used as it stands and is not renamed. Only PaintOf sets
        // PaintName, so a caller with its own paint must name it to keep the body repaintable by
        // name.
        var paint = paintMaterial ?? PaintOf(look);
        var accent = Mat(look.Accent, metallic: 0.2f, smooth: 0.4f);
        var decal = Mat(look.DecalColor, smooth: 0.5f);
        var glass = Mat(new Color(0.08f, 0.11f, 0.15f), metallic: 0.6f, smooth: 0.9f);
        var chrome = Mat(new Color(0.78f, 0.8f, 0.84f), metallic: 0.9f, smooth: 0.8f);
        var dark = Mat(new Color(0.1f, 0.1f, 0.11f), smooth: 0.2f);

        // Part positions below are local to this object, which stays at the parent's origin:
        // ground level, +Z forward. Each call adds another "Body" child and leaves an existing one
        // in place.
        var body = new SceneObject("Body", parent.Transform);
        // Chassis rails and skid plate, seen under the raised body.
        Part(body, "RailL", MeshShape.Box, new Vector3(-0.55f, 1.3f, 0), new Vector3(0.18f, 0.22f, 4.1f), dark);
        Part(body, "RailR", MeshShape.Box, new Vector3(0.55f, 1.3f, 0), new Vector3(0.18f, 0.22f, 4.1f), dark);
        // Axle bars take their place from the frame, while the body shapes use fixed numbers. The
        // 0.5 m taken off the track ends the bar 0.25 m short of each wheel centre; a half track
        // of 1.2 would give a bar of 1.9 m.
        Part(body, "AxleF", MeshShape.Box, new Vector3(0, 0.95f, frame.FrontAxle), new Vector3(frame.HalfTrack * 2f - 0.5f, 0.2f, 0.2f), dark);
        Part(body, "AxleR", MeshShape.Box, new Vector3(0, 0.95f, frame.RearAxle), new Vector3(frame.HalfTrack * 2f - 0.5f, 0.2f, 0.2f), dark);
        Part(body, "Skid", MeshShape.Box, new Vector3(0, 1.18f, 0.2f), new Vector3(1.0f, 0.06f, 2.8f), chrome);

        switch (look.Body)
        {
            case TruckBody.Pickup: Pickup(body, paint, accent, glass, chrome); break;
            case TruckBody.Muscle: Muscle(body, paint, accent, glass, chrome); break;
            case TruckBody.Beast: Beast(body, paint, accent, glass, chrome); break;
            case TruckBody.Shark: Shark(body, paint, accent, glass); break;
            case TruckBody.Dozer: Dozer(body, paint, accent, glass, chrome); break;
            // Buggy is also the fallback, so a new TruckBody value without its own case is built
            // as a buggy instead of failing.
            default: Buggy(body, paint, accent, glass, chrome); break;
        }
        // Decals and lights sit at fixed coordinates and do not look at the chosen body. Moving a
        // tub's sides or ends therefore means checking both against it.
        Decals(body, look, decal);
        Lights(body);
        return body;
    }

    /// <summary>A drivable roster truck: physics frame, looks and engine and skid sounds.</summary>
    public static VehicleController Spawn(string name, Vector3 position, Quaternion rotation, TruckLook look, int preset = -1, Transform? parent = null)
    {
        // The vehicle must exist before Build runs, so that the wheel meshes land on its
        // VehicleWheel visuals. MonsterTruck is named here and is also Build's default frame; a
        // different frame here must be passed to Build too, or meshes and physics would disagree.
        var vc = VehicleBuilder.Build(name, position, rotation, VehicleFrame.MonsterTruck, parent, preset);
        Build(vc.SceneObject, look);
        // The engine source sits on the truck itself and the skid source on a child at the same
        // spot. Both loop and are handed to the controller below; no call here starts them.
        var engine = vc.SceneObject.Add(new AudioSource { Clip = new AudioClip("engine", 2f), Loop = true, SpatialBlend = 1f, MinDistance = 6f, Volume = 0.6f });
        var skidObj = new SceneObject("Skid", vc.Transform);
        var skid = skidObj.Add(new AudioSource { Clip = new AudioClip("skid", 1.5f), Loop = true, SpatialBlend = 1f, MinDistance = 5f });
        vc.EngineSound = engine;
        vc.SkidSound = skid;
        return vc;
    }

    // ---- bodies (root at ground level, +Z forward) ----

    private static void Pickup(SceneObject b, Material paint, Material accent, Material glass, Material chrome)
    {
        // The boxes overlap slightly so that no seam shows: the tub's top is at 1.75 + 0.31 = 2.06
        // and the cab's underside at 2.42 - 0.375 = 2.045.
        Part(b, "Tub", MeshShape.Box, new Vector3(0, 1.75f, 0), new Vector3(2.1f, 0.62f, 4.2f), paint);
        Part(b, "Cab", MeshShape.Box, new Vector3(0, 2.42f, -0.1f), new Vector3(1.9f, 0.75f, 1.6f), paint);
        // Glass is a thin slab sunk into the cab wall. The cab's front is at -0.1 + 0.8 = 0.70 and
        // the slab spans 0.69 to 0.73, so 0.03 m stands out; flush faces would flicker. Moving the
        // cab means moving its windows by the same amount.
        Part(b, "Windscreen", MeshShape.Box, new Vector3(0, 2.45f, 0.71f), new Vector3(1.75f, 0.55f, 0.04f), glass);
        Part(b, "SideWindowL", MeshShape.Box, new Vector3(-0.96f, 2.45f, -0.1f), new Vector3(0.03f, 0.5f, 1.3f), glass);
        Part(b, "SideWindowR", MeshShape.Box, new Vector3(0.96f, 2.45f, -0.1f), new Vector3(0.03f, 0.5f, 1.3f), glass);
        Part(b, "BedL", MeshShape.Box, new Vector3(-0.98f, 2.2f, -1.45f), new Vector3(0.12f, 0.3f, 1.3f), accent);
        Part(b, "BedR", MeshShape.Box, new Vector3(0.98f, 2.2f, -1.45f), new Vector3(0.12f, 0.3f, 1.3f), accent);
        Part(b, "RollBar", MeshShape.Box, new Vector3(0, 2.55f, -1.0f), new Vector3(1.9f, 0.12f, 0.12f), chrome);
        Part(b, "Bumper", MeshShape.Box, new Vector3(0, 1.55f, 2.18f), new Vector3(2.2f, 0.3f, 0.25f), chrome);
        Part(b, "Grille", MeshShape.Box, new Vector3(0, 1.85f, 2.11f), new Vector3(1.3f, 0.32f, 0.04f), accent);
    }

    /// <summary>
    /// The cab is set back to z -0.45 to leave a long bonnet for the scoop. The spoiler posts span
    /// y 1.925 to 2.275, so they bite into the tub (top 1.995) and the spoiler (underside 2.26);
    /// raising the spoiler needs longer posts.
    /// </summary>
    private static void Muscle(SceneObject b, Material paint, Material accent, Material glass, Material chrome)
    {
        Part(b, "Tub", MeshShape.Box, new Vector3(0, 1.72f, 0), new Vector3(2.15f, 0.55f, 4.3f), paint);
        Part(b, "Cab", MeshShape.Box, new Vector3(0, 2.28f, -0.45f), new Vector3(1.8f, 0.58f, 1.7f), paint);
        Part(b, "Windscreen", MeshShape.Ramp, new Vector3(0, 2.28f, 0.55f), new Vector3(1.7f, 0.55f, 0.45f), glass);
        Part(b, "RearWindow", MeshShape.Box, new Vector3(0, 2.3f, -1.31f), new Vector3(1.6f, 0.45f, 0.04f), glass);
        Part(b, "Scoop", MeshShape.Box, new Vector3(0, 2.1f, 1.3f), new Vector3(0.7f, 0.22f, 0.9f), accent);
        Part(b, "ScoopMouth", MeshShape.Box, new Vector3(0, 2.12f, 1.76f), new Vector3(0.6f, 0.14f, 0.04f), glass);
        Part(b, "Spoiler", MeshShape.Box, new Vector3(0, 2.3f, -2.05f), new Vector3(2.0f, 0.08f, 0.45f), accent);
        Part(b, "SpoilerPostL", MeshShape.Box, new Vector3(-0.7f, 2.1f, -2.0f), new Vector3(0.08f, 0.35f, 0.2f), accent);
        Part(b, "SpoilerPostR", MeshShape.Box, new Vector3(0.7f, 2.1f, -2.0f), new Vector3(0.08f, 0.35f, 0.2f), accent);
        Part(b, "Bumper", MeshShape.Box, new Vector3(0, 1.5f, 2.2f), new Vector3(2.2f, 0.25f, 0.2f), chrome);
    }

    /// <summary>
    /// The roof parts stack upwards from the cabin top at 2.975: the rack spans 2.98 to 3.08 and
    /// the light bar starts at 3.05. A change in cabin height has to be carried through both, and
    /// through the windows.
    /// </summary>
    private static void Beast(SceneObject b, Material paint, Material accent, Material glass, Material chrome)
    {
        Part(b, "Tub", MeshShape.Box, new Vector3(0, 1.8f, 0), new Vector3(2.2f, 0.7f, 4.2f), paint);
        Part(b, "Cabin", MeshShape.Box, new Vector3(0, 2.55f, -0.35f), new Vector3(2.05f, 0.85f, 2.9f), paint);
        Part(b, "Windscreen", MeshShape.Box, new Vector3(0, 2.6f, 1.11f), new Vector3(1.85f, 0.6f, 0.04f), glass);
        Part(b, "SideWindowsL", MeshShape.Box, new Vector3(-1.04f, 2.62f, -0.35f), new Vector3(0.03f, 0.5f, 2.5f), glass);
        Part(b, "SideWindowsR", MeshShape.Box, new Vector3(1.04f, 2.62f, -0.35f), new Vector3(0.03f, 0.5f, 2.5f), glass);
        Part(b, "RoofRack", MeshShape.Box, new Vector3(0, 3.03f, -0.3f), new Vector3(1.8f, 0.1f, 2.2f), accent);
        Part(b, "LightBar", MeshShape.Box, new Vector3(0, 3.12f, 0.7f), new Vector3(1.6f, 0.14f, 0.16f), chrome);
        Part(b, "BullBar", MeshShape.Box, new Vector3(0, 1.75f, 2.25f), new Vector3(2.0f, 0.55f, 0.14f), chrome);
        // A quarter turn about X lays the cylinder's axis along Z, so the spare's flat face looks
        // backwards. It spans z -2.35 to -2.05 and so sinks 0.05 m into the tub's rear at -2.1.
        Part(b, "Spare", MeshShape.Cylinder, new Vector3(0, 2.3f, -2.2f), new Vector3(1.0f, 0.3f, 1.0f), accent, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
    }

    /// <summary>
    /// The tub is shorter and shifted back so that its front ends at z 1.9, exactly where the snout
    /// begins (2.25 - 0.35). Both share the same height and centre y, which keeps the join level.
    /// The belly is 0.02 m wider than the tub on each side, so it shows as a band.
    /// </summary>
    private static void Shark(SceneObject b, Material paint, Material accent, Material glass)
    {
        Part(b, "Tub", MeshShape.Box, new Vector3(0, 1.78f, -0.1f), new Vector3(2.1f, 0.65f, 4.0f), paint);
        Part(b, "Snout", MeshShape.Ramp, new Vector3(0, 1.78f, 2.25f), new Vector3(2.0f, 0.65f, 0.7f), paint);
        Part(b, "Belly", MeshShape.Box, new Vector3(0, 1.52f, 0.1f), new Vector3(2.14f, 0.16f, 4.3f), accent);
        Part(b, "Cab", MeshShape.Box, new Vector3(0, 2.38f, -0.3f), new Vector3(1.8f, 0.6f, 1.6f), paint);
        Part(b, "Eyes", MeshShape.Box, new Vector3(0, 2.4f, 0.51f), new Vector3(1.6f, 0.42f, 0.04f), glass);
        Part(b, "Fin", MeshShape.Cone, new Vector3(0, 3.05f, -0.6f), new Vector3(0.25f, 0.9f, 1.1f), paint);
        // A negative turn about X tips the top of the cone towards the rear, so the tail fin is
        // swept back.
        Part(b, "Tail", MeshShape.Cone, new Vector3(0, 2.35f, -2.35f), new Vector3(0.2f, 0.8f, 0.7f), paint, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
        Part(b, "GillL", MeshShape.Box, new Vector3(-1.06f, 1.85f, 0.9f), new Vector3(0.03f, 0.35f, 0.5f), accent);
        Part(b, "GillR", MeshShape.Box, new Vector3(1.06f, 1.85f, 0.9f), new Vector3(0.03f, 0.35f, 0.5f), accent);
    }

    /// <summary>
    /// The tub stops at z 1.7 to leave room for the blade. The arms span 1.5 to 2.3, from inside
    /// the tub to the blade centred at 2.35, so moving the blade forward needs longer arms. The
    /// blade is a mesh only; Part gives it no collider.
    /// </summary>
    private static void Dozer(SceneObject b, Material paint, Material accent, Material glass, Material chrome)
    {
        Part(b, "Tub", MeshShape.Box, new Vector3(0, 1.8f, -0.2f), new Vector3(2.15f, 0.7f, 3.8f), paint);
        Part(b, "Cab", MeshShape.Box, new Vector3(0, 2.6f, -0.7f), new Vector3(1.7f, 0.9f, 1.5f), paint);
        Part(b, "Windows", MeshShape.Box, new Vector3(0, 2.7f, 0.06f), new Vector3(1.55f, 0.6f, 0.04f), glass);
        Part(b, "Blade", MeshShape.Box, new Vector3(0, 1.5f, 2.35f), new Vector3(2.8f, 0.95f, 0.18f), accent, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.18f));
        Part(b, "BladeEdge", MeshShape.Box, new Vector3(0, 1.05f, 2.45f), new Vector3(2.8f, 0.1f, 0.22f), chrome);
        Part(b, "ArmL", MeshShape.Box, new Vector3(-0.7f, 1.55f, 1.9f), new Vector3(0.14f, 0.14f, 0.8f), chrome);
        Part(b, "ArmR", MeshShape.Box, new Vector3(0.7f, 1.55f, 1.9f), new Vector3(0.14f, 0.14f, 0.8f), chrome);
        Part(b, "Exhaust", MeshShape.Cylinder, new Vector3(0.7f, 3.0f, 0.5f), new Vector3(0.16f, 0.9f, 0.16f), chrome);
        Part(b, "Beacon", MeshShape.Sphere, new Vector3(0, 3.12f, -0.7f), new Vector3(0.22f), Mat(new Color(1f, 0.55f, 0.05f), emissive: new Color(1f, 0.45f, 0f)));
    }

    /// <summary>
    /// The cage bars meet at the corners: the side bars are 1.7 long around z -0.2, so they reach
    /// -1.05 and 0.65, the outer faces of the rear and front bars. The posts start 0.1 m inside the
    /// pod and end at the bars' centre height of 2.55. Changing the cage size touches all eight
    /// bars and posts.
    /// </summary>
    private static void Buggy(SceneObject b, Material paint, Material accent, Material glass, Material chrome)
    {
        Part(b, "Nose", MeshShape.Ramp, new Vector3(0, 1.7f, 1.4f), new Vector3(1.8f, 0.5f, 1.4f), paint);
        Part(b, "Pod", MeshShape.Box, new Vector3(0, 1.75f, -0.3f), new Vector3(1.7f, 0.6f, 2.2f), paint);
        Part(b, "Engine", MeshShape.Box, new Vector3(0, 1.9f, -1.7f), new Vector3(1.4f, 0.7f, 0.9f), accent);
        Part(b, "CageFront", MeshShape.Box, new Vector3(0, 2.55f, 0.6f), new Vector3(1.7f, 0.1f, 0.1f), chrome);
        Part(b, "CageRear", MeshShape.Box, new Vector3(0, 2.55f, -1.0f), new Vector3(1.7f, 0.1f, 0.1f), chrome);
        Part(b, "CageL", MeshShape.Box, new Vector3(-0.8f, 2.55f, -0.2f), new Vector3(0.1f, 0.1f, 1.7f), chrome);
        Part(b, "CageR", MeshShape.Box, new Vector3(0.8f, 2.55f, -0.2f), new Vector3(0.1f, 0.1f, 1.7f), chrome);
        Part(b, "PostFL", MeshShape.Box, new Vector3(-0.8f, 2.25f, 0.6f), new Vector3(0.1f, 0.6f, 0.1f), chrome);
        Part(b, "PostFR", MeshShape.Box, new Vector3(0.8f, 2.25f, 0.6f), new Vector3(0.1f, 0.6f, 0.1f), chrome);
        Part(b, "PostRL", MeshShape.Box, new Vector3(-0.8f, 2.25f, -1.0f), new Vector3(0.1f, 0.6f, 0.1f), chrome);
        Part(b, "PostRR", MeshShape.Box, new Vector3(0.8f, 2.25f, -1.0f), new Vector3(0.1f, 0.6f, 0.1f), chrome);
        Part(b, "Seat", MeshShape.Box, new Vector3(0, 2.15f, -0.3f), new Vector3(0.6f, 0.5f, 0.5f), glass);
        Part(b, "Wing", MeshShape.Box, new Vector3(0, 2.75f, -1.95f), new Vector3(2.1f, 0.07f, 0.55f), accent);
    }

    // ---- decals: painted colour blocks ----

    private static void Decals(SceneObject b, TruckLook look, Material m)
    {
        // Centre x of the side decals. At 0.02 thick they span 1.08 to 1.10, which leaves them
        // just proud of a 2.15 m wide tub, whose side is at 1.075.
        const float side = 1.09f;
        // TruckDecal.None has no case, so it adds no parts.
        switch (look.Decal)
        {
            case TruckDecal.Stripes:
                Part(b, "HoodStripeL", MeshShape.Box, new Vector3(-0.28f, 2.07f, 1.3f), new Vector3(0.22f, 0.02f, 1.7f), m);
                Part(b, "HoodStripeR", MeshShape.Box, new Vector3(0.28f, 2.07f, 1.3f), new Vector3(0.22f, 0.02f, 1.7f), m);
                Part(b, "SideStripeL", MeshShape.Box, new Vector3(-side, 1.75f, 0), new Vector3(0.02f, 0.14f, 3.9f), m);
                Part(b, "SideStripeR", MeshShape.Box, new Vector3(side, 1.75f, 0), new Vector3(0.02f, 0.14f, 3.9f), m);
                break;
            case TruckDecal.Flames:
                for (int i = 0; i < 4; i++)
                {
                    // z is the front edge of a flame, so its box is centred half a length behind
                    // it. Flame 0 spans z 1.6 to 0.7 and flame 3 spans 0.25 to -0.29: each sits
                    // further back, higher and shorter than the last. The positive turn about X
                    // lifts the rear ends, on both sides alike.
                    float z = 1.6f - i * 0.45f, len = 0.9f - i * 0.12f;
                    Part(b, "FlameL" + i, MeshShape.Box, new Vector3(-side, 1.62f + i * 0.07f, z - len / 2), new Vector3(0.02f, 0.16f, len), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f));
                    Part(b, "FlameR" + i, MeshShape.Box, new Vector3(side, 1.62f + i * 0.07f, z - len / 2), new Vector3(0.02f, 0.16f, len), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f));
                }
                break;
            case TruckDecal.Checker:
                for (int i = 0; i < 6; i++)
                {
                    float z = -1.5f + i * 0.6f;
                    // The rows are 0.26 apart, equal to a block's height, so they meet at y 1.75
                    // without overlapping. Blocks are 0.3 long at a 0.6 pitch, which leaves a gap
                    // of one block before the next, in the other row.
                    float y = i % 2 == 0 ? 1.62f : 1.88f;
                    Part(b, "CheckL" + i, MeshShape.Box, new Vector3(-side, y, z), new Vector3(0.02f, 0.26f, 0.3f), m);
                    Part(b, "CheckR" + i, MeshShape.Box, new Vector3(side, y, z), new Vector3(0.02f, 0.26f, 0.3f), m);
                }
                break;
            case TruckDecal.Teeth:
                for (int i = 0; i < 7; i++)
                {
                    // Seven teeth at a 0.26 pitch run from -0.78 to 0.78, centred on the truck; a
                    // new count needs a new start value. The half turn about X puts each cone
                    // upside down.
                    float x = -0.78f + i * 0.26f;
                    Part(b, "Tooth" + i, MeshShape.Cone, new Vector3(x, 1.62f, 2.12f), new Vector3(0.16f, 0.26f, 0.1f), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
                }
                break;
            case TruckDecal.Bolt:
                // The two bars on a side tilt in opposite directions and overlap near z 0.1, which
                // makes one bent line. Both sides use the same angles because the turn is about
                // the shared X axis.
                Part(b, "BoltL1", MeshShape.Box, new Vector3(-side, 1.85f, 0.5f), new Vector3(0.02f, 0.14f, 1.0f), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
                Part(b, "BoltL2", MeshShape.Box, new Vector3(-side, 1.7f, -0.3f), new Vector3(0.02f, 0.14f, 1.0f), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                Part(b, "BoltR1", MeshShape.Box, new Vector3(side, 1.85f, 0.5f), new Vector3(0.02f, 0.14f, 1.0f), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
                Part(b, "BoltR2", MeshShape.Box, new Vector3(side, 1.7f, -0.3f), new Vector3(0.02f, 0.14f, 1.0f), m, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                break;
        }
    }

    private static void Lights(SceneObject b)
    {
        // The lamps are emissive blocks, not light sources. At 0.04 thick around z 2.12 they begin
        // at 2.10, the end of a 4.2 m tub centred on the origin.
        var head = Mat(new Color(1f, 0.97f, 0.85f), emissive: new Color(1f, 0.95f, 0.75f));
        var tail = Mat(new Color(0.8f, 0.05f, 0.05f), emissive: new Color(0.9f, 0.05f, 0.02f));
        Part(b, "HeadL", MeshShape.Box, new Vector3(-0.75f, 1.85f, 2.12f), new Vector3(0.32f, 0.18f, 0.04f), head);
        Part(b, "HeadR", MeshShape.Box, new Vector3(0.75f, 1.85f, 2.12f), new Vector3(0.32f, 0.18f, 0.04f), head);
        Part(b, "TailL", MeshShape.Box, new Vector3(-0.85f, 1.85f, -2.12f), new Vector3(0.26f, 0.16f, 0.04f), tail);
        Part(b, "TailR", MeshShape.Box, new Vector3(0.85f, 1.85f, -2.12f), new Vector3(0.26f, 0.16f, 0.04f), tail);
    }

    // ---- wheels and shocks ----

    private static void Wheels(SceneObject parent, TruckLook look, VehicleFrame frame, Material chrome, Material dark, Material accent)
    {
        var tyre = Mat(new Color(0.07f, 0.07f, 0.08f), smooth: 0.15f);
        var rim = Mat(look.Rim, metallic: 0.8f, smooth: 0.7f);
        var wheels = parent.GetComponentsInChildren<VehicleWheel>(true);
        // WheelScale enlarges only the drawn tyre. Mounts and strut length below keep the unscaled
        // frame values, so a large scale does not lift the truck.
        float r = frame.WheelRadius * look.WheelScale, w = frame.WheelWidth * look.WheelScale;
        for (int i = 0; i < 4; i++)
        {
            // Indices run front left, front right, rear left, rear right: 0 and 2 are left, 0 and
            // 1 are front. The wheels found on the parent must come in this order, since left also
            // decides which way rim, hub and strut are offset.
            bool left = i % 2 == 0, front = i < 2;
            Transform mountT, visualT;
            // Decided per wheel: one without a Visual gets a new mount and visual, just as when
            // the parent has no wheels at all.
            if (i < wheels.Count && wheels[i].Visual != null)
            {
                mountT = wheels[i].Transform;
                visualT = wheels[i].Visual!;
            }
            else
            {
                var mount = new SceneObject(VehicleBuilder.WheelNames[i], parent.Transform);
                mount.Transform.LocalPosition = new Vector3(left ? -frame.HalfTrack : frame.HalfTrack, frame.MountHeight, front ? frame.FrontAxle : frame.RearAxle);
                var v = new SceneObject("Visual", mount.Transform);
                // The rest place hangs 80% of the travel below the mount, the same length the
                // strut is given further down, so the strut ends at hub height.
                v.Transform.LocalPosition = new Vector3(0, -frame.Travel * 0.8f, 0);
                mountT = mount.Transform; visualT = v.Transform;
            }
            float outward = left ? -1f : 1f;
            // Cylinders stand along Y, so a quarter turn about Z lays them along the X axle.
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            Part(visualT.SceneObject, "Tyre", MeshShape.Cylinder, Vector3.Zero, new Vector3(r * 2f, w, r * 2f), tyre, side);
            // The rim is 2% wider than the tyre and shifted 0.03 m outwards, so it shows on the
            // outer side instead of being hidden inside the tyre.
            Part(visualT.SceneObject, "Rim", MeshShape.Cylinder, new Vector3(outward * 0.03f, 0, 0), new Vector3(r * 1.15f, w * 1.02f, r * 1.15f), rim, side);
            Part(visualT.SceneObject, "Hub", MeshShape.Cylinder, new Vector3(outward * (w * 0.5f + 0.02f), 0, 0), new Vector3(0.32f, 0.08f, 0.32f), chrome, side);
            // Tread blocks make the spin visible.
            for (int k = 0; k < 8; k++)
            {
                // Eight lugs at 45 degree steps; k = 2 gives the one at the top, (0, r, 0).
                // Turning by -a points the lug's 0.2 m side outwards along the radius, so half of
                // it is sunk in the tyre and 0.1 m stands out.
                float a = k * MathF.PI / 4f;
                var pos = new Vector3(0, MathF.Sin(a) * r, MathF.Cos(a) * r);
                Part(visualT.SceneObject, "Lug" + k, MeshShape.Box, pos, new Vector3(w * 1.04f, 0.1f, 0.2f), dark, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
            }
            // The shock: a chrome strut and a coloured coil from the mount down to the hub, stretched with the travel.
            var strut = new SceneObject("Strut", mountT);
            strut.Transform.LocalPosition = new Vector3(-outward * 0.42f, 0, 0);
            // Moves the unit cylinder down by half its height, so its top is at the strut's origin
            // and its foot at -1. Scaling the strut's Y then stretches it downwards from the
            // mount, and the Y scale equals its length in metres.
            var strutMesh = Matrix4x4.CreateScale(0.12f, 1f, 0.12f) * Matrix4x4.CreateTranslation(0, -0.5f, 0);
            strut.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, Vector3.One), Material = chrome, LocalMatrix = strutMesh });
            var coil = new SceneObject("Coil", strut.Transform);
            // As a child of the strut, the coil stretches with it, covering 5% to 65% of its
            // length. The scale must come before the translation: the other way round, the offset
            // of -0.35 would shrink to -0.21.
            coil.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, Vector3.One), Material = accent, LocalMatrix = Matrix4x4.CreateScale(0.24f, 0.6f, 0.24f) * Matrix4x4.CreateTranslation(0, -0.35f, 0) });
            strut.Transform.LocalScale = new Vector3(1f, frame.Travel * 0.8f, 1f);
            var wheel = mountT.SceneObject.GetComponent<VehicleWheel>();
            // Hands the strut to the wheel component. Mounts made above carry no VehicleWheel, so
            // on a turntable the strut keeps the rest length just set.
            if (wheel != null) wheel.Strut = strut.Transform;
        }
    }

    // ---- helpers ----

    private static Material Mat(Color c, float metallic = 0f, float smooth = 0.3f, Color? emissive = null) =>
        new() { Color = c, Metallic = metallic, Smoothness = smooth, Emissive = emissive ?? Color.Black };

    /// <summary>
    /// Adds a renderer and no collider, so parts change the look but not how the truck collides.
    /// Position and rotation are local to the parent, and without a rotation the new object's own
    /// default stays.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Material m, Quaternion? rot = null)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = pos;
        if (rot is { } q) o.Transform.LocalRotation = q;
        o.Add(new MeshRenderer { Mesh = Mesh.Get(shape, size), Material = m });
        return o;
    }
}
