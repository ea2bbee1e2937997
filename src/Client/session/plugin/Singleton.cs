/*
 * Gives T one shared instance: the getter returns the live one, else finds one in the scene, else
 * creates an object for it. Awake claims the slot or removes the duplicate, and OnDestroy releases
 * it.
 */
using Tarvel.Engine;

/// <summary>A self-creating component kept across scene loads: one per type; later copies remove their object.</summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    private static T? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<T?> instanceSlot = new();

    public static T Instance
    {
        get
        {
            if (instance.IsAlive()) return instance!;
            instance = EngineObject.FindObjectOfType<T>(true);
            if (instance.IsAlive()) return instance!;
            instance = (T)new GameObject(typeof(T).Name).AddComponent(typeof(T));
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            // The whole object goes, with every other component on it.
            EngineObject.Destroy(GameObject);
            return;
        }
        instance = (T)(object)this;
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must leave the survivor's slot alone.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
