namespace Holdout.Engine;

/// <summary>Base of read-only game data served by <see cref="Resources"/> (catalogues, records).
/// The asset name is its identity; the same loaded asset is the same object everywhere.</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name}({Name})";
}
