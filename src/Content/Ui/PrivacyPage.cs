/*
 * Turns the policy text embedded in the assembly into a scrolling modal page. Build asks Text for
 * the whole document, walks it line by line, and stacks one label per non-blank line down a
 * running y position. Lines estimates how far each text wraps, which sets the label's height and
 * so where the next one starts. The final y becomes the scroll height, then the buttons are bound
 * to the PolicyPage placed on the modal's root.
 */
using System.Reflection;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Ui;

/// <summary>The in-game privacy policy page: the text shipped with the game (docs/privacy-policy.md) in a scroll view.</summary>
public static class PrivacyPage
{
    private const float Width = 1360f, ViewHeight = 590f;

    /// <summary>The policy as shipped, or one line saying it is missing (a broken build, never a blank page).</summary>
    public static string Text()
    {
        // The resource is looked up by this exact name; a mismatch yields null, which the next
        // line handles.
        using var stream = typeof(PrivacyPage).Assembly.GetManifestResourceStream("privacy-policy.md");
        // Uses the same markup as the policy, so Build renders it as a heading and one paragraph.
        if (stream == null) return "# Privacy policy\n\nThe policy text is missing from this copy of the game; read it on the web.";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Builds the page, closed, on a canvas; returns its behaviour (Open and Close).</summary>
    public static PolicyPage Build(SceneObject canvas)
    {
        var (root, panel) = Modal(canvas, "PrivacyPolicy", new Vector2(1500, 900), "PRIVACY POLICY");
        var viewObj = Box(panel, "View", Top, new Vector2(0, 120), new Vector2(Width + 40, ViewHeight), new Color(0.04f, 0.05f, 0.07f, 0.9f), radius: 16, pivot: new Vector2(0.5f, 0));
        var view = viewObj.Add(new ScrollView { Vertical = true });
        // Top of the next label, measured down from the view's top edge.
        float y = 20f;
        int n = 0;
        foreach (var raw in Text().Replace("\r", "").Split('\n'))
        {
            var line = raw.Trim().Replace("`", "");
            // A blank line makes no label, only a 14 unit gap.
            if (line.Length == 0) { y += 14f; continue; }
            bool heading = line.StartsWith('#');
            // The "# " test comes first because such a line also counts as a heading: "# A" gets
            // 44, "## A" gets 36, body text 29.
            float size = line.StartsWith("# ", StringComparison.Ordinal) ? 44f : heading ? 36f : 29f;
            var text = heading ? line.TrimStart('#').Trim() : line.StartsWith("- ", StringComparison.Ordinal) ? "•  " + line[2..] : line;
            // Line height is 1.3 times the font size plus 6 of padding: two wrapped lines at size
            // 29 give 2 × 29 × 1.3 + 6 = 81.4.
            float h = Lines(text, size, Width - 40) * size * 1.3f + 6f;
            var label = Label(viewObj, "Line" + n++, text, size, TopLeft, new Vector2(20, y), new Vector2(Width - 40, h),
                heading ? Palette.Accent : Palette.Text, TextAlign.Left, bold: heading, wrap: true);
            // Pins the label's edges to y and y + h, so it fills exactly the span that the running
            // position then skips.
            label.SceneObject.GetComponent<UiRect>()!.OffsetMin = new Vector2(20, y);
            label.SceneObject.GetComponent<UiRect>()!.OffsetMax = new Vector2(20 + Width - 40, y + h);
            label.VAlign = TextVAlign.Top;
            y += h + (heading ? 8f : 4f);
        }
        // Set after the loop, once y is the full height; the extra 20 matches the margin at the
        // top.
        view.ContentSize = new Vector2(Width + 40, y + 20f);
        var page = root.Add(new PolicyPage { View = view });
        Label(panel, "Hint", "Up and down, the wheel or the D-pad scroll the page", 24, Bottom, new Vector2(0, -150), new Vector2(1300, 34), Palette.TextDim);
        Button(panel, "Browser", "OPEN IN BROWSER", Bottom, new Vector2(-250, -70), new Vector2(440, 90), Palette.PanelLight, 30, icon: "arrow-right")
            .Bind(page, nameof(PolicyPage.OpenInBrowser));
        var close = Button(panel, "Close", "CLOSE", Bottom, new Vector2(250, -70), new Vector2(440, 90), Palette.Accent, 34, icon: "cross", cancel: true)
            .Bind(page, nameof(PolicyPage.Close));
        DefaultButton(root, close);
        return page;
    }

    /// <summary>A close estimate of wrapped lines: the font's average glyph is a little over half its size wide.</summary>
    private static int Lines(string text, float size, float width)
    {
        // At size 29 and width 1320 this gives 1320 / 16.24, cut to 81 characters. The floor of 10
        // covers very narrow widths or huge fonts.
        int perLine = Math.Max(10, (int)(width / (size * 0.56f)));
        int lines = 0;
        foreach (var para in text.Split('\n'))
        {
            int len = 0, count = 1;
            foreach (var word in para.Split(' '))
            {
                // Greedy wrap, counting the joining space. With 10 per line, "aaaa bbbb cccc"
                // fills 9, then 9 + 1 + 4 = 14 overflows and starts line two. A single word longer
                // than the limit still counts as one line.
                if (len > 0 && len + 1 + word.Length > perLine) { count++; len = word.Length; }
                else len += (len > 0 ? 1 : 0) + word.Length;
            }
            lines += count;
        }
        return lines;
    }
}
