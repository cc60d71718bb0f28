using System.Numerics;
using Duermevela.Host.Assets;

/// <summary>
/// Where the collection browser stood when a chapter was opened from it: the list's scroll place
/// and each item row's sideways place, so that closing the chapter brings the user back to the
/// same spot. Held in memory for the run only.
/// </summary>
public sealed class BrowsePlace : DataAsset
{
    /// <summary>Whether a place waits to be restored by the next browser that starts.</summary>
    public bool IsKept { get; set; }

    /// <summary>The list content's anchored position.</summary>
    public Vector2 ListPosition { get; set; }

    /// <summary>Each row's content anchored position, by the id of the item it shows.</summary>
    public Dictionary<string, Vector2> RowPositions { get; } = new(StringComparer.Ordinal);
}
