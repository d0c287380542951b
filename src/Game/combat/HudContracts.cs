namespace Crushpit.Game.Combat;

/// <summary>
/// What the combat behaviours ask of the running mode's HUD, found on the object tagged "controls".
/// Every mode's HUD manager that pays hit coins implements it.
/// </summary>
public interface ICoinHud
{
    /// <summary>Bursts <paramref name="count"/> coin particles and pays that many coins.</summary>
    void EnableCoinParticles(int count);
}

/// <summary>The Free-mode HUD's pieces that the Drift steering tutorial reads and drives.</summary>
public interface IDriftTutorialHud
{
    /// <summary>The tutorial box; its first child holds the prompt text.</summary>
    SceneObject? InstructionBox { get; }
    SceneObject? RightButton { get; }
    SceneObject? LeftButton { get; }
    bool FailPanelShowing { get; }
    bool PausePanelShowing { get; }
    /// <summary>Starts or stops the pulsing hint on a steering button.</summary>
    void SetSteerHint(SceneObject button, bool running);
}

/// <summary>The running HUD's success panel, for the hit-sound banks' scene bindings.</summary>
public interface ISuccessHud
{
    void SuccessPannel();
}

/// <summary>The Mission HUD's kill counter (derby missions count wrecks here).</summary>
public interface IMissionHud
{
    int opponent { get; }
    int Total_opponent { get; }
    void UpdateEnemyCount();
}

/// <summary>The Mission controller's wreck contract.</summary>
public interface IMissionController
{
    int count { get; set; }
    /// <summary>Wrecks that win, per mission level.</summary>
    IReadOnlyList<int> totalenemy_Durby { get; }
    SceneObject? PlayerVehicle { get; }
    SceneObject? Particles_Blast { get; }
    IReadOnlyList<SceneObject> Emoji { get; }
    void LastSuccess();
}

/// <summary>The running mode's fail panel, opened when the player's truck is wrecked.</summary>
public interface IFailHud
{
    void FailPannels();
}

/// <summary>The running level controller's wreck counter: every wreck counts here, and one of them wins.</summary>
public interface IWreckCounter
{
    /// <summary>Counts one wreck; true exactly once, for the wreck that wins the level.</summary>
    bool CountWreck();
    /// <summary>The player's truck, which shows the last-kill camera.</summary>
    SceneObject? PlayerTruck { get; }
    /// <summary>The winning wreck is laid down: the level's win starts.</summary>
    void WinByLastWreck();
}

/// <summary>Whether the running level is already won (a won level cannot be lost any more).</summary>
public interface ILevelOutcome
{
    bool LevelWon { get; }
}

/// <summary>Where an enemy whose charge reached the player is put back.</summary>
public interface IEnemyReturnPoint
{
    SceneObject? EnemyReturnPoint { get; }
}
