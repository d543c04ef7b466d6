using Corvane.Resources;
using Engine.Content;
using Engine.Core;

namespace Corvane.Objects;

/// <summary>One managed object: the scene object made from a template, its id and its pool state.</summary>
public sealed class ObjData
{
    internal GameObjectTemplate _template;

    public int Uuid { get; }
    public string TemplateName { get; }
    public bool IsCacheCom { get; set; }
    public bool RemoveAtParent { get; set; }
    public GameObject Obj { get; private set; }
    public int RecycleTimeSamp { get; set; }
    public bool IsUsed { get; set; } = true;

    /// <summary>Instantiates the template through the resource manager; throws when it cannot be made.</summary>
    public ObjData(string templateName)
    {
        TemplateName = templateName;
        Obj = ResMgr.Instance.Instantiate(templateName, out _template);
        if (Obj == null) throw new InvalidOperationException($"CreateOrGetObj: object template '{templateName}' could not be instantiated");
        Uuid = Obj.GetInstanceID();
    }

    public bool IsAlive => EngineObject.IsAlive(Obj);

    /// <summary>Destroys the object, now or at the end of the frame, and gives back the template's reference.</summary>
    public void Dispose(bool immediate)
    {
        RecycleTimeSamp = 0;
        RemoveAtParent = false;
        var obj = Obj;
        Obj = null;
        if (immediate) ResMgr.Instance.DestroyImmediate(_template, obj);
        else ResMgr.Instance.Destroy(_template, obj, 0f);
        _template = null;
    }
}
