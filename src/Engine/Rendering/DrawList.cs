using Engine.Core;

namespace Engine.Rendering;

public enum DrawKind
{
    FillRect, Texture, Text, RectOutline,
    /// <summary>Takes a blurred copy of everything drawn before it (<see cref="DrawCommand.Snapshot"/>); draws nothing.</summary>
    Snapshot,
}

/// <summary>One thing to draw this frame, in screen pixels with the origin at the top left.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture2D Texture;
    /// <summary>Source rectangle in texture pixels (top-left origin); zero size means the whole texture.</summary>
    public Rect Source;
    public string Text;
    public float FontSize;
    public Font Font;
    public TextAnchor Alignment;
    public bool WordWrap;
    /// <summary>Clip rectangle; zero size means no clipping.</summary>
    public Rect Clip;
    public float Rotation;
    /// <summary>The request a <see cref="DrawKind.Snapshot"/> command fulfils.</summary>
    public FrameSnapshot Snapshot;
}

/// <summary>
/// The frame's 2D draw commands. Layers are drawn in ascending order (UI first, the immediate-mode GUI on top);
/// within a layer, in the order added. The desktop backend draws it; headless it is only inspected.
/// </summary>
public static class DrawList
{
    public const int UiLayer = 0;
    public const int GuiLayer = 1000;

    private static readonly SortedDictionary<int, List<DrawCommand>> s_layers = new();

    public static void Add(in DrawCommand cmd, int layer = UiLayer)
    {
        if (!s_layers.TryGetValue(layer, out var list)) s_layers[layer] = list = new List<DrawCommand>();
        list.Add(cmd);
    }

    /// <summary>Removes this frame's commands of one layer (the owner of a layer rebuilds it each frame).</summary>
    public static void ClearLayer(int layer)
    {
        if (s_layers.TryGetValue(layer, out var list)) list.Clear();
    }

    public static void Clear()
    {
        foreach (var l in s_layers.Values) l.Clear();
    }

    public static IEnumerable<DrawCommand> Commands
    {
        get
        {
            foreach (var l in s_layers.Values)
                foreach (var c in l)
                    yield return c;
        }
    }

    /// <summary>All text drawn this frame, for checks that something is on screen.</summary>
    public static IEnumerable<string> Texts => Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text);
}
