using System.Globalization;

namespace Crushpit.Engine;

/// <summary>
/// How the pad's sticks and triggers are shaped before the game reads them: dead zones, the steering response
/// curve and sensitivity, and inverted look. Pure maths, so a replay can carry the values and repeat them.
/// </summary>
public sealed class PadTuning
{
    public const float MaxDeadZone = 0.9f;

    private float stickDeadZone = 0.15f, triggerDeadZone = 0.05f, steerSensitivity = 1f, steerExponent = 1f;

    /// <summary>Share of each stick axis's travel that reads as centred (0 to 0.9).</summary>
    public float StickDeadZone { get => stickDeadZone; set => stickDeadZone = Clean(value, 0f, MaxDeadZone, 0.15f); }
    /// <summary>Share of each trigger's travel that reads as released (0 to 0.9).</summary>
    public float TriggerDeadZone { get => triggerDeadZone; set => triggerDeadZone = Clean(value, 0f, MaxDeadZone, 0.05f); }
    /// <summary>Steering per stick travel: above 1 the truck reaches full lock before the stick's end, below 1 never.</summary>
    public float SteerSensitivity { get => steerSensitivity; set => steerSensitivity = Clean(value, 0.1f, 4f, 1f); }
    /// <summary>Response curve power: 1 straight, above 1 finer near the centre, below 1 quicker off it.</summary>
    public float SteerExponent { get => steerExponent; set => steerExponent = Clean(value, 0.25f, 4f, 1f); }
    /// <summary>Pushing a look stick (or the mouse) up looks down.</summary>
    public bool InvertLook { get; set; }

    /// <summary>A stick axis with the dead zone taken out and the rest stretched back to the full range.</summary>
    public static float DeadZone(float v, float zone)
    {
        if (!float.IsFinite(v)) return 0f;
        v = Math.Clamp(v, -1f, 1f);
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * (a - zone) / (1f - zone);
    }

    public float Stick(float raw) => DeadZone(raw, stickDeadZone);

    /// <summary>A trigger (0 released to 1 pulled) with its dead zone taken out.</summary>
    public float Trigger(float raw) => DeadZone(Math.Clamp(float.IsFinite(raw) ? raw : 0f, 0f, 1f), triggerDeadZone);

    /// <summary>Steering from a stick already past its dead zone: curve first, then sensitivity, held within full lock.</summary>
    public float Steer(float stick)
    {
        if (!float.IsFinite(stick) || stick == 0f) return 0f;
        float a = MathF.Min(1f, MathF.Abs(stick));
        float shaped = steerExponent == 1f ? a : MathF.Pow(a, steerExponent);
        return MathF.Sign(stick) * MathF.Min(1f, shaped * steerSensitivity);
    }

    /// <summary>A vertical look value as the player asked for it.</summary>
    public float LookY(float v) => InvertLook ? -v : v;

    public void CopyFrom(PadTuning o)
    {
        stickDeadZone = o.stickDeadZone; triggerDeadZone = o.triggerDeadZone;
        steerSensitivity = o.steerSensitivity; steerExponent = o.steerExponent; InvertLook = o.InvertLook;
    }

    /// <summary>"stick;trigger;sensitivity;exponent;invert", invariant, for a replay's settings.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{stickDeadZone:R};{triggerDeadZone:R};{steerSensitivity:R};{steerExponent:R};{(InvertLook ? 1 : 0)}");

    /// <summary>Reads <see cref="ToString"/>'s text; false (and nothing changed) for anything else.</summary>
    public bool TryParse(string? text)
    {
        var parts = text?.Split(';');
        if (parts is not { Length: 5 }) return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        if (parts[4] is not ("0" or "1")) return false;
        StickDeadZone = v[0]; TriggerDeadZone = v[1]; SteerSensitivity = v[2]; SteerExponent = v[3]; InvertLook = parts[4] == "1";
        return true;
    }

    private static float Clean(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

/// <summary>How the pad in use labels its face buttons: letters (A B X Y) or shapes (cross circle square triangle).</summary>
public enum PadGlyphs { Letters, Shapes }

public static class PadGlyphFamily
{
    // Names the window library gives Sony pads on Linux, Windows and macOS.
    private static readonly string[] ShapeNames = { "playstation", "dualshock", "dualsense", "sony", "ps3", "ps4", "ps5" };

    /// <summary>The family a pad's name suggests; letters for anything not known to use shapes.</summary>
    public static PadGlyphs FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return PadGlyphs.Letters;
        foreach (var s in ShapeNames) if (name.Contains(s, StringComparison.OrdinalIgnoreCase)) return PadGlyphs.Shapes;
        return PadGlyphs.Letters;
    }
}
