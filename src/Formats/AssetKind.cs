namespace Corvane.Formats;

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
