/*
 * Writes the game icons into the one directory given, or returns 2 with a usage line when the
 * argument count is wrong.
 */
using Crushpit.Desktop.Devices;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconWriter DIR");
    return 2;
}
GameIcon.WriteAll(args[0]);
Console.WriteLine($"icons written to {args[0]}");
return 0;
