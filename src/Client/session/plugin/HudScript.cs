/*
 * Shows or hides HudPanel on request, doing nothing when no panel is assigned, and publishes the
 * most recently awakened copy through Instance.
 */
using Tarvel.Engine;

/// <summary>Shows and hides one HUD panel from scene buttons.</summary>
public sealed class HudScript : Behaviour
{
    public static HudScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<HudScript?> instanceSlot = new();
    public GameObject? HudPanel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A later copy may already hold the slot, so only the current holder empties it.
        if (Instance == this) Instance = null;
    }

    public void HudActivated() => HudPanel?.SetActive(true);
    public void HudDeactivated() => HudPanel?.SetActive(false);
}
