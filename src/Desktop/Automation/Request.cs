/*
 * Hands out the fields of one command as checked values. The typed readers find a field through
 * TryGet and throw a CommandError starting with the command's name when its JSON kind or range
 * doesn't fit. The optional readers fall back only when the field is absent: an explicit null
 * counts as present, so the typed ones refuse it.
 */
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>One parsed command line with typed field readers; every reader names the field it found wrong.</summary>
public readonly struct Request
{
    /// <summary>
    /// Held by reference, so refilling the array changes this request too. Only the first count
    /// entries belong to it; the array may be longer.
    /// </summary>
    private readonly KeyValuePair<string, JsonElement>[] fields;
    private readonly int count;

    /// <param name="fields">the line's fields, already read out once (looking them up in the document is slower)</param>
    public Request(JsonElement root, string cmd, KeyValuePair<string, JsonElement>[] fields, int count)
    {
        Root = root;
        Cmd = cmd;
        this.fields = fields;
        this.count = count;
    }

    public JsonElement Root { get; }
    public string Cmd { get; }

    /// <summary>
    /// Names are compared exactly, including case.
    /// </summary>
    private bool TryGet(string field, out JsonElement value)
    {
        // The last of repeated fields wins, as with a JSON object read into a map.
        for (int i = count - 1; i >= 0; i--)
            if (string.Equals(fields[i].Key, field, StringComparison.Ordinal)) { value = fields[i].Value; return true; }
        value = default;
        return false;
    }

    public bool Has(string field) => TryGet(field, out _);

    public JsonElement? Opt(string field) => TryGet(field, out var v) ? v : null;

    public JsonElement Required(string field) =>
        TryGet(field, out var v) ? v : throw new CommandError($"{Cmd}: missing field '{field}'");

    public string String(string field)
    {
        var v = Required(field);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(field, "a text", v);
    }

    public string? OptString(string field)
    {
        if (!TryGet(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(field, "a text", v);
    }

    public bool Bool(string field)
    {
        var v = Required(field);
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(field, "true or false", v) };
    }

    public bool? OptBool(string field) => Has(field) ? Bool(field) : null;

    public double Number(string field, double min, double max)
    {
        var v = Required(field);
        // A literal too large for a double, such as 1e999, can parse as infinity, hence the finite
        // test.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Wrong(field, "a number", v);
        // Both limits are allowed values. The error quotes the number as it was sent.
        if (d < min || d > max) throw new CommandError($"{Cmd}: field '{field}' must be between {F(min)} and {F(max)}, got {v.GetRawText()}");
        return d;
    }

    /// <summary>
    /// The fallback is returned as given, without a range check.
    /// </summary>
    public double OptNumber(string field, double fallback, double min, double max) => Has(field) ? Number(field, min, max) : fallback;

    public long Whole(string field, long min, long max)
    {
        var v = Required(field);
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(field, "a whole number", v);
        // TryGetInt64 refuses notations such as 1e3, so those go through double, which gives 1000
        // here.
        if (!v.TryGetInt64(out long n))
        {
            // 3.0 is a whole number too; 3.5 is not
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue) n = (long)d;
            else throw Wrong(field, "a whole number", v);
        }
        if (n < min || n > max) throw new CommandError($"{Cmd}: field '{field}' must be between {min} and {max}, got {v.GetRawText()}");
        return n;
    }

    public long OptWhole(string field, long fallback, long min, long max) => Has(field) ? Whole(field, min, max) : fallback;

    /// <summary>
    /// Returns the error instead of throwing it, so it can stand in a throw expression.
    /// </summary>
    public CommandError Wrong(string field, string expected, JsonElement got) =>
        new($"{Cmd}: field '{field}' must be {expected}, got {Describe(got)}");

    /// <summary>
    /// Texts and numbers are quoted as raw JSON, so a text keeps its quotes and escapes; lists and
    /// objects are named by kind only, which keeps messages short.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text {Clip(v.GetRawText())}",
        JsonValueKind.Number => $"the number {Clip(v.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// The result is at most 60 characters: a text of 61 becomes its first 57 plus three dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 60 ? s : s[..57] + "...";
    /// <summary>
    /// The invariant culture writes a decimal point whatever the system's language settings.
    /// </summary>
    private static string F(double d) => d.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
