namespace Engine;

/// <summary>What a bundle entry holds; stored as one byte in the table of contents.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    SpriteAtlas = 3,
    Material = 4,
    Template = 5,
    Audio = 6,
    Animation = 7,
    AnimatorController = 8,
    Manifest = 9,
    /// <summary>A skinned glTF/GLB model.</summary>
    Model = 10,
}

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

    public static bool IsKnown(AssetKind kind) => TypeOf(kind) != null;
}
