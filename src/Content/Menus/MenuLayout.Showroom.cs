/*
 * Builds the 3D scene behind the menu: two separate garage bays, one for the garage and one for
 * the second selection screen, each with a turntable, lights and a camera. Showroom calls Bay for
 * the surroundings and then Trucks to put a model of each roster truck on the stand it got back.
 * Trucks also fills the selection lists that the garage and character screens work from. Build
 * must set the scene's sun direction before calling Showroom, which aims the sun by it.
 */
using Crushpit.Content.Ui;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Menus;
using Crushpit.Game.Modes;

namespace Crushpit.Content.Menus;

// The 3D showroom behind the menu: a lit garage bay with a turntable for each selection screen.
internal sealed partial class MenuLayout
{
    /// <summary>Where the second selection screen's stand sits, well away from the garage's.</summary>
    public static readonly Vector3 CharacterStandAt = new(60, 0, 0);

    private SceneObject characterStand = null!;
    private SceneObject confetti = null!;

    private void Showroom()
    {
        var sun = new SceneObject("Sun");
        sun.Add(new Light { Type = LightType.Directional, Intensity = 1.05f, Color = new Color(1f, 0.94f, 0.86f), Shadows = true });
        // LookAt takes a point, but with the sun left at the origin the direction vector serves as
        // one, so the light shines along the same direction the renderer was given.
        sun.Transform.LookAt(scene.Render.SunDirection);

        var garageCam = Bay("GarageBay", Vector3.Zero, Palette.Accent, out var stand);
        var charCam = Bay("ShowroomBay", CharacterStandAt, Palette.Info, out characterStand);
        garageCam.Add(new AudioListener());
        // [0] the second selection screen's camera, [1] the menu camera.
        menu.Camera.Add(charCam);
        menu.Camera.Add(garageCam);
        // Both cameras carry the MainCamera tag; switching this one off leaves the garage view as
        // the one the menu starts with.
        charCam.SetActive(false);

        garage.DerbyVehicles = Trucks(stand, "DerbyVehicles", Rosters.Derby, garage.DerbyCars, null);
        garage.BuldgeVehicles = Trucks(stand, "BulgeVehicles", Rosters.Bulge, garage.BulgeCars, null);
        garage.DriftVehicles = Trucks(stand, "DriftVehicles", Rosters.Drift, garage.DriftCars, null);
        // The Derby group stays visible as the starting choice. Truck 0 inside each hidden group
        // is still active itself, so switching a group on shows a truck at once.
        garage.BuldgeVehicles.SetActive(false);
        garage.DriftVehicles.SetActive(false);
        menu.oldCars.Add(garage.DerbyVehicles);
        menu.oldCars.Add(garage.BuldgeVehicles);
        menu.oldCars.Add(garage.DriftVehicles);
        // The Derby roster is built a second time because a model has one parent and cannot stand
        // in both bays. Only this call also collects the models in the menu's player list.
        characters.DerbyVehicles = Trucks(characterStand, "CharacterVehicles", Rosters.Derby, characters.DerbyCars, menu.Players);

        confetti = new SceneObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 5f, -2f);
        // It emits for 1.2 s and a particle lives 2.5 s, so the last ones vanish about 3.7 s after
        // the start.
        confetti.Add(new ParticleSystem { Kind = ParticleKind.Confetti, Looping = false, Rate = 160f, Duration = 1.2f, Lifetime = 2.5f, Speed = 5f, Size = 0.14f, Gravity = new Vector3(0, -3f, 0) });
        confetti.SetActive(false);
    }

    /// <summary>A garage bay: floor, back wall, a turntable, lights and a camera looking at the stand.</summary>
    private SceneObject Bay(string name, Vector3 at, Color accent, out SceneObject standOut)
    {
        var bay = new SceneObject(name);
        bay.Transform.Position = at;
        Solid(bay, "Floor", MeshShape.Box, new Vector3(40, 0.2f, 40), new Vector3(0, -0.1f, 0), new Material { Color = new Color(0.32f, 0.32f, 0.35f), Texture = "asphalt", TextureScale = 6f });
        Solid(bay, "BackWall", MeshShape.Box, new Vector3(40, 12, 0.4f), new Vector3(0, 6, 9), new Material { Color = new Color(0.36f, 0.37f, 0.42f), Texture = "metal", TextureScale = 4f });
        // The back wall is 0.4 thick around z = 9, so its front face is at 8.8. This 0.1 thick
        // strip around 8.75 reaches from 8.7 to 8.8 and lies flat against it.
        Solid(bay, "Hazard", MeshShape.Box, new Vector3(40, 0.8f, 0.1f), new Vector3(0, 0.4f, 8.75f), new Material { Color = accent, Texture = "stripes", TextureScale = 8f });
        Solid(bay, "LeftWall", MeshShape.Box, new Vector3(0.4f, 12, 24), new Vector3(-13, 6, 0), new Material { Color = new Color(0.15f, 0.16f, 0.19f), Texture = "metal", TextureScale = 4f });
        Solid(bay, "RightWall", MeshShape.Box, new Vector3(0.4f, 12, 24), new Vector3(13, 6, 0), new Material { Color = new Color(0.15f, 0.16f, 0.19f), Texture = "metal", TextureScale = 4f });
        Solid(bay, "Plinth", MeshShape.Cylinder, new Vector3(8.6f, 0.3f, 8.6f), new Vector3(0, 0.15f, 0), new Material { Color = new Color(0.08f, 0.08f, 0.1f), Metallic = 0.6f });
        // Slightly wider than the 8.6 plinth, so a lit ring shows around its foot; its underside
        // is at 0.05 - 0.04 = 0.01, just clear of the floor.
        Solid(bay, "Glow", MeshShape.Cylinder, new Vector3(8.9f, 0.08f, 8.9f), new Vector3(0, 0.05f, 0), new Material { Color = accent, Emissive = accent, Unlit = true });

        var stand = new SceneObject("Turntable", bay.Transform);
        stand.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        stand.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(8f, 0.2f, 8f), 48), Material = new Material { Color = new Color(0.5f, 0.52f, 0.56f), Texture = "metal", Metallic = 0.8f, Smoothness = 0.6f } });
        stand.Add(new Turntable());
        standOut = stand;

        LightAt(bay, "KeyLight", LightType.Spot, new Vector3(-3, 8, -6), new Color(1f, 0.95f, 0.88f), 2.4f, 26f);
        LightAt(bay, "RimOrange", LightType.Point, new Vector3(6, 4, 4), new Color(1f, 0.5f, 0.1f), 2.2f, 14f);
        LightAt(bay, "RimBlue", LightType.Point, new Vector3(-6, 3.5f, 4), new Color(0.3f, 0.5f, 1f), 1.8f, 14f);

        var cam = new SceneObject(name + "Camera", bay.Transform) { Tag = "MainCamera" };
        cam.Add(new Camera { FieldOfView = 42f, ClearToSky = false, Background = new Color(0.03f, 0.035f, 0.05f) });
        cam.Transform.LocalPosition = new Vector3(1.8f, 3.8f, -10.8f);
        // The target is a world position, hence the added bay position, while the line above is
        // local to the bay. The camera must be placed first, since LookAt works from where it
        // stands.
        cam.Transform.LookAt(at + new Vector3(1.3f, 1.8f, 0));
        return cam;
    }

    private static void LightAt(SceneObject bay, string name, LightType type, Vector3 pos, Color color, float intensity, float range)
    {
        var o = new SceneObject(name, bay.Transform);
        o.Transform.LocalPosition = pos;
        o.Add(new Light { Type = type, Color = color, Intensity = intensity, Range = range, SpotAngle = 50f, Shadows = type == LightType.Spot });
        // Aims at a point 1.5 above the bay's centre in world space, so the bay must already be in
        // place. The aim matters for the spot light; a point light shines all round.
        o.Transform.LookAt(bay.Transform.Position + new Vector3(0, 1.5f, 0));
    }

    private static void Solid(SceneObject parent, string name, MeshShape shape, Vector3 size, Vector3 pos, Material m)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = pos;
        // The size goes into the mesh and the object's own scale is left alone.
        o.Add(new MeshRenderer { Mesh = Mesh.Get(shape, size, 48), Material = m });
    }

    /// <summary>One model per roster truck on the stand, all hidden but truck 0; fills the garage list in roster order.</summary>
    private static SceneObject Trucks(SceneObject stand, string name, RosterTruck[] roster, List<PlayerValues> list, List<SceneObject>? models)
    {
        var group = new SceneObject(name, stand.Transform);
        for (int i = 0; i < roster.Length; i++)
        {
            var def = roster[i];
            var model = new SceneObject("Truck" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), group.Transform);
            // The roster look is built without a name, so the truck's name is added to a copy,
            // leaving the shared roster entry unchanged.
            var body = TruckLooks.Build(model, def.Look with { Name = def.Name });
            // The turntable disc is 0.2 high around its centre, so 0.1 is its top surface and the
            // wheels rest on it.
            model.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.7f);
            model.SetActive(i == 0);
            models?.Add(model);
            // Entry i describes roster truck i, and whether it starts locked depends on that index
            // and not on the price. The material stays null if the body has no "Tub" part with a
            // renderer.
            list.Add(new PlayerValues
            {
                Name = def.Name, Info = def.Info, PlayerObject = model, bodyObject = body,
                Speed = def.Speed, Handling = def.Handling, Grip = def.Grip, Torque = def.Torque,
                Locked = TruckDef.LockedAtStart(i), CoinsPrice = def.Price,
                carMaterial = body.Find("Tub")?.GetComponent<MeshRenderer>()?.Material, carTexture = def.Look.Decal.ToString(),
            });
        }
        return group;
    }
}
