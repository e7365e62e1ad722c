using System.Text.Json.Serialization;

namespace VornikSDK.CrossPromotion.Models;

/// <summary>The cross-promotion document: the studio's apps to show. Read by member name; members
/// it does not know are ignored.</summary>
public sealed class AppsData
{
    /// <summary>The apps to promote, in any order.</summary>
    public AppInfo[] apps = [];
}

/// <summary>One app of the document.</summary>
public sealed class AppInfo
{
    /// <summary>The app's identifier (package name); the running app leaves itself out by it.</summary>
    public string packageId = "";
    /// <summary>Address of the app's icon.</summary>
    public string imageUrl = "";
    /// <summary>Address the download button opens (the app's store page).</summary>
    public string destinationUrl = "";

    /// <summary>The icon once downloaded; not part of the document.</summary>
    [JsonIgnore]
    public Texture2D? Image;

    public override string ToString() => packageId;
}
