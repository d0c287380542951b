namespace Crushpit.Kits.Ads;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }
public enum DebugGeography { Disabled, EEA, NotEEA }

public sealed record FormError(int ErrorCode, string Message)
{
    public override string ToString() => $"{Message} (code {ErrorCode})";
}

/// <summary>Test-device settings for the consent request.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; } = DebugGeography.Disabled;
    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>
/// The player's advert-privacy choice: whether it is still needed and what was chosen. The choice is kept in the
/// preference store, so the form is shown once and then only when the player asks for it from the settings.
/// </summary>
public sealed class ConsentInformation
{
    public const string ChoiceKey = "ads_consent_choice";
    public const string Personalised = "personalised", NonPersonalised = "non_personalised";
    private readonly AdService service;
    private bool updated;

    internal ConsentInformation(AdService service) { this.service = service; }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
    public ConsentRequestParameters? LastParameters { get; private set; }

    /// <summary>The stored choice: true personalised, false not, null never answered (or unreadable).</summary>
    public bool? PersonalisedAdsAllowed
    {
        get
        {
            var prefs = GameRuntime.Current.Prefs;
            if (!prefs.HasKey(ChoiceKey)) return null;
            var v = prefs.GetString(ChoiceKey, "");
            if (v == Personalised) return true;
            if (v == NonPersonalised) return false;
            Log.Warn($"stored advert consent '{v}' is not a known choice; the form will ask again");
            return null;
        }
    }

    /// <summary>Asks whether consent is needed; answers after a short real-time delay on the game thread.</summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        LastParameters = parameters;
        service.After(service.Settings.InitSeconds, () =>
        {
            if (!GameRuntime.Current.Device.Online)
            {
                onComplete(new FormError(2, "Consent information could not be updated: no network."));
                return;
            }
            updated = true;
            ConsentStatus = parameters.TagForUnderAgeOfConsent ? ConsentStatus.NotRequired
                : PersonalisedAdsAllowed != null ? ConsentStatus.Obtained : ConsentStatus.Required;
            onComplete(null);
        });
    }

    public bool IsConsentFormAvailable() => updated;

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    internal void Store(bool personalised)
    {
        GameRuntime.Current.Prefs.SetString(ChoiceKey, personalised ? Personalised : NonPersonalised);
        ConsentStatus = ConsentStatus.Obtained;
    }

    /// <summary>Forgets the choice, so the next update asks again.</summary>
    public void Reset()
    {
        GameRuntime.Current.Prefs.DeleteKey(ChoiceKey);
        ConsentStatus = ConsentStatus.Unknown;
        updated = false;
    }
}

/// <summary>The consent form: a modal panel the content layer draws; the player's answer dismisses it.</summary>
public sealed class ConsentForm
{
    private readonly AdService service;
    private Action<FormError?>? onDismissed;

    private ConsentForm(AdService service) { this.service = service; }

    public bool IsShowing { get; private set; }
    public int TimesShown { get; private set; }

    public static void Load(Action<ConsentForm?, FormError?> onLoaded)
    {
        var s = AdService.Require();
        s.After(s.Settings.InitSeconds, () =>
        {
            if (!s.Consent.IsConsentFormAvailable()) onLoaded(null, new FormError(1, "No consent form is available: update the consent information first."));
            else onLoaded(new ConsentForm(s), null);
        });
    }

    public void Show(Action<FormError?> onDismissed)
    {
        if (IsShowing) { onDismissed(new FormError(3, "The consent form is already on screen.")); return; }
        this.onDismissed = onDismissed;
        IsShowing = true;
        TimesShown++;
        service.ShowingConsent = this;
        service.Surface?.ShowConsentForm(this);
    }

    /// <summary>The player's answer; stored and the form goes.</summary>
    public void Choose(bool personalised)
    {
        if (!IsShowing) return;
        service.Consent.Store(personalised);
        IsShowing = false;
        if (service.ShowingConsent == this) service.ShowingConsent = null;
        service.Surface?.HideConsentForm(this);
        var done = onDismissed;
        onDismissed = null;
        done?.Invoke(null);
    }
}
