using Crushpit.Game.Shell;

namespace Crushpit.Content.Ui;

/// <summary>Prompt lines shared by the modes' panels; each follows the device used last and the player's bindings.</summary>
public static class PromptLabels
{
    public const string PauseKeys = "{Pause} RESUME  ·  {MenuUp} / {MenuDown} CHOOSE  ·  {MenuPress} PRESS";
    public const string PausePad = "{Pause} RESUME  ·  D-PAD CHOOSE  ·  {MenuPress} PRESS";

    /// <summary>Makes a label read a prompt template.</summary>
    public static PromptText Follow(Text label, string template, string padTemplate = "", string mouseTemplate = "")
    {
        var p = label.SceneObject.Add(new PromptText { Label = label, Template = template, PadTemplate = padTemplate, MouseTemplate = mouseTemplate });
        label.Value = Prompts.Format(template, Crushpit.Kits.Vehicle.DriveBindings.Current, PromptDevice.Keys, PadGlyphs.Letters);
        return p;
    }

    /// <summary>A button whose caption is a prompt template ("START  [{MenuPress}]").</summary>
    public static Button Follow(Button button)
    {
        if (button.SceneObject.GetComponentInChildren<Text>(true) is { } t) Follow(t, t.Value);
        return button;
    }

    /// <summary>The line along the foot of a 760 × 640 pause panel.</summary>
    public static void PauseLine(SceneObject pausePanel) =>
        Follow(UiBuilder.Label(pausePanel, "Keys", "", 22, UiBuilder.Top, new Vector2(0, 596), new Vector2(700, 32), Palette.TextDim, bold: true), PauseKeys, PausePad);
}
