/*
 * Pins how BalanceService.TryReadBalance finds a number in a reply body. An object under data is
 * searched first and the root only when that object has none of the known keys; the first key
 * present decides, even if its value is unusable.
 */
namespace Tarvel.Client.Tests.Wallet;

public class BalanceReplyParsingTests
{
    /// <summary>
    /// A data member that is not an object ends the lookup, so the 60 beside null or [1] is not
    /// read. 1e400 is too large for a double and is refused like the texts NaN and Infinity.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"point\":null,\"balance\":70}}", false, 0)] // the null member is chosen, lookup stops
    [InlineData("{\"data\":{\"coins\":70},\"balance\":60}", true, 70)]
    [InlineData("{\"balance\":60}", true, 60)]
    [InlineData("{\"point\":1,\"balance\":60}", true, 1)]
    [InlineData("{\"data\":{\"balance\":5,\"point\":9}}", true, 9)] // key order, not member order
    [InlineData("{\"data\":{},\"balance\":60}", true, 60)]
    [InlineData("{\"data\":{\"chip_balance\":\"12.5\"}}", true, 12.5)]
    [InlineData("{\"data\":{\"balance\":-4}}", true, -4)] // clamped later, by the writer
    [InlineData("{\"data\":5}", false, 0)]
    [InlineData("{\"data\":null,\"balance\":60}", false, 0)]
    [InlineData("{\"data\":[1],\"balance\":60}", false, 0)]
    [InlineData("{\"data\":{\"point\":\"NaN\"}}", false, 0)]
    [InlineData("{\"data\":{\"point\":\"Infinity\"}}", false, 0)]
    [InlineData("{\"data\":{\"point\":1e400}}", false, 0)]
    [InlineData("{\"data\":{\"point\":\"abc\"}}", false, 0)]
    [InlineData("{\"data\":{\"point\":true}}", false, 0)]
    [InlineData("{\"status\":200}", false, 0)]
    [InlineData("[1,2]", false, 0)]
    [InlineData("not json", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void Try_read_balance(string? body, bool found, double expected)
    {
        Assert.Equal(found, BalanceService.TryReadBalance(body, out double value));
        // A failed read still has to hand back 0.
        Assert.Equal(expected, value);
    }
}
