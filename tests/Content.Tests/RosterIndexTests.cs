/*
 * Holds the truck rosters to a table of literal values, one row per list and index. One test looks
 * up each row's roster entry and compares its name, price, stats, body and paint; the other
 * compares the number of rows with the length of the rosters, so a truck added without a row
 * fails. Reordering a roster or inserting into its middle shifts later indices and breaks their
 * rows, so a new truck belongs at the end of its list, with a new row here.
 */
using Crushpit.Content.Menus;
using Crushpit.Content.Vehicles;

namespace Crushpit.Content.Tests;

/// <summary>
/// Saved progress names trucks by their index ("SelectedDerby", "DerbyPlayer"+n, "SelectedVehicle"): renaming a
/// truck must leave every index on the same price, stats and look, so a save made before means the same truck.
/// </summary>
public class RosterIndexTests
{
    // Each saved index with the price, stats (speed, handling, grip, torque), body and paint it meant when the names changed.
    public static TheoryData<string, int, string, int, int, int, int, int, TruckBody, string> Saved => new()
    {
        { "Derby", 0, "CLUNKWAGON", 0, 42, 48, 50, 46, TruckBody.Pickup, "C44826" },
        { "Derby", 1, "SHOVELSNOUT", 600, 48, 44, 55, 62, TruckBody.Dozer, "F0B21E" },
        { "Derby", 2, "MOSSGRINDER", 1200, 55, 52, 54, 58, TruckBody.Dozer, "222624" },
        { "Derby", 3, "BOLTBOAR", 1800, 46, 40, 62, 70, TruckBody.Beast, "6E747C" },
        { "Derby", 4, "DARTWRECK", 2500, 64, 60, 52, 55, TruckBody.Beast, "D21E24" },
        { "Derby", 5, "SIRENSNORT", 3200, 68, 58, 56, 60, TruckBody.Muscle, "1E5AD2" },
        { "Derby", 6, "BOGWALLOP", 4000, 52, 50, 78, 64, TruckBody.Beast, "567034" },
        { "Derby", 7, "RUSTFANG", 5000, 62, 56, 60, 74, TruckBody.Pickup, "966032" },
        { "Derby", 8, "GLOOMGLARE", 6200, 72, 66, 62, 66, TruckBody.Buggy, "16161C" },
        { "Derby", 9, "SLUDGEPUP", 7500, 70, 70, 64, 72, TruckBody.Dozer, "78E628" },
        { "Derby", 10, "BLINGHAMMER", 9000, 74, 64, 70, 80, TruckBody.Shark, "EBBE3C" },
        { "Derby", 11, "GRUDGECRANE", 11000, 66, 58, 76, 88, TruckBody.Dozer, "FA7814" },
        { "Derby", 12, "BOWL BARON", 15000, 86, 78, 82, 92, TruckBody.Beast, "A01EC8" },
        { "Bulge", 0, "BUMPERBRAINS", 0, 50, 50, 50, 50, TruckBody.Muscle, "FAC814" },
        { "Bulge", 1, "LUMPLANDER", 900, 55, 44, 58, 66, TruckBody.Pickup, "DC5096" },
        { "Bulge", 2, "BOOSTMOUSE", 2000, 72, 56, 48, 54, TruckBody.Buggy, "50C8E6" },
        { "Bulge", 3, "GRAVELMAKER", 3500, 48, 46, 66, 82, TruckBody.Dozer, "828282" },
        { "Bulge", 4, "HEAPHAULER", 5500, 62, 52, 70, 86, TruckBody.Shark, "283C78" },
        { "Bulge", 5, "GATEFILLER", 8000, 78, 60, 76, 94, TruckBody.Beast, "C81E1E" },
        { "Drift", 0, "TAILHAPPY", 0, 56, 64, 40, 48, TruckBody.Beast, "F0F0F0" },
        { "Drift", 1, "CRABSTEP", 700, 60, 68, 38, 52, TruckBody.Muscle, "FA8C1E" },
        { "Drift", 2, "CLOUDCOUGH", 1400, 62, 70, 42, 58, TruckBody.Pickup, "5A5A64" },
        { "Drift", 3, "GLOWSWERVE", 2200, 68, 74, 44, 56, TruckBody.Shark, "1EE6C8" },
        { "Drift", 4, "FLOATSKID", 3000, 64, 72, 50, 60, TruckBody.Dozer, "DCBE78" },
        { "Drift", 5, "CANDYFUSE", 3900, 70, 70, 46, 66, TruckBody.Dozer, "C8143C" },
        { "Drift", 6, "RIMEGLIDER", 4900, 66, 80, 54, 58, TruckBody.Shark, "AADCFA" },
        { "Drift", 7, "TORQUE TANTRUM", 6000, 74, 66, 48, 84, TruckBody.Beast, "3CA028" },
        { "Drift", 8, "PALESLIP", 7400, 78, 78, 52, 64, TruckBody.Shark, "EBEBF5" },
        { "Drift", 9, "APEXSCORCHER", 9000, 80, 76, 56, 76, TruckBody.Pickup, "FA5A0A" },
        { "Drift", 10, "SKIDCROWN", 12000, 88, 86, 60, 80, TruckBody.Buggy, "141418" },
    };

    /// <summary>
    /// Runs once per row. The list name picks the roster, with Drift as the fallback for any name
    /// other than Derby or Bulge, and an index past the roster's end throws, so a removed truck
    /// fails as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saved))]
    public void ASavedIndexPicksTheSameTruckUnderItsNewName(string list, int index, string name, int price, int speed, int handling, int grip, int torque, TruckBody body, string paint)
    {
        var t = (list switch { "Derby" => Rosters.Derby, "Bulge" => Rosters.Bulge, _ => Rosters.Drift })[index];
        Assert.Equal(name, t.Name);
        // Compared as one tuple, so a failure prints all five numbers side by side.
        Assert.Equal((price, speed, handling, grip, torque), (t.Price, t.Speed, t.Handling, t.Grip, t.Torque));
        Assert.Equal(body, t.Look.Body);
        var c = t.Look.Paint;
        // Turns the 0 to 1 colour channels back into six upper-case hex digits: 196, 72 and 38
        // give C44826. Rounding comes before the cast because a channel stored as slightly under
        // 196/255 would otherwise be cut to 195.
        Assert.Equal(paint, $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
    }

    /// <summary>
    /// The set folds repeated rows into one, so a duplicate cannot make up for a missing index. The
    /// rows come to 13 + 6 + 11 = 30 distinct pairs. As the other test proves that each pinned
    /// index exists, equal counts mean that none is left out.
    /// </summary>
    [Fact]
    public void EveryIndexOfEveryListIsPinned()
    {
        var pinned = Saved.Select(r => ((string)r[0], (int)r[1])).ToHashSet();
        Assert.Equal(Rosters.Derby.Length + Rosters.Bulge.Length + Rosters.Drift.Length, pinned.Count);
    }
}
