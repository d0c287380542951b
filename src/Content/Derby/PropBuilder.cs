/*
 * Builds the things a truck can collect, jump through or smash, each from meshes, a tag and a
 * collider or trigger. Coin and FireRing are called directly, while Prop picks the private builder
 * for a spot's kind. The tag always sits on the same object that is handed to Solids, which may be
 * a child of the one returned. Crates and barrels have their origin at their centre; glass, fences
 * and lamp posts have it at the foot, which decides the height a spot needs.
 */
using Crushpit.Content.Ui;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Derby;

/// <summary>The pick-ups and breakables of a level group: coins, fire rings, crates, barrels, glass, fences, lamp posts.</summary>
public static class PropBuilder
{
    /// <summary>A spinning coin: child 0 is the visual, child 1 the pick-up sparkle (hidden until taken).</summary>
    public static SceneObject Coin(Transform parent, string name, Vector3 at)
    {
        var coin = Group(parent, name, at);
        coin.Tag = "coin";
        var face = Mesh(coin.Transform, "Visual", MeshShape.Cylinder, new Vector3(1.1f, 0.14f, 1.1f), DerbyLook.Gold, Vector3.Zero, Euler(90, 0, 0), segments: 20);
        // The rim hangs under the face, not the coin, so the sparkle stays child 1 and the rim
        // shares the face's turn. At 0.16 thick against 0.14 it stands 0.01 m proud on both sides.
        Mesh(face.Transform, "Rim", MeshShape.Cylinder, new Vector3(0.8f, 0.16f, 0.8f), new Material { Color = new Color(0.95f, 0.65f, 0.1f), Emissive = new Color(0.4f, 0.25f, 0.02f), Metallic = 1f }, Vector3.Zero, shadows: false, segments: 16);
        var fx = Particles(coin.Transform, "PickupFx", ParticleKind.CoinBurst, Vector3.Zero, 0, 0.35f, Palette.Gold, new Color(1f, 0.9f, 0.4f, 0f), 0.8f, 4f);
        fx.Looping = false;
        fx.SceneObject.SetActive(false);
        // The trigger is wider than the 1.1 m disc, so a near miss still touches it.
        Solids.Trigger(coin, new Vector3(1.6f, 1.6f, 1.6f));
        return coin;
    }

    /// <summary>
    /// An upright ring of fire: the ring itself is solid ("FireRingCollider"), the inside a trigger ("FireRingTrigger").
    /// Returns the trigger object; its flame objects are listed for the ring's script.
    /// </summary>
    public static SceneObject FireRing(Transform parent, string name, RingSpot spot, List<SceneObject> flames)
    {
        var g = Group(parent, name, spot.Centre, spot.Yaw);
        // Ring, rim colliders, flames, posts and the inner trigger are all measured from this
        // radius.
        const float radius = 3.4f;
        // A tube of 0.5 m bent round the radius, stood upright so the way through runs along z.
        Mesh(g.Transform, "Ring", MeshShape.Torus, new Vector3(2 * radius + 0.5f, 0.5f, 2 * radius + 0.5f), DerbyLook.Fire, Vector3.Zero, Euler(90, 0, 0), shadows: false, segments: 32);
        // Posts hold the ring off the floor.
        Mesh(g.Transform, "PostL", MeshShape.Cylinder, new Vector3(0.25f, spot.Centre.Y, 0.25f), DerbyLook.DarkSteel, new Vector3(-radius - 0.2f, -spot.Centre.Y / 2f, 0), segments: 8);
        // A post is as long as the ring's centre is high and hangs half that below it. With a
        // centre at 4 m it is centred 2 m down and reaches from the ring's middle to the parent's
        // zero height.
        Mesh(g.Transform, "PostR", MeshShape.Cylinder, new Vector3(0.25f, spot.Centre.Y, 0.25f), DerbyLook.DarkSteel, new Vector3(radius + 0.2f, -spot.Centre.Y / 2f, 0), segments: 8);
        for (int i = 0; i < 10; i++)
        {
            // Ten pieces at 36 degree steps go round the ring, starting at its +x side and
            // climbing first.
            float a = i * 36f * MathX.Deg2Rad;
            var p = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            var piece = Group(g.Transform, "Rim" + i, p);
            piece.Tag = "FireRingCollider";
            // This turn lays the piece's y axis along the rim. Neighbours stand about 2.1 m apart,
            // so solid boxes 2.2 m long just overlap and leave no gap. By the height test below,
            // pieces 0 to 5 (0 to 180 degrees) are solid; pieces 6 to 9 have a sine of -0.59 or
            // less and get only the tag.
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            // Only the upper rim is solid: trucks on the floor pass under the ring, jumpers can clip its top.
            if (MathF.Sin(a) > -0.35f) Solids.Box(piece, new Vector3(0.6f, 2.2f, 0.6f));
            // Half-transparent tongues: where they overlap the blend turns white-hot, their edges stay orange.
            var flame = Particles(g.Transform, "Flame" + i, ParticleKind.Fire, p * 1.02f, 14, 0.55f, new Color(1f, 0.6f, 0.18f, 0.5f), new Color(0.8f, 0.15f, 0.02f, 0f), 0.6f, 1.4f);
            // The caller owns this list and it is only added to, ten flames a ring, so each ring
            // needs its own list if its flames are to be handled apart.
            flames.Add(flame.SceneObject);
        }
        var inside = Group(g.Transform, "Inside");
        inside.Tag = "FireRingTrigger";
        // The opening is 5.6 m wide and high, 0.6 m short of the radius on each side, which keeps
        // the trigger's sides inside the rim.
        Solids.Trigger(inside, new Vector3(2 * radius - 1.2f, 2 * radius - 1.2f, 1.4f));
        Point(g.Transform, "Glow", Vector3.Zero, new Color(1f, 0.5f, 0.12f), 1.4f, 14f);
        // The trigger is returned instead of the whole ring, which is its parent.
        return inside;
    }

