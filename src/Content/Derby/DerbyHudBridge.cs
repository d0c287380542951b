using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;

namespace Crushpit.Content.Derby;

/// <summary>
/// Sits beside the derby HUD on the "controls" object and answers the combat code's HUD calls
/// (hit coins, the fail panel when the truck is wrecked, the banks' success binding) through the registered HUD.
/// </summary>
public sealed class DerbyHudBridge : Behaviour, ICoinHud, IFailHud, ISuccessHud
{
    private static UIManager_Derby? Hud => IsAlive(UIManager_Derby.Insta) ? UIManager_Derby.Insta : null;

    public void EnableCoinParticles(int count) => Hud?.EnableCoinParticles(count);

    public void FailPannels()
    {
        // A level already won keeps its victory when the truck is wrecked in the blast.
        if (IsAlive(DerbyTruckController.insta) && DerbyTruckController.insta!.VictoryStarted) return;
        Hud?.FailPannels();
    }

    public void SuccessPannel() => Hud?.SuccessPannel();
}
