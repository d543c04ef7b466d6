/*
 * Turns label, box and texture calls into draw commands on the GUI layer of the shared DrawList,
 * which BeginFrame clears so that each frame's calls build the layer anew.
 */
using Engine.Core;

namespace Engine.Rendering;

public sealed class GuiStyle
{
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public Color textColor = Color.white;
    public bool wordWrap;
    public Font font;
}

/// <summary>Immediate-mode GUI: components draw from their OnGUI step; commands live for one frame.</summary>
public static class Gui
{
    private static readonly GuiStyle DefaultStyle = new();

    internal static void BeginFrame() => DrawList.ClearLayer(DrawList.GuiLayer);
    internal static void Reset() => DrawList.Clear();

    public static void Label(Rect position, string text, GuiStyle style = null)
    {
        // Style values are copied into the command here, so changing a style's size or colour
        // later leaves labels already queued as they were.
        style ??= DefaultStyle;
        DrawList.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = position, Text = text ?? "", Color = style.textColor,
            FontSize = style.fontSize, Alignment = style.alignment, WordWrap = style.wordWrap, Font = style.font,
        }, DrawList.GuiLayer);
    }

    public static void Box(Rect position, Color color)
    {
        DrawList.Add(new DrawCommand { Kind = DrawKind.FillRect, Rect = position, Color = color }, DrawList.GuiLayer);
    }

    public static void DrawTexture(Rect position, Texture2D texture)
    {
        // Source stays unset: SoftwareRaster takes its zero width as the whole texture, and
        // multiplying by white keeps the colours.
        DrawList.Add(new DrawCommand { Kind = DrawKind.Texture, Rect = position, Texture = texture, Color = Color.white }, DrawList.GuiLayer);
    }
}
