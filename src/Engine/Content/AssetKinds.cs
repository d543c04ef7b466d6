/*
 * Maps each asset kind to the engine type it loads as through one switch, whose fallback gives
 * null for a kind without an arm.
 */
using Corvane.Formats;
using Engine.Rendering;
using Engine.World;

namespace Engine.Content;

public static class AssetKinds
{
    /// <summary>The engine type an entry of this kind loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(GameObjectTemplate),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Animation => typeof(AnimationClip),
        AssetKind.AnimatorController => typeof(RuntimeAnimatorController),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Model => typeof(SkinnedModel),
        _ => null,
    };

    /// <summary>
    /// Derived from the null that TypeOf gives, so a new arm in that switch is enough to make a
    /// kind known.
    /// </summary>
    public static bool IsKnown(AssetKind kind) => TypeOf(kind) != null;
}
