using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum PackageItemType { Component, Image, Atlas, Font, Sound, Misc }

/// <summary>The kinds of object a package child or <see cref="UIObjectFactory.NewObject(ObjectType)"/> can make.</summary>
public enum ObjectType { Image, Graph, Text, RichText, InputText, Loader, Component, Button, ProgressBar }

/// <summary>How a loader fits its content into its own rectangle.</summary>
public enum FillType { None, Scale, ScaleMatchHeight, ScaleMatchWidth, ScaleFree, ScaleNoBorder }

public enum AlignType { Left, Center, Right }

public enum VertAlignType { Top, Middle, Bottom }

/// <summary>What disposing a texture does to the engine texture underneath.</summary>
public enum DestroyMethod
{
    /// <summary>Leave the engine texture alone (someone else owns it).</summary>
    None,
    /// <summary>Destroy the engine texture.</summary>
    Unload,
    /// <summary>Hand the engine texture to <see cref="NTexture.CustomDestroyMethod"/>.</summary>
    Custom,
}

public enum ScreenMatchMode { MatchWidthOrHeight, MatchWidth, MatchHeight }

/// <summary>How a child follows size changes of its parent.</summary>
public enum RelationType
{
    /// <summary>Width grows and shrinks with the parent's width.</summary>
    Width,
    Height,
    Size,
    /// <summary>Keeps its distance to the parent's right edge.</summary>
    Right,
    /// <summary>Keeps its offset from the parent's horizontal centre.</summary>
    Center,
    Bottom,
    Middle,
}

internal static class AlignUtil
{
    public static TextAnchor Anchor(AlignType h, VertAlignType v) => (TextAnchor)((int)v * 3 + (int)h);

    public static AlignType ParseAlign(string s, string where) => (s ?? "left").ToLowerInvariant() switch
    {
        "left" => AlignType.Left,
        "center" => AlignType.Center,
        "right" => AlignType.Right,
        _ => throw new FormatException($"{where}: unknown align \"{s}\""),
    };

    public static VertAlignType ParseVAlign(string s, string where) => (s ?? "top").ToLowerInvariant() switch
    {
        "top" => VertAlignType.Top,
        "middle" => VertAlignType.Middle,
        "bottom" => VertAlignType.Bottom,
        _ => throw new FormatException($"{where}: unknown valign \"{s}\""),
    };

    public static Color ParseColor(string s, string where)
    {
        if (!Color.TryParseHtml(s, out var c)) throw new FormatException($"{where}: bad colour \"{s}\" (want #RRGGBB or #RRGGBBAA)");
        return c;
    }
}
