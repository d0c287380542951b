namespace Crushpit.Game.Menus;

/// <summary>One truck of a garage list: what the garage shows and what it costs.</summary>
public sealed class PlayerValues
{
    public string Name = "";
    public string Info = "";
    /// <summary>The truck model shown in the garage.</summary>
    public SceneObject? PlayerObject;
    public SceneObject? bodyObject;
    /// <summary>The four stats, 0 to 100, drawn as bars filled to value / 100.</summary>
    public int Speed, Handling, Grip, Torque;
    /// <summary>Not owned; cleared in memory when ownership is found or granted.</summary>
    public bool Locked;
    public int CoinsPrice;
    public Material? carMaterial;
    public string? carTexture;
}