    public static SceneObject Prop(Transform parent, string name, PropSpot spot)
    {
        // The last arm takes every kind not named above it, so a new kind appears as a lamp post
        // until it gets its own arm.
        return spot.Kind switch
        {
            PropKind.Crate => Crate(parent, name, spot),
            PropKind.Barrel => Barrel(parent, name, spot),
            PropKind.Glass => Glass(parent, name, spot),
            PropKind.Fence => Fence(parent, name, spot),
            _ => LampPost(parent, name, spot),
        };
    }

    private static SceneObject Crate(Transform parent, string name, PropSpot s)
    {
        // The box is centred on the spot, so a crate standing on a floor at height 0 needs a Y of
        // 0.6.
        var o = Mesh(parent, name, MeshShape.Box, new Vector3(1.2f, 1.2f, 1.2f), DerbyLook.Wood, s.Position, Yaw(s.Yaw));
        o.Tag = "Exploder";
        Mesh(o.Transform, "Band", MeshShape.Box, new Vector3(1.24f, 0.16f, 1.24f), DerbyLook.DarkWood, Vector3.Zero, shadows: false);
        Solids.Breakable(o, new Vector3(1.2f, 1.2f, 1.2f), 40f);
        return o;
    }

    private static SceneObject Barrel(Transform parent, string name, PropSpot s)
    {
        // The colour follows from the position, so a barrel looks the same on every build. X + Z =
        // 7 leaves 1 and gives blue, 8 leaves 0 and gives red; a negative sum never leaves a
        // positive remainder, so it gives red.
        var m = (s.Position.X + s.Position.Z) % 2f > 0.9f ? DerbyLook.BarrelBlue : DerbyLook.BarrelRed;
        var o = Mesh(parent, name, MeshShape.Cylinder, new Vector3(0.9f, 1.3f, 0.9f), m, s.Position, segments: 16);
        o.Tag = "Exploder";
        Mesh(o.Transform, "Hoop", MeshShape.Cylinder, new Vector3(0.94f, 0.08f, 0.94f), DerbyLook.DarkSteel, new Vector3(0, 0.3f, 0), shadows: false, segments: 16);
        Mesh(o.Transform, "Hazard", MeshShape.Cylinder, new Vector3(0.92f, 0.22f, 0.92f), DerbyLook.HazardStripes, new Vector3(0, -0.2f, 0), shadows: false, segments: 16);
        Solids.Breakable(o, new Vector3(0.9f, 1.3f, 0.9f), 60f);
        return o;
    }

