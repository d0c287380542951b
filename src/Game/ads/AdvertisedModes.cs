namespace Crushpit.Game.Ads;

/// <summary>
/// Where an advert's PLAY button leads: the screen that can open an advertised mode (the main menu) registers
/// here while it runs; elsewhere the buttons are not shown, so they never promise what they cannot do.
/// </summary>
public sealed class AdvertisedModes
{
    private Behaviour? owner;
    private Action<string>? open;

    public static AdvertisedModes Current
    {
        get
        {
            return GameRuntime.Current.Services.GetOrAdd(static () => new AdvertisedModes());
        }
    }

    public void Register(Behaviour screen, Action<string> opener) { owner = screen; open = opener; }

    public bool CanOpen => owner != null && EngineObject.IsAlive(owner) && EngineObject.IsAlive(owner.SceneObject) && owner.IsActiveAndEnabled;

    /// <summary>Opens the advertised mode or page by the advert's id; false when no screen can.</summary>
    public bool Open(string creativeId)
    {
        if (!CanOpen) { Log.Info($"advert '{creativeId}' pressed where nothing can open it"); return false; }
        open!(creativeId);
        return true;
    }
}
