/*
 * Reads, writes and calls members of live game objects named by text. Each handler lets
 * members.Start choose a target, type and label from the request and the first part of the member
 * chain, then hands these and the whole chain to the matching operation. Results leave through
 * JsonValues.
 */
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

// Reading, writing and calling members of the live game.
public sealed partial class AutomationServer
{
    private static string MemberName(Request r)
    {
        var m = r.String("member");
        if (m.Length == 0) throw new CommandError($"{r.Cmd}: field 'member' is empty");
        return m;
    }

    private void Get(Request r, Utf8JsonWriter w)
    {
        var chain = MemberName(r);
        var (target, type, label) = members.Start(r, First(chain));
        var v = members.Get(target, type, chain, label);
        w.WritePropertyName("value");
        JsonValues.Write(w, v);
    }

    private void Set(Request r, Utf8JsonWriter w)
    {
        var chain = MemberName(r);
        // Read before the target is looked up, so a missing value is reported first.
        var value = r.Required("value");
        var (target, type, label) = members.Start(r, First(chain));
        members.Set(target, type, chain, label, value);
    }

    private void Call(Request r, Utf8JsonWriter w)
    {
        var chain = MemberName(r);
        var (target, type, label) = members.Start(r, First(chain));
        var (has, v) = members.Call(target, type, chain, label, r.Opt("args"));
        // Without a result the 'value' property is left out, which differs from a result of null.
        if (!has) return;
        w.WritePropertyName("value");
        JsonValues.Write(w, v);
    }

    private static string First(string chain)
    {
        // "a.b.c" gives "a"; a chain without a dot is its own first part.
        int dot = chain.IndexOf('.');
        return dot < 0 ? chain : chain[..dot];
    }
}
