/*
 * Pins the shared showroom to the Derby list. The base class calls ActivateVehicles on enable,
 * before it draws the truck and reads saved ownership; a paid unlock video comes back through
 * UnlockCharacter.
 */
using Crushpit.Game.Ads;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>The second selection screen (menu panel 8): always the Derby trucks, otherwise like the garage.</summary>
public sealed class PlayerSelection : TruckShowroom
{
    public static PlayerSelection? insta { get => RunStatic<PlayerSelection>.Value; set => RunStatic<PlayerSelection>.Value = value; }

    protected override string UnlockReward => RewardTypes.UnlockCharacter;

    protected override void Awake()
    {
        Prefs.SetInt(Keys.Numbered(Keys.DerbyPlayer, 0), 1);
    }

    protected override void Start()
    {
        // A duplicate leaves before registering, so the reward route stays with the live first
        // instance.
        if (IsAlive(insta) && insta != this) { Destroy(SceneObject); return; }
        insta = this;
        RewardRoutes.Register(RewardRoutes.CharacterUnlock, this, UnlockCharacter);
        Prefs.SetInt(Keys.SelectedDerby, 0);
        Time.TimeScale = 1f;
    }

    public override void ActivateVehicles()
    {
        DerbyVehicles?.SetActive(true);
        Cars = DerbyCars;
        // If no Derby mode is found this is null, and OwnershipPrefix falls back to
        // Keys.DerbyPlayer.
        ShownRoster = GameModes.Find(ModeIds.Derby)?.Roster;
        derbyCarScroll?.SetActive(true);
        bulgeCarScroll?.SetActive(false);
        driftCarScroll?.SetActive(false);
    }

    /// <summary>The unlock video paid (reward "UnlockCharacter").</summary>
    public void UnlockCharacter() => GrantCurrent();
}
