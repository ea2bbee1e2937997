using Tarvel.Engine;

namespace Tarvel.Engine.Tests;

/// <summary>Writes every lifecycle call into its engine's journal as "name:Event".</summary>
public class Recorder : Behaviour
{
    // One journal per engine, so tests running side by side keep their own.
    private static readonly EngineLocal<List<string>> journal = new(() => new List<string>());
    public static List<string> Journal => journal.Value;
    public string Label = "";
    private string Id => Label.Length > 0 ? Label : Name;

    protected override void Awake() => Journal.Add($"{Id}:Awake(active={SceneManager.GetActiveScene().Name})");
    protected override void OnEnable() => Journal.Add($"{Id}:OnEnable");
    protected override void Start() => Journal.Add($"{Id}:Start(active={SceneManager.GetActiveScene().Name})");
    protected override void Update() { if (LogUpdates) Journal.Add($"{Id}:Update"); }
    protected override void LateUpdate() { if (LogUpdates) Journal.Add($"{Id}:LateUpdate"); }
    protected override void OnDisable() => Journal.Add($"{Id}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}:OnDestroy");
    public bool LogUpdates;
}
