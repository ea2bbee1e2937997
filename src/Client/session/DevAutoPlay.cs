namespace Tarvel.Session;

/// <summary>
/// A development aid: a table the player starts by hand (the reel game) plays by itself, stretches of betting and of
/// spinning in turn, so the window bench can measure both. Off unless the app's "--dev-autoplay" turns it on.
/// </summary>
public static class DevAutoPlay
{
    private static readonly Tarvel.Engine.EngineLocal<bool> enabled = new();

    public static bool Enabled { get => enabled.Value; set => enabled.Value = value; }
}
