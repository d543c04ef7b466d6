/*
 * Puts UI framework types into the Lua class registry, building the rows of the display objects
 * from four shared name arrays. A row covers only the names given to it, so each display type
 * repeats the object names, and the container types add the component names to them. Several rows
 * call Props, ReadOnly or Methods more than once and rely on the names adding up, not replacing
 * the earlier ones.
 */
using Corvane.LuaBridge;
using Engine.UI;

namespace Corvane.Lua.Registry;

/// <summary>The few UI framework members the Lua game uses to put its screens on the stage.</summary>
internal static class UiFrameworkExports
{
    /// <summary>
    /// Used by eight rows, GObject through GSnapshotImage, so a name added here is listed on all
    /// eight types and has to make sense for each.
    /// </summary>
    private static readonly string[] ObjectProps = { "text", "visible", "x", "y", "width", "height", "alpha" };
    private static readonly string[] ObjectReadOnly = { "name", "onClick", "parent" };
    private static readonly string[] ObjectMethods = { "MakeFullScreen", "SetXY", "SetSize", "Dispose" };
    /// <summary>
    /// Goes to GComponent, GRoot and GButton, giving each seven methods: the four object ones plus
    /// these three. Their numChildren is written out in each row instead of shared.
    /// </summary>
    private static readonly string[] ComponentMethods = { "AddChild", "RemoveChild", "GetChild" };

    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        r.Class(typeof(UIPackage), "Engine.UI").Static("CreateObject");
        r.Class(typeof(GObject), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly).Methods(ObjectMethods);
        // A row names the members of its own class; components repeat the object members they inherit.
        r.Class(typeof(GComponent), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly)
            .Methods(ObjectMethods).Methods(ComponentMethods).ReadOnly("numChildren");
        r.Class(typeof(GRoot), "Engine.UI").Static("inst").Props(ObjectProps).ReadOnly(ObjectReadOnly)
            .Methods(ObjectMethods).Methods(ComponentMethods).ReadOnly("numChildren");
        r.Class(typeof(GButton), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly)
            .Methods(ObjectMethods).Methods(ComponentMethods).ReadOnly("numChildren").Props("title", "icon");
        // Ends up with 15 Props, the seven shared ones and the eight named here.
        r.Class(typeof(GTextInput), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly).Methods(ObjectMethods)
            .Props("promptText", "maxLength", "editable", "emojies", "caretPosition", "displayAsPassword", "singleLine", "fontSize")
            .ReadOnly("selectionBeginIndex", "selectionEndIndex", "selectedText", "focused", "onChanged", "onSubmit")
            .Methods("SetSelection", "ReplaceSelection", "RequestFocus");
        r.Class(typeof(GRichTextField), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly).Methods(ObjectMethods)
            .Props("emojies", "fontSize").ReadOnly("parsedText", "onClickLink");
        r.Class(typeof(GGraph), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly).Methods(ObjectMethods)
            .Props("color").ReadOnly("graphics");
        // Names no members, so the row registers the type alone.
        r.Class(typeof(NGraphics), "Engine.UI");
        r.Class(typeof(LineMesh), "Engine.UI").Props("lineWidth", "color").Methods("SetPoints");
        r.Class(typeof(GSnapshotImage), "Engine.UI").Props(ObjectProps).ReadOnly(ObjectReadOnly).Methods(ObjectMethods)
            .Props("showPicture");
        // Lists width and height under ReadOnly, where the shared object arrays have them under
        // Props.
        r.Class(typeof(NTexture), "Engine.UI").ReadOnly("width", "height", "disposed").Methods("Unload", "Dispose");
        r.Enum(typeof(WindowAnimation), "Engine.UI");
        r.Class(typeof(EventListener), "Engine.UI").Methods("Add", "Remove", "Set", "Clear");
        r.Class(typeof(EventContext), "Engine.UI").ReadOnly("sender", "type");
    }
}
