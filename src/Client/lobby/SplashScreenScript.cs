using System.Collections;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Lobby;

/// <summary>Shows the full-screen picture for a short real time, then loads the sign-in scene.</summary>
public sealed class SplashScreenScript : Behaviour
{
    public const string NextScene = "01_Login";
    public float displaySeconds = 1.5f;

    private RectTransform? area;
    private Image? background;

    protected override void Awake()
    {
        // The picture covers the whole window: the canvas the splash stage sits on.
        area = Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GameObject.GetComponent<RectTransform>();
        background = Transform.Find("Splash Background")?.GameObject.GetComponent<Image>();
    }

    protected override void Start() => StartRoutine(WaitThenLoad());

    protected override void LateUpdate() => CoverFit();

    /// <summary>Scales the picture to cover the whole area, centred; what exceeds it lies outside.</summary>
    internal void CoverFit()
    {
        var pic = background?.Sprite;
        if (area == null || background == null || pic == null) return;
        float areaW = area.Width, areaH = area.Height;
        float picW = pic.Rect.Width, picH = pic.Rect.Height;
        if (areaW <= 0 || areaH <= 0 || picW <= 0 || picH <= 0) return;
        float scale = Math.Max(areaW / picW, areaH / picH);
        var rt = background.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(picW * scale, picH * scale);
        background.Transform.LocalScale = Vector3.One;
    }

    private IEnumerator WaitThenLoad()
    {
        Application.TargetFrameRate = -1;
        yield return new WaitForSecondsRealtime(Math.Max(0.1f, displaySeconds));
        // What starts beside the first frames (the local server, fonts) must be ready before sign-in.
        while (!StartupWork.Poll()) yield return null;
        if (!StartupWork.Succeeded) yield break;
        SceneManager.LoadSceneAsync(NextScene);
    }
}
