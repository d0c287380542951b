namespace Crushpit.Game.Combat;

/// <summary>Hands a fade to the surviving screen fader when the scene has one.</summary>
internal static class ScreenFade
{
    /// <summary>False when no fader runs; the caller then does the swap itself at the dark point.</summary>
    public static bool FadeInOut(float duration, float inBetweenDelay, Action atBlack) => false;
}
