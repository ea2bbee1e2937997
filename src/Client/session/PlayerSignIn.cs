using Tarvel.Engine;

namespace Tarvel.Session;

/// <summary>
/// The notice that the signed-in player changed: a sign-in succeeded, or the player signed out or was sent back to
/// sign-in. What is kept per player in memory (the older tables' last rounds) is cleared on it, so nothing of one
/// player reaches the next. <see cref="Generation"/> counts the changes, for holders that check it when read.
/// </summary>
public static class PlayerSignIn
{
    private static readonly EngineLocal<long> generation = new();
    private static readonly EngineLocal<Action<string>?> changed = new();

    /// <summary>Grows by one at every sign-in and sign-out.</summary>
    public static long Generation => generation.Value;

    /// <summary>Raised with "sign-in" or "sign-out" (main thread).</summary>
    public static event Action<string>? Changed
    {
        add => changed.Value += value;
        remove => changed.Value -= value;
    }

    public static void SignedIn() => Raise("sign-in");

    public static void SignedOut() => Raise("sign-out");

    private static void Raise(string reason)
    {
        generation.Value++;
        var handlers = changed.Value;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)h)(reason);
            }
            catch (Exception e)
            {
                Log.Error("[Session] A player change handler threw " + e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
