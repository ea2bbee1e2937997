using Tarvel.Engine;

/// <summary>Shows and hides one HUD panel from scene buttons.</summary>
public sealed class HudScript : Behaviour
{
    public static HudScript? Instance { get; private set; }
    public GameObject? HudPanel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void HudActivated() => HudPanel?.SetActive(true);
    public void HudDeactivated() => HudPanel?.SetActive(false);
}
