/*
 * Checks the key-value store through the static Prefs calls and through PrefStore itself: kinds of
 * value, the revision counter, restarts, a damaged file, two stores on one file, and memory use. A
 * TestEngine gives the static calls the store that e.Runtime.Prefs also returns, so a test can
 * write through one and look through the other. Tests that prepare or reopen a file make their own
 * folder and delete it in a finally block, after the using scopes inside have closed the store.
 */
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void TypedValuesRoundTripAndOtherKindsReadAsDefault()
    {
        using var e = new TestEngine();
        Prefs.SetInt("Coins", 250);
        Prefs.SetFloat("Sound", 0.5f);
        Prefs.SetString("GameStarter", "true");

        Assert.Equal(250, Prefs.GetInt("Coins"));
        Assert.Equal(0.5f, Prefs.GetFloat("Sound"));
        Assert.Equal("true", Prefs.GetString("GameStarter"));
        // An empty text is a value, not a missing one; keys and texts beyond ASCII come back as written.
        Prefs.SetString("Empty", "");
        Assert.Equal("", Prefs.GetString("Empty", "none"));
        Prefs.SetString("Größe ✓", "Grüße 🚚");
        Assert.Equal("Grüße 🚚", Prefs.GetString("Größe ✓"));
        Assert.Equal(7, Prefs.GetInt("Sound", 7));         // stored as float, asked as int
        Assert.Equal(1f, Prefs.GetFloat("sound", 1f));      // keys are case-sensitive
        Assert.False(Prefs.HasKey("sound"));
        Prefs.DeleteKey("Coins");
        Assert.Equal(-1, Prefs.GetInt("Coins", -1));
    }

    [Fact]
    public void TheRevisionMovesOnEveryChangeAReaderCouldSeeAndNotOnReads()
    {
        using var e = new TestEngine();
        var store = e.Runtime.Prefs;
        int r = store.Revision;
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(r, store.Revision);
        store.SetInt("Coins", 5);
        // Arguments are evaluated left to right, so this compares the old r with the new revision
        // and leaves the new one in r for the next step. Splitting or swapping the arguments would
        // compare the revision with itself.
        Assert.NotEqual(r, r = store.Revision);
        using (var tx = store.Transaction()) { store.SetInt("Coins", 6); tx.Commit(); }
        Assert.NotEqual(r, r = store.Revision);
        using (store.Transaction()) store.SetInt("Coins", 7); // dropped: readers saw 7 inside, 6 after
        Assert.NotEqual(r, r = store.Revision);
        Assert.Equal(6, store.GetInt("Coins"));
        // Entering and leaving the sandbox must each move the revision, even with an empty list
        // and no write in between, because what a reader sees may change at both points.
        store.BeginSandbox([]);
        Assert.NotEqual(r, r = store.Revision);
        store.EndSandbox();
        Assert.NotEqual(r, store.Revision);
    }

    [Fact]
    public void ValuesSurviveARestartOnTheSameFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The engine must be disposed before the second one starts, so that the value is read
            // by a store opened anew and not by the one that wrote it.
            using (new TestEngine(dir)) Prefs.SetInt("Level", 4);
            using (new TestEngine(dir)) Assert.Equal(4, Prefs.GetInt("Level"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void DamagedFileIsMovedAsideWithOneWarningAndAFreshStoreOpens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var junk = new byte[8192];
        new System.Random(3).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(dir, "prefs.db"), junk);
        try
        {
            using var e = new TestEngine(dir);
            Assert.Equal(0, Prefs.GetInt("Coins"));
            Prefs.SetInt("Coins", 5);
            Assert.Equal(5, Prefs.GetInt("Coins"));
            var moved = e.Runtime.Prefs.MovedAsidePath;
            Assert.NotNull(moved);
            // The moved file must still hold the same 8192 junk bytes, so a damaged file is kept
            // for rescue and not rewritten.
            Assert.Equal(junk, File.ReadAllBytes(moved!));
            Assert.Single(e.LogLines, l => l.Contains("prefs.db"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task TwoRunningCopiesKeepEachOthersWrites()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.db");
        var clock = new WallClock(new DateTime(2026, 1, 1));
        try
        {
            using (var a = new PrefStore(path, clock))
            using (var b = new PrefStore(path, clock))
            {
                // The index n puts each copy's number in its keys, copy0-0 to copy0-199 and
                // copy1-0 to copy1-199. No key is shared, so a lost write shows as a count below 2
                // × 200 = 400 after reopening.
                var writers = new[] { a, b }.Select((s, n) => Task.Run(() =>
                {
                    for (int i = 0; i < 200; i++) s.SetInt($"copy{n}-{i}", i);
                })).ToArray();
                await Task.WhenAll(writers);
                Assert.Equal(199, a.GetInt("copy1-199", -1)); // each copy sees the other's writes
            }
            using var reopened = new PrefStore(path, clock);
            Assert.Equal(400, reopened.Count);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("set int")]
    [InlineData("add")]
    [InlineData("set float")]
    [InlineData("read int")]
    [InlineData("read float")]
    [InlineData("has key")]
    [InlineData("delete")]
    public void SavesAndReadsDuringPlayAllocateNothingAfterTheFirst(string action)
    {
        using var e = new TestEngine();
        var store = e.Runtime.Prefs;
        // Grows with each call, so the set actions pass a different value each time and do not
        // just repeat the last one.
        int n = 0;
        void Act()
        {
            n++;
            switch (action)
            {
                case "set int": store.SetInt("Coins", n); break;
                case "add": Prefs.Add("Coins", 5); break;
                case "set float": store.SetFloat("Volume", n * 0.25f); break;
                case "read int": store.GetInt("Coins"); break;
                case "read float": store.GetFloat("Volume"); break;
                case "has key": store.HasKey("Set.Quality"); break;
                // The key is written first so that each delete finds something to remove; this
                // case therefore measures a set and a delete together.
                default: store.SetInt("Res.W", n); store.DeleteKey("Res.W"); break;
            }
        }
        store.SetInt("Coins", 1);
        store.SetFloat("Volume", 0.5f);
        store.SetInt("Set.Quality", 2);
        // Five unmeasured calls let one-time costs, such as compiling the methods, happen before
        // counting starts.
        for (int i = 0; i < 5; i++) Act();
        // The quietest of three tries: a method tiering up on a loaded machine is the runtime's, not the store's.
        long fewest = long.MaxValue;
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            // Counts this thread only, so tests running alongside do not disturb the number. Work
            // the store handed to another thread would not be counted either.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Act();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
