/*
 * Turns a CourseDef into a scene group laid out along +Z: road, ramp, coins, crate walls, one kind
 * of hazard, finish and dome. Build calls the section methods in turn and returns the hidden group
 * with its spawn point. Moving hazards share a pattern: an Animator moves empty driver objects
 * inside a rig, while the solid body sits outside the rig and is tied to its driver by Moving.
 * Clip tracks address drivers by name, so an object's name and its track must change together.
 * Boulder rigs run from the start; bars, poles, spikes and traffic stay disabled, and a trigger
 * component holds the reference to them.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Modes.Bulge;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Bulge;

/// <summary>What a built course hands to the scene: its group (hidden until chosen) and its start.</summary>
public readonly record struct BuiltCourse(SceneObject Group, Transform Spawn);

/// <summary>
/// Builds one crash course: the road with its rails, the run-up with coins, the launch ramp and its trigger, the
/// obstacle walls, the course's hazard, the finish arch and the Giant Bulge behind it.
/// </summary>
public static class CourseBuilder
{
    /// <summary>
    /// Half the driving width, with the centre line at x = 0. Most widths below derive from it, but
    /// lane positions such as 3, 5 and 6.5 are fixed numbers and need checking if it changes.
    /// </summary>
    private const float W = BulgeCourses.HalfWidth;

    public static BuiltCourse Build(Transform parent, CourseDef c)
    {
        var g = Group(parent, "Course" + (c.Index + 1));
        g.SetActive(false);
        var t = g.Transform;
        // Past the finish come the gap and the dome's full diameter, so the road also runs beneath
        // the whole dome.
        float end = c.FinishZ + BulgeCourses.BulgeGap + 2f * BulgeCourses.BulgeRadius;
        Road(t, c, end);
        // The road surface is at y = 0, so the spawn point hangs 0.4 above it.
        var spawn = Group(t, "SpawnPoint", new Vector3(0, 0.4f, 0));
        StartGate(t);
        Launcher(t);
        RunUpCoins(t, c);
        FlightCoins(t, c);
        // The seed shifts the crate pattern, so consecutive walls of a course differ.
        for (int i = 0; i < c.CrateWalls.Length; i++) CrateWall(t, "Wall" + i, c.CrateWalls[i], c.Index + i);
        Hazards(t, c);
        Finish(t, c.FinishZ);
        // The dome is placed by its centre; adding the radius leaves exactly BulgeGap between the
        // finish line and its near edge.
        GiantBulge(t, c.FinishZ + BulgeCourses.BulgeGap + BulgeCourses.BulgeRadius);
        return new BuiltCourse(g, spawn.Transform);
    }

    // ---- road ----

    private static void Road(Transform t, CourseDef c, float end)
    {
        // Begins 30 behind the spawn point. Boxes are placed by their centre, hence start + len /
        // 2: an end of 300 gives a length of 330 centred on z = 135.
        float start = -30f, len = end - start;
        // One unit thick and centred at y = -0.5, which puts its top at 0, the level that the
        // other heights are measured from. It is 1 wider than W on each side, so the rails, from W
        // + 0.25 to W + 0.75, stand on it.
        var road = SolidBox(t, "Road", new Vector3(2 * W + 2f, 1f, len), c.Desert ? BulgeLook.DesertRoad : BulgeLook.Road, new Vector3(0, -0.5f, start + len / 2f), shadows: false);
        road.GetComponent<BoxCollider>()!.Friction = 0.9f;
        // Centre dashes and edge lines.
        for (float z = start + 4f; z < c.FinishZ; z += 12f)
            if (z < BulgeCourses.LaunchZ - 2f || z > BulgeCourses.LaunchZ + BulgeCourses.RampLength + 2f)
                Mesh(t, "Dash", MeshShape.Box, new Vector3(0.35f, 0.02f, 4f), BulgeLook.Paint, new Vector3(0, 0.01f, z), shadows: false);
        Mesh(t, "EdgeL", MeshShape.Box, new Vector3(0.3f, 0.02f, len), BulgeLook.Paint, new Vector3(-W + 0.4f, 0.012f, start + len / 2f), shadows: false);
        Mesh(t, "EdgeR", MeshShape.Box, new Vector3(0.3f, 0.02f, len), BulgeLook.Paint, new Vector3(W - 0.4f, 0.012f, start + len / 2f), shadows: false);
        // Rails keep the truck on the course; hitting one is a crash.
        foreach (float side in new[] { -1f, 1f })
        {
            // Tall enough that a monster truck's wheels cannot climb it.
            var rail = SolidBox(t, side < 0 ? "RailL" : "RailR", new Vector3(0.5f, 2.4f, len), BulgeLook.Rail, new Vector3(side * (W + 0.5f), 1.2f, start + len / 2f));
            rail.Tag = BulgeTags.Wall;
            // Slightly wider than the rail (0.54 against 0.5), so the stripe stands 0.02 proud of
            // each face and the surfaces do not flicker against each other.
            Mesh(rail.Transform, "Stripe", MeshShape.Box, new Vector3(0.54f, 0.4f, len), BulgeLook.RailStripe, new Vector3(0, 0.6f, 0), shadows: false);
        }
        // Closes the road behind the spawn point, with the same tag as the rails.
        var back = SolidBox(t, "BackWall", new Vector3(2 * W + 2f, 2f, 1f), BulgeLook.Rail, new Vector3(0, 1f, start));
        back.Tag = BulgeTags.Wall;
    }

    private static void StartGate(Transform t)
    {
        foreach (float side in new[] { -1f, 1f })
            Mesh(t, "StartPost", MeshShape.Box, new Vector3(0.5f, 6f, 0.5f), BulgeLook.DarkSteel, new Vector3(side * (W + 1.4f), 3f, 6f));
        // The extra 3.3 is twice 1.4 + 0.25, so the banner ends flush with the outer faces of the
        // posts.
        Mesh(t, "StartBanner", MeshShape.Box, new Vector3(2 * W + 3.3f, 1.2f, 0.3f), BulgeLook.Checker, new Vector3(0, 6.2f, 6f), shadows: false);
    }

    /// <summary>
    /// Places two triggers that a truck meets in order: C_Launcher near the start of the ramp, then
    /// Controls_OFF just past its end.
    /// </summary>
    private static void Launcher(Transform t)
    {
        float z = BulgeCourses.LaunchZ;
        // Two narrower than the road, which leaves 1 free on each side.
        Terrain.Place("LaunchRamp", Terrain.Ramp(2 * W - 2f, BulgeCourses.RampLength, BulgeCourses.RampHeight, 0.5f), new Vector3(0, 0, z), Quaternion.Identity, BulgeLook.Ramp, t);
        // With its box 4 tall and 2 deep, the trigger covers y 0 to 4 and z + 1 to z + 3, so it
        // fires once the truck is past the launch line.
        var trigger = Group(t, "Launcher", new Vector3(0, 2f, z + 2f));
        Solids.Trigger(trigger, new Vector3(2 * W, 4f, 2f));
        trigger.Add(new C_Launcher());
        // Glowing chevrons lead in.
        for (int i = 0; i < 4; i++)
            Mesh(t, "Chevron" + i, MeshShape.Box, new Vector3(6f, 0.03f, 0.7f), BulgeLook.Glow, new Vector3(0, 0.02f, z - 8f - i * 5f), Yaw(0), shadows: false);
        foreach (float side in new[] { -1f, 1f })
        {
            Mesh(t, "LaunchPylon", MeshShape.Box, new Vector3(0.6f, 5f, 0.6f), BulgeLook.Hazard, new Vector3(side * (W - 1.6f), 2.5f, z - 1f));
            Point(t, "LaunchLight", new Vector3(side * (W - 1.6f), 5.3f, z - 1f), new Color(1f, 0.6f, 0.2f), 1.6f, 12f);
        }
        // Past the ramp the driving controls have nothing left to drive.
        var off = Group(t, "Controls_OFF", new Vector3(0, 3f, z + BulgeCourses.RampLength + 1f));
        // Reaches from y 0 to 6, higher than the launcher's trigger, because trucks cross it in
        // the air.
        off.Tag = BulgeTags.ControlOff;
        Solids.Trigger(off, new Vector3(2 * W, 6f, 1f));
        off.Add(new Controls_OFF());
    }

    private static void RunUpCoins(Transform t, CourseDef c)
    {
        var coins = Group(t, "RunUpCoins");
        for (int row = 0; row < 4; row++)
        {
            // The remainder picks lane -4, 0 or 4, and the course index shifts the order: course 0
            // gets -4, 0, 4, -4 and course 1 gets 0, 4, -4, 0. Rows start 28 apart and are 14
            // long, which leaves time to change lane.
            float x = ((row + c.Index) % 3 - 1) * 4f;
            for (int i = 0; i < 5; i++) PropBuilder.Coin(coins.Transform, "Coin" + row + "_" + i, new Vector3(x, 1.1f, 26f + row * 28f + i * 3.5f));
        }
    }

    private static void FlightCoins(Transform t, CourseDef c)
    {
        // Holds two sets: an arc in the air after the ramp, and a zigzag at x = -3 and 3 on the
        // road from 40 to 10 before the finish.
        var coins = Group(t, "FlightCoins");
        float z0 = BulgeCourses.LaunchZ + BulgeCourses.RampLength + 6f;
        for (int i = 0; i < 8; i++)
        {
            // Runs from 0 to 1 over eight coins; the 7 is the count less one and must follow it.
            float f = i / 7f;
            // Half a sine wave: the first and last coins hang at 4, and the middle ones reach
            // about 7.4.
            float y = 4f + MathF.Sin(f * MathF.PI) * 3.5f;
            PropBuilder.Coin(coins.Transform, "AirCoin" + i, new Vector3(0, y, z0 + i * 4.5f));
        }
        // A line on the road towards the Bulge for the long runs.
        for (int i = 0; i < 6; i++) PropBuilder.Coin(coins.Transform, "LateCoin" + i, new Vector3(((i + c.Index) % 2 == 0 ? -1 : 1) * 3f, 1.1f, c.FinishZ - 40f + i * 6f));
    }

    // ---- obstacles ----

    /// <summary>A wall of crates, foam blocks and barrels across the road, each piece worth its points once.</summary>
    private static void CrateWall(Transform t, string name, float z, int seed)
    {
        var g = Group(t, name, new Vector3(0, 0, z));
        const float s = 1.5f;
        // The cast rounds down and one column is given up, so the wall stays inside the road. For
        // a W of 9 this is 18 / 1.5 - 1 = 11 columns, stacked 11, 10 and 9.
        int cols = (int)(2 * W / s) - 1;
        for (int layer = 0; layer < 3; layer++)
            for (int i = 0; i < cols - layer; i++)
            {
                // Centres each layer on the road. A layer of 11 runs from -7.5 to 7.5 and the 10
                // above it from -6.75 to 6.75, so each piece rests across two below.
                float x = -((cols - layer) - 1) * s / 2f + i * s;
                var p = new Vector3(x, s / 2f + layer * s, 0);
                // A cycle of seven chooses the piece: 5 is foam, 3 is a barrel and the rest are
                // crates. Adding the layer shifts the pattern so that it does not repeat straight
                // above itself.
                int k = (i + layer + seed) % 7;
                // Barrels stand on the ground layer only; a 3 higher up falls through to a crate.
                if (k == 3 && layer == 0) Barrel(g.Transform, "Barrel" + layer + "_" + i, p);
                else if (k == 5) Block(g.Transform, "Block" + layer + "_" + i, p, s, (i + seed) % 2 == 0 ? BulgeLook.Foam : BulgeLook.FoamPink);
                else Crate(g.Transform, "Crate" + layer + "_" + i, p, s);
            }
    }

    private static void Crate(Transform t, string name, Vector3 p, float s)
    {
        var o = Mesh(t, name, MeshShape.Box, new Vector3(s, s, s), BulgeLook.Crate, p);
        // A little larger than the crate, so it shows on all four sides.
        Mesh(o.Transform, "Band", MeshShape.Box, new Vector3(s + 0.04f, 0.18f, s + 0.04f), BulgeLook.CrateDark, Vector3.Zero, shadows: false);
        Solids.Box(o, new Vector3(s, s, s));
        // Each crate has its own body, so a wall is a loose stack that scatters and not one solid
        // piece.
        o.Add(new Rigidbody { Mass = 30f, Drag = 0.05f, AngularDrag = 0.3f });
        o.Add(new C_Obstable { obstacleName = "Crate", points = BulgeCourses.CratePoints });
    }

    /// <summary>
    /// Also makes the larger blocks of the pile at the dome. The mass stays 25 whatever the size s.
    /// </summary>
    private static void Block(Transform t, string name, Vector3 p, float s, Material m)
    {
        var o = Mesh(t, name, MeshShape.Box, new Vector3(s, s, s), m, p);
        Solids.Box(o, new Vector3(s, s, s));
        o.Add(new Rigidbody { Mass = 25f, Drag = 0.05f, AngularDrag = 0.2f, Bounciness = 0.4f });
        o.Add(new C_Obstable { obstacleName = "Foam block", points = BulgeCourses.BlockPoints });
    }

    /// <summary>A barrel that bursts apart when hit.</summary>
    private static void Barrel(Transform t, string name, Vector3 p)
    {
        var o = Mesh(t, name, MeshShape.Cylinder, new Vector3(1.1f, 1.5f, 1.1f), BulgeLook.Barrel, p, segments: 16);
        o.Tag = BulgeTags.Exploder;
        Mesh(o.Transform, "Hoop", MeshShape.Cylinder, new Vector3(1.14f, 0.1f, 1.14f), BulgeLook.DarkSteel, new Vector3(0, 0.35f, 0), shadows: false, segments: 16);
        Mesh(o.Transform, "Stripe", MeshShape.Cylinder, new Vector3(1.12f, 0.26f, 1.12f), BulgeLook.Hazard, new Vector3(0, -0.25f, 0), shadows: false, segments: 16);
        // Unlike crates and foam blocks, a barrel gets no Rigidbody here; its solid comes from
        // Breakable, sized to the visible drum.
        Solids.Breakable(o, new Vector3(1.1f, 1.5f, 1.1f), 60f);
        o.Add(new C_Obstable { obstacleName = "Barrel", points = BulgeCourses.BarrelPoints });
    }

    // ---- hazards ----

    private static void Hazards(Transform t, CourseDef c)
    {
        // The group is created for every course and stays empty if the hazard matches no case.
        var h = Group(t, "Hazards");
        var ht = h.Transform;
        switch (c.Hazard)
        {
            case CourseHazard.GapHurdles:
                foreach (var (z, side) in c.GapRows) GapHurdle(ht, z, side);
                break;
            case CourseHazard.SmashHurdles:
                // The last argument only swaps the bar colours, so neighbouring hurdles alternate.
                SmashHurdle(ht, 70f, 0); SmashHurdle(ht, 112f, 1);
                SmashHurdle(ht, 240f, 2);
                break;
            case CourseHazard.ClosingBars:
                // Each pair is a trigger position followed by the obstacle's: the bars start 30
                // ahead of the truck and the poles 22 ahead.
                ClosingBars(ht, 70f, 100f);
                SwingPoles(ht, 110f, 132f);
                break;
            case CourseHazard.Spikes:
                SpikeField(ht, 40f, 60f);
                break;
            case CourseHazard.SpikesBoth:
                // Seven strips from 55 to 109 on the run-up. The second field takes another name
                // because the name also labels its group and trigger.
                SpikeField(ht, 30f, 55f);
                // Past the ramp nothing steers: the landing zone's strips rise in the side lanes only, so a
                // straight launch lands clear and a crooked one pays.
                SpikeField(ht, 165f, 185f, "LateSpikes", sidesOnly: true, count: 4);
                break;
            case CourseHazard.RollingStones:
                // The arguments after z are radius, seconds for one crossing, and a head start in
                // seconds. Different periods keep the stones from moving in step.
                CrossingStone(ht, "Stone0", 80f, 2.2f, 3.4f, 0f);
                CrossingStone(ht, "Stone1", 118f, 2.2f, 3.0f, 1.2f);
                // All three cross the run-up, where the throttle can time them; nothing can be dodged in the air.
                CrossingStone(ht, "Stone2", 138f, 2.6f, 3.8f, 0.5f);
                break;
            case CourseHazard.WreckingStones:
                // Reads the last crate wall, so a course with this hazard needs at least one; an
                // empty array would throw.
                OncomingStones(ht, 2.8f, c.CrateWalls[^1]);
                CrossingStone(ht, "Stone0", 95f, 2.4f, 3.0f, 0.4f);
                break;
            case CourseHazard.Traffic:
                Traffic(ht, c.FinishZ, 4);
                break;
            case CourseHazard.TrafficStones:
                Traffic(ht, c.FinishZ, 4);
                OncomingStones(ht, 3f, c.CrateWalls[^1]);
                break;
        }
    }

    /// <summary>A row of concrete barriers across the run-up with one gap to steer through.</summary>
    private static void GapHurdle(Transform t, float z, int gapSide)
    {
        // Only places the glowing mark. The opening itself comes from HurdleBlocks, so this lane
        // spacing must agree with the blocks it returns.
        float gapX = gapSide * 5f;
        var row = Group(t, "Hurdle" + (int)z, new Vector3(0, 0, z));
        foreach (float x in BulgeCourses.HurdleBlocks(gapSide))
        {
            var b = SolidBox(row.Transform, "Barrier", new Vector3(BulgeCourses.HurdleBlockWidth, 1.2f, 0.9f), BulgeLook.Concrete, new Vector3(x, 0.6f, 0));
            b.Tag = BulgeTags.Hurdle;
            // The paint is 2.92 wide as a fixed number, while the barrier takes HurdleBlockWidth;
            // change them together.
            Mesh(b.Transform, "Paint", MeshShape.Box, new Vector3(2.92f, 0.3f, 0.92f), BulgeLook.Hazard, new Vector3(0, 0.3f, 0), shadows: false);
        }
        // A glowing mark shows the gap from afar.
        Mesh(row.Transform, "GapMark", MeshShape.Box, new Vector3(4f, 0.03f, 1.2f), BulgeLook.Glow, new Vector3(gapX, 0.02f, -6f), shadows: false);
    }

    /// <summary>A wooden hurdle across the road that breaks under a truck, worth points.</summary>
    private static void SmashHurdle(Transform t, float z, int seed)
    {
        var row = Group(t, "Hurdle" + (int)z, new Vector3(0, 0, z));
        for (int i = 0; i < 4; i++)
        {
            // Four sections of 4.5 laid from the left edge cover 18, which spans the road for a W
            // of 9: centres -6.75, -2.25, 2.25 and 6.75.
            var part = Group(row.Transform, "Section" + i, new Vector3(-W + 2.25f + i * 4.5f, 0, 0));
            part.Tag = BulgeTags.Exploder;
            Mesh(part.Transform, "PostA", MeshShape.Box, new Vector3(0.2f, 1.6f, 0.2f), BulgeLook.CrateDark, new Vector3(-2.1f, 0.8f, 0));
            Mesh(part.Transform, "PostB", MeshShape.Box, new Vector3(0.2f, 1.6f, 0.2f), BulgeLook.CrateDark, new Vector3(2.1f, 0.8f, 0));
            Mesh(part.Transform, "Bar", MeshShape.Box, new Vector3(4.3f, 0.35f, 0.15f), (i + seed) % 2 == 0 ? BulgeLook.Hazard : BulgeLook.RailStripe, new Vector3(0, 1.2f, 0));
            Mesh(part.Transform, "BarLow", MeshShape.Box, new Vector3(4.3f, 0.25f, 0.15f), BulgeLook.Crate, new Vector3(0, 0.55f, 0));
            // The section's origin is at road level, so the box of height 1.6 is raised by half of
            // that.
            Solids.Breakable(part, new Vector3(4.4f, 1.6f, 0.4f), 50f, new Vector3(0, 0.8f, 0));
            // Each section is its own obstacle with its own points, so a truck is paid for the
            // ones it hits.
            part.Add(new C_Obstable { obstacleName = "Hurdle", points = BulgeCourses.HurdlePoints });
        }
    }

    /// <summary>Two steel bars that slide in from the sides and back out; the trigger before them starts them.</summary>
    private static void ClosingBars(Transform t, float triggerZ, float z)
    {
        var rig = Group(t, "Barrier", new Vector3(0, 0, z));
        foreach (float side in new[] { -1f, 1f })
        {
            string n = side < 0 ? "BarL" : "BarR";
            // At 1.5 W a bar of length W lies wholly off the road, from W to 2W.
            var driver = Group(rig.Transform, n, new Vector3(side * W * 1.5f, 0.9f, 0));
            // Parented to the course and not to the rig, so that only HazardBody moves it; it
            // starts exactly where its driver does.
            var bar = SolidBox(t, n + "Body", new Vector3(W, 1.3f, 0.8f), BulgeLook.Hazard, new Vector3(side * W * 1.5f, 0.9f, z));
            Moving(bar, driver.Transform, Vector3.Zero, 2000f);
            Mesh(t, n + "Housing", MeshShape.Box, new Vector3(2f, 2.6f, 1.6f), BulgeLook.DarkSteel, new Vector3(side * (W + 1.5f), 1.3f, z));
        }
        // The tracks end at W / 2, where each bar covers its own half and the two meet on the
        // centre line. PingPong then plays the same 1.6 s backwards to open them. The first keys
        // equal the built positions, so nothing jumps when the clip starts.
        var clip = new AnimationClip { Name = "BarrierOpen", Wrap = ClipWrap.PingPong, Length = 1.6f }
            .Move("BarL", new VectorKey(0f, new Vector3(-W * 1.5f, 0.9f, 0)), new VectorKey(1.6f, new Vector3(-W / 2f, 0.9f, 0)))
            .Move("BarR", new VectorKey(0f, new Vector3(W * 1.5f, 0.9f, 0)), new VectorKey(1.6f, new Vector3(W / 2f, 0.9f, 0)));
        var anim = rig.Add(new Animator { Controller = AnimatorController.Single(clip) });
        // Left off until a truck passes the trigger placed before the bars, which is given this
        // rig.
        anim.Enabled = false;
        var trig = Group(t, "BarrierTrigger", new Vector3(0, 2f, triggerZ));
        trig.Tag = BulgeTags.BarrierOpen;
        Solids.Trigger(trig, new Vector3(2 * W, 4f, 2f));
        trig.Add(new Bulgh_BarrierTrigger { BarrierAnim = rig });
    }

    /// <summary>Two poles that swing shut across the road and open again.</summary>
    private static void SwingPoles(Transform t, float triggerZ, float z)
    {
        var rig = Group(t, "Danda", new Vector3(0, 0, z));
        foreach (float side in new[] { -1f, 1f })
        {
            string n = side < 0 ? "HingeL" : "HingeR";
            var hinge = Group(rig.Transform, n, new Vector3(side * W, 1.2f, 0));
            // From hinge to pole centre: half the pole's length, pointing towards the middle of
            // the road. HazardBody needs it because the driver is the hinge and not the pole.
            var offset = new Vector3(-side * (W - 0.6f) / 2f, 0, 0);
            // Set by hand to the open pose, hinge position plus the offset turned by 80 degrees,
            // so the pole already matches its hinge. Shut, each pole ends 0.6 short of the centre
            // line.
            var pole = SolidBox(t, n + "Pole", new Vector3(W - 0.6f, 0.5f, 0.5f), BulgeLook.RailStripe, new Vector3(side * W, 1.2f, z) + Vector3.Transform(offset, Yaw(side * 80f)), Yaw(side * 80f));
            Moving(pole, hinge.Transform, offset, 800f);
            Mesh(rig.Transform, n + "Post", MeshShape.Cylinder, new Vector3(0.7f, 2.4f, 0.7f), BulgeLook.DarkSteel, new Vector3(side * W, 1.2f, 0));
        }
        // Must equal the 80 degrees used for the poles above, or they would jump to a new angle at
        // the start.
        float open = 80f;
        var clip = new AnimationClip { Name = "DandaClose", Wrap = ClipWrap.PingPong, Length = 1.4f }
            .Turn("HingeL", new VectorKey(0f, new Vector3(0, -open, 0)), new VectorKey(1.4f, Vector3.Zero))
            .Turn("HingeR", new VectorKey(0f, new Vector3(0, open, 0)), new VectorKey(1.4f, Vector3.Zero));
        // The hinges were created unturned and the animator is off, so without these two lines the
        // poles would follow them into the shut pose before the trigger is reached.
        rig.Transform.Find("HingeL")!.LocalRotation = Yaw(-open);
        rig.Transform.Find("HingeR")!.LocalRotation = Yaw(open);
        var anim = rig.Add(new Animator { Controller = AnimatorController.Single(clip) });
        anim.Enabled = false;
        var trig = Group(t, "DandaTrigger", new Vector3(0, 2f, triggerZ));
        trig.Tag = BulgeTags.DandaClose;
        Solids.Trigger(trig, new Vector3(2 * W, 4f, 2f));
        trig.Add(new Bulgh_DandaTrigger { DandaAnim = rig });
    }

    /// <summary>Seven spike strips that rise out of the road in turn; touching a raised one bursts the tyres.</summary>
    private static void SpikeField(Transform t, float triggerZ, float z0, string name = "Spikes", bool sidesOnly = false, int count = 7)
    {
        var field = Group(t, name);
        var animated = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // Strips are 9 apart, so seven of them take up 54 of road.
            float z = z0 + i * 9f;
            // Normally the strips step through lanes -5, 0 and 5. With sidesOnly they alternate at
            // -6.5 and 6.5; teeth 6 wide then leave the middle free from -3.5 to 3.5.
            float x = sidesOnly ? (i % 2 == 0 ? -6.5f : 6.5f) : (i % 3 - 1) * 5f;
            var rig = Group(field.Transform, "KillerTyre" + i, new Vector3(x, 0, z));
            Mesh(rig.Transform, "Slot", MeshShape.Box, new Vector3(6.2f, 0.02f, 1.4f), BulgeLook.DarkSteel, new Vector3(0, 0.01f, 0), shadows: false);
            // The moving part, built in its lowered position 0.6 down, which is also the clip's
            // first key.
            var strip = Group(rig.Transform, "Strip", new Vector3(0, -0.6f, 0));
            Mesh(strip.Transform, "Base", MeshShape.Box, new Vector3(6f, 0.25f, 1.1f), BulgeLook.DarkSteel, new Vector3(0, 0.12f, 0));
            for (int k = 0; k < 8; k++)
                Mesh(strip.Transform, "Spike" + k, MeshShape.Cone, new Vector3(0.4f, 0.6f, 0.4f), BulgeLook.Steel, new Vector3(-2.6f + k * 0.75f, 0.5f, 0), shadows: false, segments: 8);
            // A child of the strip, so the touch area rises and sinks with the spikes.
            var hit = Group(strip.Transform, "Teeth", new Vector3(0, 0.45f, 0));
            hit.Tag = BulgeTags.Spikes;
            Solids.Trigger(hit, new Vector3(6f, 0.7f, 1.1f));
            // Delays each strip by 0.35 s more than the last. Strip 1 starts to rise at 0.55 s, is
            // up at 0.85 s and starts to sink at 1.85 s.
            float phase = i * 0.35f;
            var clip = new AnimationClip { Name = "KillerTyre", Wrap = ClipWrap.Loop, Length = 2.4f }
                .Move("Strip", new VectorKey(0f, new Vector3(0, -0.6f, 0)), new VectorKey(0.2f + phase % 1f, new Vector3(0, -0.6f, 0)),
                    new VectorKey(0.5f + phase % 1f, new Vector3(0, 0f, 0)), new VectorKey(1.5f + phase % 1f, new Vector3(0, 0f, 0)),
                    new VectorKey(1.8f + phase % 1f, new Vector3(0, -0.6f, 0)), new VectorKey(2.4f, new Vector3(0, -0.6f, 0)));
            // Each strip has its own animator because the moving child is called "Strip" in every
            // rig.
            var anim = rig.Add(new Animator { Controller = AnimatorController.Single(clip) });
            anim.Enabled = false;
            animated.Add(rig);
        }
        var trig = Group(t, name + "Trigger", new Vector3(0, 2f, triggerZ));
        trig.Tag = BulgeTags.KillerTyre;
        Solids.Trigger(trig, new Vector3(2 * W, 4f, 2f));
        // Takes the whole list, so one trigger serves all the strips of its field.
        trig.Add(new Bulgh_TyreKillerTrigger { KillerTyreAnim = animated });
    }

    /// <summary>A boulder rolling back and forth across the road.</summary>
    private static void CrossingStone(Transform t, string name, float z, float radius, float period, float offset)
    {
        var rig = Group(t, name, new Vector3(0, 0, z));
        var driver = Group(rig.Transform, "Boulder", new Vector3(-W + radius, radius, 0));
        // The visible ball is scaled to the diameter while the collider takes the radius; both
        // come from the same value and must stay matched.
        var stone = Mesh(t, name + "Boulder", MeshShape.Sphere, new Vector3(2 * radius, 2 * radius, 2 * radius), BulgeLook.Stone, new Vector3(-W + radius, radius, z), segments: 14);
        stone.Add(new SphereCollider { Radius = radius });
        Moving(stone, driver.Transform, Vector3.Zero, 4000f);
        // The ball's centre stops one radius short of each road edge, so its side just reaches the
        // edge.
        float travel = 2 * (W - radius);
        // Holds degrees, not turns: distance over circumference times 360, so the ball rolls
        // without slipping. For a W of 9 and a radius of 2.2 it is 13.6 / 13.82 * 360, about 354.
        float turns = travel / (MathF.Tau * radius) * 360f;
        // One period is a single crossing; PingPong rolls the ball back, so a full round takes
        // twice as long.
        var clip = new AnimationClip { Name = "Roll", Wrap = ClipWrap.PingPong, Length = period }
            .Move("Boulder", new VectorKey(0f, new Vector3(-W + radius, radius, 0)), new VectorKey(period, new Vector3(W - radius, radius, 0)))
            .Turn("Boulder", new VectorKey(0f, Vector3.Zero), new VectorKey(period, new Vector3(0, 0, -turns)));
        var anim = rig.Add(new Animator { Controller = AnimatorController.Single(clip) });
        // Converts the head start to a fraction of the clip: 1.2 s of 3.0 s starts at 0.4. No
        // trigger is involved.
        anim.Play("Roll", offset / period);
    }

    /// <summary>Big boulders rolling down the course against the truck, on a loop from the last crate wall to the ramp.</summary>
    private static void OncomingStones(Transform t, float radius, float lastWallZ)
    {
        var rig = Group(t, "RollingStones");
        // They start behind the last wall: a truck knocked aside by it has no boulder left to meet.
        float from = lastWallZ - 6f, to = BulgeCourses.LaunchZ + BulgeCourses.RampLength + 6f;
        float period = 7f;
        var clip = new AnimationClip { Name = "StonesRoll", Wrap = ClipWrap.Loop, Length = period };
        for (int i = 0; i < 3; i++)
        {
            string n = "BigStone" + i;
            // The side lanes only: the truck flies this stretch without a hand on it, so the centre line stays
            // open for a straight launch.
            float x = (i == 1 ? 1f : -1f) * (BulgeCourses.HalfWidth - radius);
            var driver = Group(rig.Transform, n, new Vector3(x, radius, from));
            var stone = Mesh(t, n + "Body", MeshShape.Sphere, new Vector3(2 * radius, 2 * radius, 2 * radius), BulgeLook.Stone, new Vector3(x, radius, from), segments: 14);
            stone.Add(new SphereCollider { Radius = radius });
            Moving(stone, driver.Transform, Vector3.Zero, 6000f);
            // Head starts of 0, 2.33 and 4.67 s in the lap of 7 s.
            float shift = i * period / 3f;
            // Degrees of roll for the whole run, as for the crossing stones. from lies beyond to,
            // so the value is positive, and the minus sign in the keys makes the ball roll towards
            // -Z.
            float turns = (from - to) / (MathF.Tau * radius) * 360f;
            // Each stone starts a third of a lap after the last, so one is always on its way.
            float fraction = shift / period;
            // Where this stone is at time 0: stone 1 has already covered a third of the way.
            var mid = Vector3.Lerp(new Vector3(x, radius, from), new Vector3(x, radius, to), fraction);
            // Stone 1 rolls from there to the end by 4.67 s, returns to the start within a
            // thousandth of a second and is back at mid at 7 s. The loop closes without a visible
            // seam, and the speed is the same on both stretches.
            clip.Move(n, new VectorKey(0f, mid), new VectorKey(period - shift, new Vector3(x, radius, to)), new VectorKey(period - shift + 0.001f, new Vector3(x, radius, from)), new VectorKey(period, mid))
                .Turn(n, new VectorKey(0f, new Vector3(-turns * fraction, 0, 0)), new VectorKey(period - shift, new Vector3(-turns, 0, 0)), new VectorKey(period - shift + 0.001f, Vector3.Zero), new VectorKey(period, new Vector3(-turns * fraction, 0, 0)));
        }
        // Left enabled and without a trigger, so the stones follow the clip as soon as it plays.
        rig.Add(new Animator { Controller = AnimatorController.Single(clip) });
    }

    /// <summary>Cars coming down both lanes against the truck; the trigger at the start sends them, faster for a faster truck.</summary>
    private static void Traffic(Transform t, float finishZ, int count)
    {
        var rig = Group(t, "Traffic");
        // Cars appear 10 past the finish and vanish 20 behind the spawn point, still on the road,
        // which begins at -30.
        float from = finishZ + 10f, to = -20f;
        float period = 9f;
        var clip = new AnimationClip { Name = "CarRun", Wrap = ClipWrap.Loop, Length = period };
        for (int i = 0; i < count; i++)
        {
            string n = "Car" + i;
            float x = i % 2 == 0 ? -5f : 5f;
            // Spreads the cars evenly over the lap: with four, they start at 0, 1/4, 1/2 and 3/4
            // of the way. A float division is needed, as integers would give 0 each time.
            float fraction = i / (float)count;
            var start = Vector3.Lerp(new Vector3(x, 0, from), new Vector3(x, 0, to), fraction);
            var driver = Group(rig.Transform, n, start);
            driver.Transform.LocalRotation = Yaw(180f);
            var car = TrafficCar(t, n + "Body", BulgeLook.CarPaints[i % BulgeLook.CarPaints.Length]);
            // TrafficCar builds at the origin, so the body is moved to its driver's start to begin
            // in the right place.
            car.Transform.LocalPosition = start;
            Moving(car, driver.Transform, Vector3.Zero, 1400f);
            // Time until this car reaches the end. Car 1 of 4 has 6.75 s, then jumps back to the
            // far end and uses the last 2.25 s to return to its start.
            float left = period * (1f - fraction);
            clip.Move(n, new VectorKey(0f, start), new VectorKey(left, new Vector3(x, 0, to)), new VectorKey(left + 0.001f, new Vector3(x, 0, from)), new VectorKey(period, start));
        }
        // One animator drives all the cars, so the trigger starts them together and their spacing
        // holds.
        var anim = rig.Add(new Animator { Controller = AnimatorController.Single(clip) });
        anim.Enabled = false;
        var trig = Group(t, "CarRunTrigger", new Vector3(0, 2f, 14f));
        trig.Tag = BulgeTags.CarRun;
        Solids.Trigger(trig, new Vector3(2 * W, 4f, 2f));
        trig.Add(new Bulgh_CarRunTrigger { CarAnim = rig });
    }

    private static SceneObject TrafficCar(Transform t, string name, Material paint)
    {
        var car = Group(t, name);
        // Turned to face the oncoming truck, matching the driver's rotation set in Traffic.
        car.Transform.LocalRotation = Yaw(180f);
        car.Tag = BulgeTags.Hazard;
        Mesh(car.Transform, "Body", MeshShape.Box, new Vector3(2f, 0.8f, 4.4f), paint, new Vector3(0, 0.75f, 0));
        Mesh(car.Transform, "Cabin", MeshShape.Box, new Vector3(1.8f, 0.7f, 2.2f), BulgeLook.CarGlass, new Vector3(0, 1.5f, -0.2f));
        // Cylinders stand upright, so a quarter turn about Z lays the wheel's axle across the car.
        foreach (var w in new[] { new Vector3(-1f, 0.38f, 1.4f), new Vector3(1f, 0.38f, 1.4f), new Vector3(-1f, 0.38f, -1.4f), new Vector3(1f, 0.38f, -1.4f) })
            Mesh(car.Transform, "Wheel", MeshShape.Cylinder, new Vector3(0.76f, 0.3f, 0.76f), BulgeLook.Tyre, w, Euler(0, 0, 90), shadows: false, segments: 12);
        Mesh(car.Transform, "LampL", MeshShape.Box, new Vector3(0.4f, 0.2f, 0.05f), BulgeLook.Glow, new Vector3(-0.7f, 0.85f, 2.21f), shadows: false);
        Mesh(car.Transform, "LampR", MeshShape.Box, new Vector3(0.4f, 0.2f, 0.05f), BulgeLook.Glow, new Vector3(0.7f, 0.85f, 2.21f), shadows: false);
        // One box from the road up to 1.8 stands in for body, cabin and wheels.
        Solids.Box(car, new Vector3(2f, 1.8f, 4.4f), new Vector3(0, 0.9f, 0));
        return car;
    }

    /// <summary>A moving hazard's solid body, carried after its animated driver each physics step.</summary>
    private static void Moving(SceneObject body, Transform driver, Vector3 offset, float mass)
    {
        // Tags the body as a hazard and makes it kinematic, so a collision cannot push it off its
        // path. The offset is measured from the driver and is zero except for the swinging poles,
        // whose driver is a hinge at one end.
        body.Tag = BulgeTags.Hazard;
        body.Add(new Rigidbody { IsKinematic = true, Mass = mass });
        body.Add(new HazardBody { Driver = driver, Offset = offset });
    }

    // ---- finish ----

    private static void Finish(Transform t, float z)
    {
        var f = Group(t, "Finish", new Vector3(0, 0, z));
        foreach (float side in new[] { -1f, 1f })
            Mesh(f.Transform, "Post", MeshShape.Box, new Vector3(0.7f, 8f, 0.7f), BulgeLook.DarkSteel, new Vector3(side * (W + 1.4f), 4f, 0));
        // As at the start gate, 3.5 is twice 1.4 + 0.35, so the banner ends flush with the posts.
        Mesh(f.Transform, "Banner", MeshShape.Box, new Vector3(2 * W + 3.5f, 1.6f, 0.3f), BulgeLook.Checker, new Vector3(0, 8f, 0), shadows: false);
        Mesh(f.Transform, "Line", MeshShape.Box, new Vector3(2 * W, 0.03f, 1.5f), BulgeLook.Checker, new Vector3(0, 0.02f, 0), shadows: false);
        var trig = Group(f.Transform, "FinishTrigger", new Vector3(0, 4f, 0));
        // Centred 4 up and 12 tall, so it reaches from 2 below the road to 10 above and also
        // catches a truck that crosses the line in the air.
        Solids.Trigger(trig, new Vector3(2 * W, 12f, 2f));
        trig.Add(new C_Finisher());
    }

    /// <summary>The Giant Bulge: a huge striped dome the run ends against, with a pile of blocks at its foot.</summary>
    private static void GiantBulge(Transform t, float z)
    {
        float r = BulgeCourses.BulgeRadius, h = BulgeCourses.BulgeHeight;
        // A sphere stretched to twice the height and centred at road level: the lower half is
        // buried and a dome of height h shows.
        var dome = Mesh(t, "GiantBulge", MeshShape.Sphere, new Vector3(2 * r, 2 * h, 2 * r), BulgeLook.Bulge, new Vector3(0, 0, z), segments: 32);
        dome.Tag = BulgeTags.Wall;
        Solids.Dome(dome, r, h, 0f);
        // Two in front of the dome's near edge, so a truck meets the blocks first.
        var pile = Group(t, "BulgePile", new Vector3(0, 0, z - r - 2f));
        // Blocks of size 2 stand 2.4 apart from x = -6 to 6, every other one 1.2 further back,
        // which staggers the row.
        for (int i = 0; i < 6; i++)
            Block(pile.Transform, "PileBlock" + i, new Vector3(-6f + i * 2.4f, 1f, (i % 2) * 1.2f), 2f, i % 2 == 0 ? BulgeLook.Foam : BulgeLook.FoamPink);
    }
}
