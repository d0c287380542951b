/*
 * Draws a small looping scene for a house advert out of plain UI boxes. The constructor builds
 * each piece once, Load picks which of them a creative shows and how they are coloured, and
 * Animate then works out their positions from the elapsed time. Load has to come first, because
 * Animate chooses its scene by the id that Load stores. Pieces other than the ground and caption
 * are placed from the stage's centre with y growing downwards, so a lift is subtracted.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Kits.Ads;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Ads;

/// <summary>
/// The stage of a house advert: a short animated trailer of one of the game's modes or its trucks, drawn with
/// UI boxes and played from the advert's own clock (real time, so it runs while the game is frozen).
/// </summary>
public sealed class HouseTrailer : IAdTrailer
{
    private const float StageW = 1500f, StageH = 620f, GroundY = 200f;
    private readonly SceneObject root;
    private readonly Image sky;
    private readonly Image ground;
    private readonly UiRect truck;
    private readonly Image truckBody, truckCab;
    /// <summary>
    /// The same four boxes serve as parked cars in "derby" and as crates in "bulge"; the arrays
    /// below share their index.
    /// </summary>
    private readonly UiRect[] props = new UiRect[4];
    private readonly Image[] propImages = new Image[4];
    private readonly SceneObject[] propWheels = new SceneObject[4];
    private readonly UiRect ring;
    private readonly UiRect ramp;
    private readonly UiRect[] puffs = new UiRect[5];
    private readonly Image[] puffImages = new Image[5];
    private readonly UiRect[] podiumTrucks = new UiRect[3];
    private readonly Image[] statBars = new Image[3];
    private readonly Text caption;
    private string creative = "";

    /// <summary>
    /// Builds the pieces under one stage object, most of them at its centre, since Animate gives
    /// them their places. RaycastTarget is turned off throughout so the picture takes no clicks
    /// meant for the advert's buttons.
    /// </summary>
    public HouseTrailer(SceneObject parent)
    {
        root = Box(parent, "Stage", Center, new Vector2(0, -40), new Vector2(StageW, StageH), Color.White, "gradient", 24);
        sky = root.GetComponent<Image>()!;
        sky.RaycastTarget = false;
        ground = Box(root, "Ground", Bottom, new Vector2(0, 0), new Vector2(StageW, 130), new Color(0.3f, 0.22f, 0.14f), "box", 0, new Vector2(0.5f, 1)).GetComponent<Image>()!;
        ground.RaycastTarget = false;

        ramp = Piece(root, "Launcher", new Vector2(240, 90), new Color(0.95f, 0.75f, 0.1f));
        ring = Piece(root, "FireRing", new Vector2(230, 230), new Color(1f, 0.3f, 0.05f), "ring");
        for (int i = 0; i < props.Length; i++)
        {
            props[i] = Piece(root, "Prop" + i, new Vector2(150, 80), Color.White);
            propImages[i] = props[i].GetComponent<Image>()!;
            propWheels[i] = Group(props[i].SceneObject, "Wheels");
            // A prop is 80 high, so its box ends 40 below its centre; wheels centred at 34 with a
            // radius of 20 reach 54 and stick out 14 underneath.
            foreach (var x in new[] { -42f, 42f })
                Box(propWheels[i], "Wheel", Center, new Vector2(x, 34), new Vector2(40, 40), new Color(0.08f, 0.08f, 0.09f), "circle").GetComponent<Image>()!.RaycastTarget = false;
        }
        for (int i = 0; i < puffs.Length; i++)
        {
            puffs[i] = Piece(root, "Smoke" + i, new Vector2(90, 90), new Color(0.85f, 0.85f, 0.88f, 0.6f), "circle");
            puffImages[i] = puffs[i].GetComponent<Image>()!;
        }
        for (int i = 0; i < podiumTrucks.Length; i++)
        {
            // The colour list needs one entry per show truck. The body and cab images are
            // discarded here because Load repaints the main truck alone.
            podiumTrucks[i] = MiniTruck(root, "ShowTruck" + i, new[] { Palette.Bad, Palette.Info, Palette.Good }[i], out _, 0.8f);
            statBars[i] = Bar(podiumTrucks[i].SceneObject, "Stat", Bottom, new Vector2(0, 70), new Vector2(220, 22), Palette.Gold);
        }
        truck = MiniTruck(root, "Truck", Palette.Accent, out var parts, 1f);
        (truckBody, truckCab) = parts;
        caption = Label(root, "Caption", "", 52, Top, new Vector2(0, 60), new Vector2(StageW - 80, 80), Palette.Text, bold: true);
    }

    private static UiRect Piece(SceneObject parent, string name, Vector2 size, Color color, string sprite = "rounded")
    {
        var o = Box(parent, name, Center, Vector2.Zero, size, color, sprite, 10);
        o.GetComponent<Image>()!.RaycastTarget = false;
        return o.GetComponent<UiRect>()!;
    }

    /// <summary>A side-on monster truck: body, cab with window, and four big wheels.</summary>
    private static UiRect MiniTruck(SceneObject parent, string name, Color paint, out (Image Body, Image Cab) parts, float scale)
    {
        var o = new SceneObject(name, parent.Transform);
        // Offsets, sizes and radii are all multiplied by scale, so proportions hold: at 0.8 the
        // 300 by 200 box becomes 240 by 160. Animate relies on the box height to stand a truck on
        // the ground.
        var r = o.Add(UiRect.At(Center, Vector2.Zero, new Vector2(300, 200) * scale));
        var body = Box(o, "Body", Center, new Vector2(0, -10) * scale, new Vector2(280, 70) * scale, paint, radius: 14 * scale).GetComponent<Image>()!;
        var cab = Box(o, "Cab", Center, new Vector2(30, -70) * scale, new Vector2(130, 60) * scale, paint, radius: 12 * scale).GetComponent<Image>()!;
        Box(o, "Window", Center, new Vector2(45, -70) * scale, new Vector2(80, 38) * scale, new Color(0.55f, 0.8f, 0.95f), radius: 8 * scale);
        foreach (var x in new[] { -95f, 95f })
        {
            Box(o, "Wheel", Center, new Vector2(x, 50) * scale, new Vector2(96, 96) * scale, new Color(0.08f, 0.08f, 0.09f), "circle");
            Box(o, "Hub", Center, new Vector2(x, 50) * scale, new Vector2(36, 36) * scale, new Color(0.7f, 0.7f, 0.72f), "circle");
        }
        // Runs after the last part is added, as it reaches only the images that exist by then.
        foreach (var img in o.GetComponentsInChildren<Image>(true)) img.RaycastTarget = false;
        parts = (body, cab);
        return r;
    }

    public void SetActive(bool active) => root.SetActive(active);

    /// <summary>Sets the trailer up for a creative: its colours, caption and the pieces it uses.</summary>
    public void Load(HouseCreative c)
    {
        // Stored before the Animate call at the end of this method, which reads it to choose the
        // scene.
        creative = c.Id;
        caption.Value = c.Id switch
        {
            "derby" => "LAST TRUCK RUNNING WINS",
            "bulge" => "3... 2... 1... LAUNCH!",
            "drift" => "HANDBRAKE. SLIDE. REPEAT.",
            "free" => "FLY THROUGH THE RINGS",
            _ => "UNLOCK THEM ALL",
        };
        (sky.Color, sky.Color2) = c.Id switch
        {
            "derby" => (new Color(0.12f, 0.1f, 0.18f), new Color(0.75f, 0.3f, 0.08f)),
            "bulge" => (new Color(0.25f, 0.55f, 0.9f), new Color(0.8f, 0.9f, 1f)),
            "drift" => (new Color(0.06f, 0.05f, 0.12f), new Color(0.45f, 0.1f, 0.45f)),
            "free" => (new Color(0.12f, 0.3f, 0.62f), new Color(0.55f, 0.75f, 0.95f)),
            _ => (new Color(0.1f, 0.11f, 0.14f), new Color(0.25f, 0.27f, 0.33f)),
        };
        bool garage = c.Id == "garage";
        truck.SceneObject.SetActive(!garage);
        foreach (var t in podiumTrucks) t.SceneObject.SetActive(garage);
        ramp.SceneObject.SetActive(c.Id == "bulge");
        ring.SceneObject.SetActive(c.Id == "free");
        for (int i = 0; i < props.Length; i++)
        {
            // Only the derby turns the wheels on, which is what makes cars of the boxes; for the
            // other creatives they are tinted crate brown. The derby colour list must stay as long
            // as props.
            props[i].SceneObject.SetActive(c.Id is "derby" or "bulge");
            propWheels[i].SetActive(c.Id == "derby");
            propImages[i].Color = c.Id == "derby" ? new[] { Palette.Info, Palette.Good, Palette.Bad, Palette.Gold }[i] : new Color(0.6f, 0.45f, 0.28f);
        }
        foreach (var p in puffs) p.SceneObject.SetActive(c.Id == "drift");
        var paint = c.Id switch { "drift" => new Color(0.9f, 0.2f, 0.75f), "free" => Palette.Info, "bulge" => Palette.Good, _ => Palette.Accent };
        truckBody.Color = paint; truckCab.Color = paint;
        // Poses the new scene at once, so no piece is shown where the previous creative left it.
        Animate(0f);
    }

    /// <summary>Poses every piece for a moment of the trailer (seconds since it started; it loops every 4 s).</summary>
    public void Animate(float t)
    {
        // k is the share of the 4 s loop that has passed: t = 5 gives loop = 1 and k = 0.25. The
        // ground strip is 130 high, so its top lies at 620 / 2 - 130 = 180.
        float loop = t % 4f, k = loop / 4f;
        float groundTop = StageH / 2f - 130f;
        switch (creative)
        {
            case "derby":
                {
                    // The truck rams through a row of parked cars that fly up as it reaches them.
                    float x = Across(k);
                    // The truck's box is 200 high, so a centre 100 above the ground line rests its
                    // lower edge on it.
                    truck.Position = new Vector2(x, groundTop - 100f + Bounce(t));
                    for (int i = 0; i < props.Length; i++)
                    {
                        // Cars stand at x = -250, -30, 190 and 410. Once the truck's centre passes
                        // one, since grows by 1 per 600 units; the car peaks at 260 when since is
                        // 0.5, is down again at 1, and slides on to the right meanwhile.
                        float px = -250f + i * 220f;
                        float since = (x - px) / 600f;
                        float lift = since > 0 ? MathF.Sin(MathF.Min(since, 1f) * MathF.PI) * 260f : 0f;
                        props[i].Position = new Vector2(px + MathF.Max(0, since) * 180f, groundTop - 40f - lift);
                    }
                    break;
                }
            case "bulge":
                {
                    // Up the launcher, a long arc, and into the crate stack.
                    ramp.Position = new Vector2(-350f, groundTop - 45f);
                    float x = Across(k);
                    // The jump starts at the launcher, x = -350, peaks at x = 50 and ends at x =
                    // 450, exactly where hit below starts to grow. The outer Max removes the tiny
                    // negative value that the sine of a rounded pi gives.
                    float arc = x > -350f ? MathF.Max(0f, MathF.Sin(MathX.Clamp01((x + 350f) / 800f) * MathF.PI)) * 170f : 0f;
                    truck.Position = new Vector2(x, groundTop - 100f - arc);
                    for (int i = 0; i < props.Length; i++)
                    {
                        // Before the hit the crates are stacked 80 apart, one box height.
                        // Afterwards i - 1.5 spreads them to both sides and i % 2 throws the odd
                        // ones higher; at the end of the run, x = 580, hit is about 0.43.
                        float hit = MathF.Max(0f, x - 450f) / 300f;
                        props[i].Position = new Vector2(560f + hit * (i - 1.5f) * 160f, groundTop - 40f - i * 80f + hit * hit * 40f - hit * 200f * (i % 2));
                    }
                    break;
                }
            case "drift":
                {
                    // A slide round a circle, leaving smoke puffs that fade.
                    float a = t * 1.6f;
                    // The angle comes from t and not from loop: a full swing lasts about 3.9 s, so
                    // restarting it every 4 s would make the truck jump.
                    truck.Position = new Vector2(MathF.Sin(a) * 420f, groundTop - 100f + Bounce(t));
                    for (int i = 0; i < puffs.Length; i++)
                    {
                        // Each puff repeats the truck's path 0.3 radians further back, about 0.19
                        // s, and is fainter: alpha falls from 0.55 for the first to 0.11 for the
                        // fifth.
                        float back = a - 0.3f * (i + 1);
                        puffs[i].Position = new Vector2(MathF.Sin(back) * 420f, groundTop - 40f - i * 14f);
                        puffImages[i].Alpha = 0.55f * (1f - i / (float)puffs.Length);
                    }
                    break;
                }
            case "free":
                {
                    // A jump through the fire ring.
                    ring.Position = new Vector2(100f, groundTop - 265f);
                    float x = Across(k);
                    // The arc peaks at x = 100, the ring's own x, where the truck's centre is at y
                    // = -90 against the ring's -85. Move the ring and this curve together.
                    float arc = MathF.Max(0f, MathF.Sin(MathX.Clamp01((x + 400f) / 1000f) * MathF.PI)) * 170f;
                    truck.Position = new Vector2(x, groundTop - 100f - arc);
                    break;
                }
            default:
                {
                    // Three trucks on show, their stat bars filling.
                    for (int i = 0; i < podiumTrucks.Length; i++)
                    {
                        // Adding i to the time puts the three bounces out of step. The 80 is half
                        // the height of a truck at scale 0.8.
                        podiumTrucks[i].Position = new Vector2(-450f + i * 450f, groundTop - 80f + Bounce(t + i));
                        // Bars fill during the first 2 s and hold for the other 2, ending at 0.55,
                        // 0.75 and 0.95.
                        statBars[i].FillAmount = MathX.Clamp01(loop / 2f) * (0.55f + 0.2f * i);
                    }
                    break;
                }
        }
        // Comes last because the poses above are written without limits.
        KeepAll();
    }

    /// <summary>A left-to-right run that keeps the whole truck on the stage.</summary>
    private static float Across(float k) => -StageW / 2f + 170f + k * (StageW - 340f);

    /// <summary>Holds a piece inside the stage, whatever its pose asked for.</summary>
    private static void Keep(UiRect r)
    {
        var half = r.Size / 2f;
        var p = r.Position;
        // Position is the piece's centre, so the limits are drawn in by half its size. Math.Clamp
        // throws if the lower limit exceeds the upper, so a piece may not be larger than the
        // stage.
        r.Position = new Vector2(Math.Clamp(p.X, -StageW / 2f + half.X, StageW / 2f - half.X), Math.Clamp(p.Y, -StageH / 2f + half.Y, StageH / 2f - half.Y));
    }

    private void KeepAll()
    {
        Keep(truck); Keep(ring); Keep(ramp);
        foreach (var r in props) Keep(r);
        foreach (var r in puffs) Keep(r);
        foreach (var r in podiumTrucks) Keep(r);
    }

    /// <summary>
    /// The result runs from -8 to 0, so it only ever raises a piece.
    /// </summary>
    private static float Bounce(float t) => MathF.Abs(MathF.Sin(t * 9f)) * -8f;
}
