/*
 * Mirrors a toggle's value by activating one of two objects and deactivating the other. InitStates
 * finds the toggle and both objects and subscribes OnValueChanged, which does the switching until
 * OnDestroy unsubscribes it.
 */
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>A toggle drawn by two objects: the first child shows while off, the second while on.</summary>
public sealed class CustomToggle : Behaviour
{
    public GameObject? offState;
    public GameObject? onState;
    public Toggle? parentToggle;

    protected override void Awake() => InitStates();

    public void InitStates()
    {
        parentToggle ??= GetComponent<Toggle>();
        if (parentToggle != null)
        {
            // Re-initialising must not listen twice.
            parentToggle.OnValueChanged.RemoveListener(OnValueChanged);
            parentToggle.OnValueChanged.AddListener(OnValueChanged);
        }
        // Objects assigned beforehand win over the children, and a missing child leaves its state
        // null.
        if (offState == null && Transform.ChildCount > 0) offState = Transform.GetChild(0).GameObject;
        if (onState == null && Transform.ChildCount > 1) onState = Transform.GetChild(1).GameObject;
    }

    public void OnValueChanged(bool newValue)
    {
        // Looks again for whatever is still missing, so children added after Awake are picked up
        // at the next change.
        if (parentToggle == null || offState == null || onState == null) InitStates();
        if (offState.IsAlive()) offState!.SetActive(!newValue);
        if (onState.IsAlive()) onState!.SetActive(newValue);
    }

    protected override void OnDestroy()
    {
        if (parentToggle.IsAlive()) parentToggle!.OnValueChanged.RemoveListener(OnValueChanged);
    }
}
