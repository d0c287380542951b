/*
 * Holds the trucks on offer in the Derby, Bulge and Drift garages as fixed tables, each entry
 * joining a truck's figures and price with its look. C and L are small helpers that keep the
 * entries to one line: C makes a colour and L builds the look from a body, two colours and a
 * decal. MenuLayout's Trucks method walks a table from first to last, building one model and one
 * selection entry for each truck. A truck's place in its table is therefore its index everywhere,
 * and also decides whether it starts locked.
 */
using Crushpit.Content.Vehicles;
using Crushpit.Game.Modes;

namespace Crushpit.Content.Menus;

/// <summary>A garage truck with how it looks: the look is what the garage shows and the gameplay scene drives.</summary>
public sealed record RosterTruck(string Name, string Info, int Speed, int Handling, int Grip, int Torque, int Price, TruckLook Look)
    : TruckDef(Name, Info, Speed, Handling, Grip, Torque, Price);

/// <summary>
/// The garage lists of the three modes that have one. The order is the index the gameplay scenes spawn by
/// ("SelectedDerby", "SelectedVehicle"), so new trucks go at the end.
/// </summary>
public static class Rosters
{
    /// <summary>
    /// Takes channels from 0 to 255 and scales them to the 0 to 1 range. The float divisor matters,
    /// as dividing by a whole 255 would turn every value below 255 into 0. L later adds the three
    /// scaled paint channels to choose the rims: above 1.6, which is a sum of 408 in these units,
    /// the paint counts as light and gets dark rims, otherwise pale ones.
    /// </summary>
    private static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>A look with the decal in the trim colour and chrome or dark rims to suit the paint.</summary>
    private static TruckLook L(TruckBody body, Color paint, Color trim, TruckDecal decal) =>
        new("", body, paint, trim, decal, trim, paint.R + paint.G + paint.B > 1.6f ? new Color(0.18f, 0.18f, 0.2f) : new Color(0.8f, 0.82f, 0.86f));

    /// <summary>
    /// The four figures after the description are speed, handling, grip and torque, followed by the
    /// price. The first truck costs 0 and prices rise down the table. CLUNKWAGON's paint adds up to
    /// 306, or 1.2 after scaling, so it gets pale rims; BLINGHAMMER's 485 gives 1.9 and dark ones.
    /// The showroom builds this table twice, once for each stand, so a truck added here costs two
    /// more models when the menu loads.
    /// </summary>
    public static readonly RosterTruck[] Derby =
    {
        new("CLUNKWAGON", "An old farm hauler on giant tyres. Slow to anger, hard to stop.", 42, 48, 50, 46, 0, L(TruckBody.Pickup, C(196, 72, 38), C(40, 40, 44), TruckDecal.Flames)),
        new("SHOVELSNOUT", "Steel push-bar and a stubborn V8. Built to shove rivals into the wall.", 48, 44, 55, 62, 600, L(TruckBody.Dozer, C(240, 178, 30), C(30, 30, 30), TruckDecal.Stripes)),
        new("MOSSGRINDER", "Black and green menace with a bad attitude and a low centre of mass.", 55, 52, 54, 58, 1200, L(TruckBody.Dozer, C(34, 38, 36), C(96, 220, 70), TruckDecal.Bolt)),
        new("BOLTBOAR", "Armour-plated and heavy. Every hit it takes, it gives back twice.", 46, 40, 62, 70, 1800, L(TruckBody.Beast, C(110, 116, 124), C(200, 60, 40), TruckDecal.Bolt)),
        new("DARTWRECK", "A lightweight brawler that darts in, rams, and is gone.", 64, 60, 52, 55, 2500, L(TruckBody.Beast, C(210, 30, 36), C(250, 250, 250), TruckDecal.Stripes)),
        new("SIRENSNORT", "Police-surplus chassis with a nitro habit and a siren nobody asked for.", 68, 58, 56, 60, 3200, L(TruckBody.Muscle, C(30, 90, 210), C(240, 240, 250), TruckDecal.Checker)),
        new("BOGWALLOP", "Mud tyres and a raised snorkel. Grips where the others slide.", 52, 50, 78, 64, 4000, L(TruckBody.Beast, C(86, 112, 52), C(60, 44, 28), TruckDecal.Bolt)),
        new("RUSTFANG", "Spiked wheels and a scrap-metal grille. Wrecks first, asks never.", 62, 56, 60, 74, 5000, L(TruckBody.Pickup, C(150, 96, 50), C(30, 30, 30), TruckDecal.Stripes)),
        new("GLOOMGLARE", "Matte black stealth body with blinding roof lights.", 72, 66, 62, 66, 6200, L(TruckBody.Buggy, C(22, 22, 28), C(255, 120, 20), TruckDecal.Flames)),
        new("SLUDGEPUP", "Glows in the dark and leaks something green. Do not lick.", 70, 70, 64, 72, 7500, L(TruckBody.Dozer, C(120, 230, 40), C(20, 20, 20), TruckDecal.Teeth)),
        new("BLINGHAMMER", "Chrome and gold from bumper to bumper. Wins on looks and on torque.", 74, 64, 70, 80, 9000, L(TruckBody.Shark, C(235, 190, 60), C(120, 90, 30), TruckDecal.Bolt)),
        new("GRUDGECRANE", "A crane truck with the crane removed and the grudge kept.", 66, 58, 76, 88, 11000, L(TruckBody.Dozer, C(250, 120, 20), C(30, 30, 30), TruckDecal.Stripes)),
        new("BOWL BARON", "The arena's champion. Top speed, top grip, top of the food chain.", 86, 78, 82, 92, 15000, L(TruckBody.Beast, C(160, 30, 200), C(250, 210, 40), TruckDecal.Flames)),
    };

