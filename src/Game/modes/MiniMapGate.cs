using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes;

/// <summary>
/// Shows a HUD's mini-map only while the game wants it shown and the player has it switched on; sits on the map's
/// parent (which stays up while the map comes and goes), so switching it on or off mid-level takes effect at once.
/// </summary>
public sealed class MiniMapGate : Behaviour
{
    public SceneObject? Map;
    public bool Wanted;

    /// <summary>The HUDs' one way to show or hide their map.</summary>
    public static void Show(SceneObject? map, bool wanted)
    {
        if (map == null || !IsAlive(map)) return;
        var parent = map.Transform.Parent?.SceneObject;
        var gate = parent?.GetComponent<MiniMapGate>() ?? parent?.Add(new MiniMapGate { Map = map });
        if (gate == null) { map.SetActive(wanted); return; }
        gate.Map = map;
        gate.Wanted = wanted;
        gate.Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Map == null || !IsAlive(Map)) return;
        bool on = Wanted && PlayerSettings.Current.ShowMiniMap;
        if (Map.ActiveSelf != on) Map.SetActive(on);
    }
}
