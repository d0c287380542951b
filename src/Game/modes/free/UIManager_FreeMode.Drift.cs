using System.Globalization;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Free;

// The Drift half of the set-up: the course, the drift car's body, the locked controls and the level label.
public sealed partial class UIManager_FreeMode
{
    /// <summary>Garage trucks whose drift body sits a unit low and is lifted at set-up.</summary>
    public static readonly int[] RaisedBodies = { 3, 8 };

    /// <summary>The drift truck the garage chose, checked against the scene's bodies.</summary>
    public int DriftTruck { get; private set; }

    private void DriftSetUp()
    {
        int v = DriftTruck = Keys.SafeIndex(Keys.SelectedVehicle, Math.Max(1, Math.Min(DriftCarMesh.Count, DriftCarMaterial.Count)), "drift truck");
        if (Array.IndexOf(RaisedBodies, v) >= 0)
        {
            Raise(driftCarBody);
            Raise(duplicateDriftCarBody);
        }
        if (v < DriftCarMesh.Count && v < DriftCarMaterial.Count)
        {
            WearBody(driftCarBody, DriftCarMesh[v], DriftCarMaterial[v]);
            WearBody(duplicateDriftCarBody, DriftCarMesh[v], DriftCarMaterial[v]);
        }
        var c = FreeModeTruckController.insta;
        if (IsAlive(c) && c!.Derby_vehicles.Count > 0) Show(c.Derby_vehicles[0], false);
        Show(driftCars, true);
        CheckForDeviceDependentObjects();
        Show(brokenProbs, false);
        Show(envoirmentcoins, false);
        Show(Checkpoints?.SceneObject, false);
        Show(driftLevels, true);
        ShowCourse();
        VehicleSettings.SelectPreset(GameModes.Find(ModeIds.Drift)?.HandlingPreset ?? VehicleHandling.DriftPreset);
        race?.GetComponent<TouchControl>()?.DisableControls();
        SetInteractable(right, false);
        SetInteractable(left, false);
        SetInteractable(brake, false);
        SetInteractable(nitro, false);
        Show(brake, false);
        Show(nitro, false);
        Show(leveltime, false);
        Show(coinsBar, false);
        Show(CoinParticlesPanel, false);
        Show(levelNumber, true);
        Show(DriftSpeedReadout, true);
        ShowDriftLabel();
    }

    /// <summary>Shows the course of the saved drift index and hides the others.</summary>
    private void ShowCourse()
    {
        if (driftLevels == null) return;
        int d = FreeModeLevels.DriftIndex();
        var courses = driftLevels.Transform;
        for (int i = 0; i < courses.ChildCount; i++) courses.GetChild(i).SceneObject.SetActive(i == d);
        if (d >= courses.ChildCount) Log.Warn($"drift level {d} has no course in the scene");
    }

    /// <summary>The drift level label from the saved index and page; an unknown page leaves the label as it is.</summary>
    public void ShowDriftLabel()
    {
        var label = FreeModeLevels.DriftLabel(Prefs.GetInt(Keys.SelectedLevelDrift), Prefs.GetInt(Keys.IsNextLevels));
        if (label is not int n || levelNumber == null || levelNumber.Transform.ChildCount == 0) return;
        SetText(levelNumber.Transform.GetChild(0).SceneObject.GetComponent<Text>(), n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The drift level as the player counts it (1 to 20).</summary>
    public int DriftLevelShown() => FreeModeLevels.DriftPlayerLevel(FreeModeLevels.DriftIndex(), Prefs.GetInt(Keys.IsNextLevels) == 1 ? 1 : 0);

    /// <summary>
    /// Hides the heavy scenery on weak machines. A phone with 3 GB or less, or one of two small-memory brands by
    /// exact name, loses it; on a desktop the low quality level does.
    /// </summary>
    public void CheckForDeviceDependentObjects()
    {
        var device = Runtime.Device;
        bool weak = device.Desktop ? GraphicsQuality.Current.Level == GraphicsQuality.Low : device.MemoryMB <= 3072;
        if (device.MemoryMB <= 4096 && device.Model is "Infinix" or "Redmi" or "INFINIX" or "REDMI") weak = true;
        if (!weak) return;
        foreach (var o in deviceDependentSceneObjects) o?.SetActive(false);
    }

    private static void Raise(SceneObject? body)
    {
        if (body == null) return;
        body.Transform.Position += Vector3.UnitY;
    }

    /// <summary>Dresses a body holder in a copy of the template, painted with the truck's paint.</summary>
    private static void WearBody(SceneObject? holder, SceneObject? template, Material? paint)
    {
        if (holder == null || template == null) return;
        var t = holder.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).SceneObject);
        var copy = Prefab.Instantiate(template, t);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        if (paint == null) return;
        var renderers = copy.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Material?.Name == paint.Name) renderers[i].Material = paint;
    }

    private static void SetInteractable(SceneObject? o, bool on)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }
}
