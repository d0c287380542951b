/*
 * Checks the tag lookup of FindTagged against FindAllWithTag while one scene is changed step by
 * step: cloning, hiding, retagging, destroying, showing again, keeping an object and reloading.
 * The steps build on each other, so each expected list depends on all the changes before it.
 */
namespace Crushpit.Engine.Tests;

/// <summary>The runtime's tag index finds what a walk of the running scenes finds, through every way an object can change.</summary>
public class TagIndexTests
{
    private static string[] Indexed(TestEngine e, string tag)
    {
        var found = new List<SceneObject>();
        e.Runtime.FindTagged(tag, found);
        // Sorted by name, so the two lookups may return objects in different orders and still
        // match.
        return found.Select(o => o.Name).Order(StringComparer.Ordinal).ToArray();
    }

    private static string[] Walked(TestEngine e, string tag) =>
        e.Runtime.FindAllWithTag(tag).Select(o => o.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void TheIndexFindsWhatAWalkFinds()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Register("Arena", s =>
        {
            var group = new SceneObject("Group");
            // A sits under Group while B is a root, so hiding Group removes A alone from the
            // results.
            new SceneObject("A", group.Transform) { Tag = "Enemy" };
            new SceneObject("B") { Tag = "Enemy" };
        });
        e.Runtime.Scenes.LoadScene("Arena");
        e.Step();
        void Same(params string[] expected)
        {
            // The literal list comes first: comparing only the two lookups would pass if both were
            // wrong alike.
            Assert.Equal(expected, Indexed(e, "Enemy"));
            Assert.Equal(Walked(e, "Enemy"), Indexed(e, "Enemy"));
        }
        Same("A", "B");

        var b = e.Find("B")!;
        var clone = Prefab.Instantiate(b);
        // The clone already carries the Enemy tag from B; it needs its own name because results
        // are compared by name.
        clone.Name = "C";
        Same("A", "B", "C");
        e.Find("Group")!.SetActive(false);
        Same("B", "C");
        b.Tag = "Crate";
        Same("C");
        Assert.Equal(new[] { "B" }, Indexed(e, "Crate"));
        EngineObject.Destroy(clone);
        e.Step();
        Same();
        e.Find("Group")!.SetActive(true);
        var kept = new SceneObject("Kept") { Tag = "Enemy" };
        kept.DontDestroyOnLoad();
        Same("A", "Kept");

        // A new scene: the old one's objects are gone, the kept one stays.
        e.Runtime.Scenes.LoadScene("Arena");
        e.Step();
        // B is back because the builder makes a new one tagged Enemy; the one retagged Crate went
        // with the old scene.
        Same("A", "B", "Kept");
    }
}
