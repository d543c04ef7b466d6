namespace Corvane;

/// <summary>Id-based scene objects and pools. For now nothing is managed, so there is nothing to destroy.</summary>
public class ObjectManager
{
    private static ObjectManager s_instance;

    public static ObjectManager Instance => s_instance ??= new ObjectManager();

    public void DestroyAll() => CallTrace.Add("ObjectManager.DestroyAll");
}
