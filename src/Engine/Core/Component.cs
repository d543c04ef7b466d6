/*
 * Ties a component to its game object and forwards name, transform and component lookups to it.
 * Without an object, the name reads as empty, setting it does nothing, and lookups return null,
 * including the array one.
 */
namespace Engine.Core;

public abstract class Component : EngineObject
{
    private GameObject _gameObject;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    internal void Attach(GameObject go) => _gameObject = go;

    public T GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
    public Component GetComponent(Type t) => _gameObject?.GetComponent(t);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject?.GetComponentsInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        if (this is Transform)
        {
            // Destroying a transform means destroying its object.
            _gameObject.DestroyNow();
            return;
        }
        // Must come before _destroyed is set, because OnRemoved returns at once on a destroyed
        // behaviour and would skip its last steps.
        if (this is Behaviour b) b.OnRemoved(_gameObject.activeInHierarchy);
        _destroyed = true;
        _gameObject.RemoveComponent(this);
    }
}
