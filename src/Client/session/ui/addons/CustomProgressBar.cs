using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>
/// Shows a slider's value as a row of pieces: the first child holds the pieces, and the share of them lit follows
/// the slider. The slider itself draws no fill or handle and takes no input.
/// </summary>
public sealed class CustomProgressBar : Behaviour
{
    public Slider? slider;
    public Image[] pieces = [];
    public Transform? grid;
    public int allProgressPieces;
    public Color acitveColor = new(1f, 1f, 1f, 1f);
    public Color inAcitveColor = new(73 / 255f, 106 / 255f, 114 / 255f, 1f);

    protected override void Awake()
    {
        slider = GetComponent<Slider>();
        if (slider == null)
        {
            Log.Warn(string.Format("UI game object {0} has no slider component attached.Custom progress bar won't work", GameObject.Name));
            return;
        }
        RemoveGraphic(slider.FillRect);
        RemoveGraphic(slider.HandleRect);
        slider.FillRect = null;
        slider.HandleRect = null;
        slider.Interactable = false;

        if (Transform.ChildCount > 0)
        {
            grid = Transform.GetChild(0);
            var found = new List<Image>();
            for (int i = 0; i < grid.ChildCount; i++)
                if (grid.GetChild(i).GetComponent<Image>() is { } piece) found.Add(piece);
            pieces = found.ToArray();
        }
        allProgressPieces = pieces.Length;
        slider.OnValueChanged.AddListener(UpdateProgress);
    }

    protected override void OnDestroy()
    {
        if (slider.IsAlive()) slider!.OnValueChanged.RemoveListener(UpdateProgress);
    }

    private static void RemoveGraphic(RectTransform? part)
    {
        if (part.IsAlive() && part!.GetComponent<Graphic>() is { } g) EngineObject.Destroy(g);
    }

    /// <summary>The slider's value-changed listener; reads the slider's value itself.</summary>
    public void UpdateProgress(float newValue)
    {
        if (slider == null) return;
        float lit = slider.Value / slider.MaxValue * pieces.Length;
        // A slider with no range lights nothing; the count never runs past the pieces there are.
        int count = float.IsFinite(lit) ? Math.Clamp((int)lit, 0, pieces.Length) : 0;
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].IsAlive()) pieces[i].Color = i < count ? acitveColor : inAcitveColor;
    }
}