    /// <summary>
    /// Shown on the garage stand only, in a group that starts hidden. GRAVELMAKER's grey paint is
    /// close to the rim limit: 390 gives 1.53, so it still gets pale rims, and raising each channel
    /// by 7 would bring it to 411 and switch them to dark. The second colour paints both the trim
    /// and the decal, so changing it alters the two together.
    /// </summary>
    public static readonly RosterTruck[] Bulge =
    {
        new("BUMPERBRAINS", "A rolling target with a reinforced cage. Made to be launched.", 50, 50, 50, 50, 0, L(TruckBody.Muscle, C(250, 200, 20), C(20, 20, 20), TruckDecal.Checker)),
        new("LUMPLANDER", "Wide, tall and front-heavy: the obstacles fall where it lands.", 55, 44, 58, 66, 900, L(TruckBody.Pickup, C(220, 80, 150), C(250, 250, 250), TruckDecal.Stripes)),
        new("BOOSTMOUSE", "Light frame, huge booster mount. Flies further, breaks more.", 72, 56, 48, 54, 2000, L(TruckBody.Buggy, C(80, 200, 230), C(30, 30, 30), TruckDecal.Stripes)),
        new("GRAVELMAKER", "Concrete-filled bumpers. Turns every wall into gravel.", 48, 46, 66, 82, 3500, L(TruckBody.Dozer, C(130, 130, 130), C(230, 80, 30), TruckDecal.Flames)),
        new("HEAPHAULER", "Six tonnes of bad idea with a bonus-point hunger.", 62, 52, 70, 86, 5500, L(TruckBody.Shark, C(40, 60, 120), C(250, 190, 40), TruckDecal.Bolt)),
        new("GATEFILLER", "The biggest truck that still fits through the launcher.", 78, 60, 76, 94, 8000, L(TruckBody.Beast, C(200, 30, 30), C(40, 40, 40), TruckDecal.Bolt)),
    };

    /// <summary>
    /// Handling is higher than grip for each truck here, unlike in the other two tables; keep that
    /// in mind when copying an entry across. CRABSTEP's paint adds up to 420, or 1.65, which is
    /// just enough for dark rims. The field is readonly but the array's elements are not, so code
    /// that uses the table must not replace or sort them, or the indexes would point at other
    /// trucks.
    /// </summary>
    public static readonly RosterTruck[] Drift =
    {
        new("TAILHAPPY", "A short-wheelbase pickup that loves to swing its tail.", 56, 64, 40, 48, 0, L(TruckBody.Beast, C(240, 240, 240), C(220, 40, 40), TruckDecal.Stripes)),
        new("CRABSTEP", "Locked diff and bald rear tyres: it drifts whether you want it to or not.", 60, 68, 38, 52, 700, L(TruckBody.Muscle, C(250, 140, 30), C(30, 30, 30), TruckDecal.Checker)),
        new("CLOUDCOUGH", "Makes clouds. Big clouds. Judges love the clouds.", 62, 70, 42, 58, 1400, L(TruckBody.Pickup, C(90, 90, 100), C(250, 250, 250), TruckDecal.Teeth)),
        new("GLOWSWERVE", "Underglow, wing and a whisper-quiet turbo.", 68, 74, 44, 56, 2200, L(TruckBody.Shark, C(30, 230, 200), C(200, 30, 200), TruckDecal.Bolt)),
        new("FLOATSKID", "Long travel suspension that floats through every corner.", 64, 72, 50, 60, 3000, L(TruckBody.Dozer, C(220, 190, 120), C(120, 70, 30), TruckDecal.Stripes)),
        new("CANDYFUSE", "Candy paint over a short-tempered V8.", 70, 70, 46, 66, 3900, L(TruckBody.Dozer, C(200, 20, 60), C(250, 250, 250), TruckDecal.Flames)),
        new("RIMEGLIDER", "Studded tyres and perfect balance for the slippery stuff.", 66, 80, 54, 58, 4900, L(TruckBody.Shark, C(170, 220, 250), C(40, 80, 160), TruckDecal.Bolt)),
        new("TORQUE TANTRUM", "Too much power, not enough sense. Point it and hold on.", 74, 66, 48, 84, 6000, L(TruckBody.Beast, C(60, 160, 40), C(20, 20, 20), TruckDecal.Stripes)),
        new("PALESLIP", "Pale, quiet, always a car length ahead of where you looked.", 78, 78, 52, 64, 7400, L(TruckBody.Shark, C(235, 235, 245), C(130, 130, 150), TruckDecal.Stripes)),
        new("APEXSCORCHER", "A flame-painted tank that leaves fire on the apex.", 80, 76, 56, 76, 9000, L(TruckBody.Pickup, C(250, 90, 10), C(250, 220, 40), TruckDecal.Flames)),
        new("SKIDCROWN", "The crown of the skid pad. Nothing slides prettier.", 88, 86, 60, 80, 12000, L(TruckBody.Buggy, C(20, 20, 24), C(250, 190, 30), TruckDecal.Teeth)),
    };
}
