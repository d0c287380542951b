using Crushpit.Engine;

// Usage: Crushpit.PrefsWriter DB_PATH START
// Writes int keys "k<START>", "k<START+1>", ... forever, printing "done N" after each write returns.
if (args.Length != 2 || !int.TryParse(args[1], out int next))
{
    Console.Error.WriteLine("usage: Crushpit.PrefsWriter DB_PATH START");
    return 2;
}
using var store = new PrefStore(args[0], new WallClock(new DateTime(2026, 1, 1)));
var output = Console.Out;
while (true)
{
    store.SetInt("k" + next, next);
    store.SetString("last", next.ToString(System.Globalization.CultureInfo.InvariantCulture));
    output.WriteLine("done " + next);
    output.Flush();
    next++;
}
