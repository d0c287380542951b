using SQLitePCL;

namespace Crushpit.Engine;

public sealed partial class PrefStore
{
    /// <summary>
    /// A value as the store holds it: its kind and what SQLite keeps for it (a whole number, a real, a text or bytes),
    /// unboxed, so a value read or written during play makes no garbage.
    /// </summary>
    private readonly struct Cell
    {
        public readonly int Kind;
        /// <summary>SQLite's storage class of the value (<c>raw.SQLITE_INTEGER</c> and the rest).</summary>
        public readonly int Type;
        public readonly long Int;
        public readonly double Real;
        /// <summary>The text or bytes, for those classes.</summary>
        public readonly object? Other;

        private Cell(int kind, int type, long i, double r, object? other) { Kind = kind; Type = type; Int = i; Real = r; Other = other; }

        public static Cell Whole(int kind, long v) => new(kind, raw.SQLITE_INTEGER, v, 0, null);
        public static Cell Number(int kind, double v) => new(kind, raw.SQLITE_FLOAT, 0, v, null);
        public static Cell Words(int kind, string v) => new(kind, raw.SQLITE_TEXT, 0, 0, v);
        public static Cell Bytes(int kind, byte[] v) => new(kind, raw.SQLITE_BLOB, 0, 0, v);
        public static Cell Gone => new(Deleted, raw.SQLITE_NULL, 0, 0, null);

        /// <summary>From a value kept outside the store (a replay's starting values).</summary>
        public static Cell Of(int kind, object? v) => v switch
        {
            long l => Whole(kind, l),
            int i => Whole(kind, i),
            double d => Number(kind, d),
            float f => Number(kind, f),
            string s => Words(kind, s),
            byte[] b => Bytes(kind, b),
            _ => new(kind, raw.SQLITE_NULL, 0, 0, null),
        };

        /// <summary>The value as the command layer reads it: long, double, string, bytes or DBNull.</summary>
        public object Boxed() => Type switch
        {
            raw.SQLITE_INTEGER => Int,
            raw.SQLITE_FLOAT => Real,
            raw.SQLITE_NULL => DBNull.Value,
            _ => Other!,
        };
    }
}
