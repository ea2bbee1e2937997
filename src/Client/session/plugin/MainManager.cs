using Tarvel.Engine;

/// <summary>Start-up object of the older scenes: brings in the sound manager template.</summary>
public sealed class MainManager : Behaviour
{
    public const string SoundManagerTemplate = "SoundManager";
    public static MainManager? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<MainManager?> instanceSlot = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // A build without the template simply has no sound manager; the resource lookup already logs the miss.
        var template = Resources.Load<GameObject>(SoundManagerTemplate);
        if (template == null) return;
        var copy = EngineObject.Instantiate(template);
        copy.Name = SoundManagerTemplate;
    }
}
