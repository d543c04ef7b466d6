using Engine.Core;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Copies of assets and scene objects.</summary>
public static class Assets
{
    /// <summary>A template gives a new scene object tree; a scene object (or component) is cloned with its
    /// components and public values, references inside the cloned tree pointing at the clone; a material or
    /// texture is copied.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform parent = null)
    {
        switch (original)
        {
            case null:
                throw new ArgumentNullException(nameof(original), "the object to instantiate is null");
            case var o when o.IsDestroyed:
                throw new InvalidOperationException($"cannot instantiate destroyed object {o.name}");
            case GameObjectTemplate t:
                return t.Instantiate(parent);
            case GameObject go:
                return ObjectCloner.Clone(go, parent);
            case Transform tr:
                return ObjectCloner.Clone(tr.gameObject, parent).transform;
            case Component c:
            {
                var clone = ObjectCloner.Clone(c.gameObject, parent);
                int i = c.gameObject.Components.ToList().IndexOf(c);
                return clone.Components[i];
            }
            case Material m:
                return new Material(m);
            case Texture2D tex:
            {
                var copy = new Texture2D(tex.width, tex.height) { name = tex.name };
                copy.SetPixels32(tex.GetRawTextureData());
                return copy;
            }
            case Sprite s:
            {
                var copy = Sprite.Create(s.texture, s.rect, s.normalizedPivot, s.pixelsPerUnit);
                copy.name = s.name;
                return copy;
            }
            default:
                throw new NotSupportedException($"cannot instantiate a {original.GetType().Name}");
        }
    }

    public static GameObject Instantiate(GameObjectTemplate template, Transform parent = null) => (GameObject)Instantiate((EngineObject)template, parent);
    public static GameObject Instantiate(GameObject original, Transform parent = null) => (GameObject)Instantiate((EngineObject)original, parent);
}
