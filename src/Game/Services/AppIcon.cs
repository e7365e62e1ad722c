namespace Holdout.Game;

/// <summary>The application's icon as a picture resource ("app_icon"), for the reminder's large icon.</summary>
public static class AppIcon
{
    public const string ResourceName = "app_icon";
    public const string File = "promo/icons/holdout.png";

    private static Texture2D? _icon;
    private static bool _tried;
    private static readonly object Gate = new();

    public static void Register() => Resources.Register(ResourceName, () =>
    {
        // Read once per process: the picture never changes while the game runs.
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                _icon = ImageDecoder.LoadFile(Resources.ContentPath(File));
            }
            return _icon;
        }
    });
}
