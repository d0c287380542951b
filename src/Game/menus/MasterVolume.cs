namespace Crushpit.Game.Menus;

/// <summary>
/// The master volume of all sound (0 to 1) that the settings slider sets; the audio output multiplies every
/// source by it. Kept per running engine so each test starts at full volume.
/// </summary>
public static class MasterVolume
{
    private sealed class Holder { public float Value = 1f; }

    public static float Value
    {
        get => GameRuntime.CurrentOrNull?.Services.Get<Holder>()?.Value ?? 1f;
        set
        {
            var rt = GameRuntime.CurrentOrNull;
            if (rt == null) return;
            var h = rt.Services.Get<Holder>();
            if (h == null) rt.Services.Set(h = new Holder());
            h.Value = Math.Clamp(value, 0f, 1f);
        }
    }
}
