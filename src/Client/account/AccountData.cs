namespace Com.Kolvix.Frontend.Data;

/// <summary>The selection flag the transfer lists raise while their select-all switches every row.</summary>
public static class Constant
{
    /// <summary>True only while a list's select-all is switching the row toggles.</summary>
    public static bool IsSelectAll { get => isSelectAllSlot.Value; set => isSelectAllSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> isSelectAllSlot = new();

    // Left from an older REST interface; nothing reads them.
    public const string BASE_URL = "";
    public const string IS_INVALID_USER = "401";
}

/// <summary>"data" of the "OnUserProfile" reply.</summary>
public sealed class PlayerProfile
{
    public double coins { get; set; }
}
