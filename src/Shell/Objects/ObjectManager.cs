namespace Corvane;

/// <summary>Id-based scene objects and pools. For now nothing is managed, so there is nothing to destroy.</summary>
public class ObjectManager
{
    private static ObjectManager s_instance;

    public static ObjectManager Instance
    {
        get => s_instance ??= new ObjectManager();
        set => s_instance = value;
    }

    public void DestroyAll() => StandIn.Warn("ObjectManager");
}
