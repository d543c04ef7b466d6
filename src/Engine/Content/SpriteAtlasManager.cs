namespace Engine.Content;

/// <summary>
/// Late-bound sprite atlases: content that names an atlas it does not carry asks for it here, and the
/// game answers by loading the atlas (from a bundle) and handing it back.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with the atlas name and the callback that receives the loaded atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>> atlasRequested;

    public static event Action<SpriteAtlas> atlasRegistered;

    private static readonly Dictionary<string, SpriteAtlas> Registered = new(StringComparer.Ordinal);

    /// <summary>Asks for an atlas; false when nobody listens.</summary>
    public static bool Request(string atlasName, Action<SpriteAtlas> onLoaded = null)
    {
        if (Registered.TryGetValue(atlasName, out var known) && IsAlive(known))
        {
            onLoaded?.Invoke(known);
            return true;
        }
        var handler = atlasRequested;
        if (handler == null) return false;
        handler(atlasName, atlas =>
        {
            if (atlas != null)
            {
                Registered[atlasName] = atlas;
                atlasRegistered?.Invoke(atlas);
            }
            onLoaded?.Invoke(atlas);
        });
        return true;
    }

    public static bool HasHandler => atlasRequested != null;

    public static void ClearHandlers()
    {
        atlasRequested = null;
        Registered.Clear();
    }

    private static bool IsAlive(SpriteAtlas a) => a != null && !a.IsDestroyed;
}
