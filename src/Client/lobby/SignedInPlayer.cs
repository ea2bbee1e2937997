namespace Tarvel.Lobby;

/// <summary>
/// The older player details the sign-in screen fills and the lobby's identity labels read
/// (name after sign-in, an id some older screens set). Kept here until the shared player record exists.
/// </summary>
public static class SignedInPlayer
{
    public static string Name { get; set; } = "";
    public static string ID { get; set; } = "";
}