    /// <summary>A plate of glass in a light steel frame: the pane is a trigger that shatters when a truck drives through.</summary>
    private static SceneObject Glass(Transform parent, string name, PropSpot s)
    {
        var g = Group(parent, name, s.Position, s.Yaw);
        Mesh(g.Transform, "PostL", MeshShape.Box, new Vector3(0.15f, 3.2f, 0.15f), DerbyLook.Steel, new Vector3(-2.1f, 1.6f, 0), shadows: false);
        Mesh(g.Transform, "PostR", MeshShape.Box, new Vector3(0.15f, 3.2f, 0.15f), DerbyLook.Steel, new Vector3(2.1f, 1.6f, 0), shadows: false);
        // The header's 4.35 m is the 4.2 m between post centres plus one post's width, so its ends
        // are flush with the outer faces.
        Mesh(g.Transform, "Header", MeshShape.Box, new Vector3(4.35f, 0.15f, 0.15f), DerbyLook.Steel, new Vector3(0, 3.2f, 0), shadows: false);
        var pane = Mesh(g.Transform, "Pane", MeshShape.Box, new Vector3(4f, 3f, 0.06f), DerbyLook.Glass, new Vector3(0, 1.6f, 0), shadows: false);
        pane.Tag = "Glass";
        // The trigger is ten times as deep as the visible pane, giving a moving truck more depth
        // in which to be noticed. Only the pane has a trigger or tag; the frame has no collider
        // and stops nothing.
        Solids.Trigger(pane, new Vector3(4f, 3f, 0.6f));
        return g;
    }

    private static SceneObject Fence(Transform parent, string name, PropSpot s)
    {
        var g = Group(parent, name, s.Position, s.Yaw);
        for (int i = 0; i < 3; i++)
        {
            // The sections sit at -4, 0 and 4 and are each 4 m wide, so the fence runs unbroken
            // from -6 to 6. Each has its own tag and breakable body, so one can go while the
            // others stand.
            var part = Group(g.Transform, "Section" + i, new Vector3(-4f + i * 4f, 0, 0));
            part.Tag = "Exploder";
            // One post per section is enough between neighbours, since the next section's post
            // stands where this one's rails end.
            Mesh(part.Transform, "PostA", MeshShape.Box, new Vector3(0.18f, 1.3f, 0.18f), DerbyLook.DarkWood, new Vector3(-1.9f, 0.65f, 0));
            Mesh(part.Transform, "RailTop", MeshShape.Box, new Vector3(3.9f, 0.18f, 0.08f), DerbyLook.Wood, new Vector3(0, 1.05f, 0));
            Mesh(part.Transform, "RailLow", MeshShape.Box, new Vector3(3.9f, 0.18f, 0.08f), DerbyLook.Wood, new Vector3(0, 0.5f, 0));
            Mesh(part.Transform, "Warn", MeshShape.Box, new Vector3(1.2f, 0.35f, 0.1f), DerbyLook.HazardStripes, new Vector3(0, 0.78f, 0), shadows: false);
            // The origin is at the ground, so the box is raised by half its height to cover 0 to
            // 1.3 m.
            Solids.Breakable(part, new Vector3(4f, 1.3f, 0.3f), 30f, new Vector3(0, 0.65f, 0));
        }
        return g;
    }

    private static SceneObject LampPost(Transform parent, string name, PropSpot s)
    {
        // The spot's yaw is not used here: the arm and lamp reach out along the parent's +z.
        var g = Group(parent, name, s.Position);
        g.Tag = "Exploder";
        Mesh(g.Transform, "Base", MeshShape.Cylinder, new Vector3(0.5f, 0.4f, 0.5f), DerbyLook.Concrete, new Vector3(0, 0.2f, 0), segments: 10);
        Mesh(g.Transform, "Pole", MeshShape.Cylinder, new Vector3(0.18f, 5.5f, 0.18f), DerbyLook.DarkSteel, new Vector3(0, 2.9f, 0), segments: 8);
        Mesh(g.Transform, "Arm", MeshShape.Box, new Vector3(0.1f, 0.1f, 1.2f), DerbyLook.DarkSteel, new Vector3(0, 5.6f, 0.5f), shadows: false);
        Mesh(g.Transform, "Lamp", MeshShape.Box, new Vector3(0.45f, 0.18f, 0.7f), DerbyLook.AmberGlow, new Vector3(0, 5.5f, 1f), shadows: false);
        // The light hangs just below the lamp and is a child of the post, so it moves with it.
        Point(g.Transform, "Light", new Vector3(0, 5.1f, 1f), new Color(1f, 0.7f, 0.35f), 1.2f, 11f);
        // The box covers the base and pole from 0 to 5.8 m; the lamp, 1 m out, lies outside it and
        // cannot be hit.
        Solids.Breakable(g, new Vector3(0.5f, 5.8f, 0.5f), 80f, new Vector3(0, 2.9f, 0));
        return g;
    }
}
