namespace Duermevela.Host.Assets;

/// <summary>
/// Authored data shared by reference for the whole run. The host's asset library creates each
/// one with its authored values; run-time fields start empty because every run creates them anew.
/// </summary>
public abstract class DataAsset : IHostObject
{
    /// <summary>The name it is registered under in the asset library.</summary>
    public string AssetName { get; internal set; } = "";

    public bool IsDestroyed { get; internal set; }

    /// <summary>The edit hook: the authoring tool calls it after it loads or changes the asset.</summary>
    public virtual void OnEdited() { }

    public override string ToString() => $"{GetType().Name} '{AssetName}'";
}
