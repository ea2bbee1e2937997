using System.Collections;
using Tarvel.Engine;

namespace Tarvel.Lobby;

/// <summary>Shows the full-screen picture for a short real time, then loads the sign-in scene.</summary>
public sealed class SplashScreenScript : Behaviour
{
    public const string NextScene = "01_Login";
    public float displaySeconds = 1.5f;

    private LobbyWidget? canvasRect, backgroundRect;

    protected override void Awake()
    {
        canvasRect = GetComponent<LobbyWidget>();
        backgroundRect = Transform.Find("Splash Background")?.GameObject.GetComponent<LobbyWidget>();
    }

    protected override void Start() => StartRoutine(WaitThenLoad());

    protected override void LateUpdate() => CoverFit();

    /// <summary>Scales the picture to cover the whole area, centred; what exceeds it lies outside.</summary>
    internal void CoverFit()
    {
        var pic = backgroundRect?.Picture;
        if (canvasRect == null || backgroundRect == null || pic == null) return;
        float areaW = canvasRect.Rect.Width, areaH = canvasRect.Rect.Height;
        if (areaW <= 0 || areaH <= 0 || pic.Width <= 0 || pic.Height <= 0) return;
        float scale = Math.Max(areaW / pic.Width, areaH / pic.Height);
        float w = pic.Width * scale, h = pic.Height * scale;
        backgroundRect.Rect = new Rect((areaW - w) / 2, (areaH - h) / 2, w, h);
        backgroundRect.Scale = System.Numerics.Vector2.One;
    }

    private IEnumerator WaitThenLoad()
    {
        Application.TargetFrameRate = -1;
        yield return new WaitForSecondsRealtime(Math.Max(0.1f, displaySeconds));
        SceneManager.LoadSceneAsync(NextScene);
    }
}
