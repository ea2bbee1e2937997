/*
 * Issues signed tokens and checks them on later requests. Issue signs the encoded header and
 * payload with the shared key; Validate recomputes that signature, reads the claims and compares
 * their expiry with the injected clock. Tokens found valid are remembered with their claims, so a
 * repeat needs only the expiry comparison.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Auth;

public sealed record TokenClaims(string PlayerId, string SessionId, long IssuedAtMs, long ExpiresAtMs);

public enum TokenCheck { Valid, Malformed, BadSignature, Expired }

/// <summary>Three-part, dot-separated, HMAC-SHA256 signed tokens. The middle part is base64url JSON carrying
/// "sub"/"playerId", "sessionId", "iat" and "exp" (seconds) plus "expMs".</summary>
public sealed class TokenService
{
    private static readonly string HeaderPart = Base64Url(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}"""));
    private readonly byte[] key;
    private readonly IServerClock clock;

    public TokenService(byte[] key, IServerClock clock)
    {
        this.key = key;
        this.clock = clock;
    }

    public string Issue(TokenClaims claims)
    {
        // The second-based fields drop the fraction, while "expMs" keeps the exact expiry and is
        // the one validation reads: 1700000000999 gives "exp" 1700000000.
        var payload = new JsonObject
        {
            ["sub"] = claims.PlayerId,
            ["playerId"] = claims.PlayerId,
            ["qzId"] = "QZ" + claims.PlayerId,
            ["sessionId"] = claims.SessionId,
            ["iat"] = claims.IssuedAtMs / 1000,
            ["exp"] = claims.ExpiresAtMs / 1000,
            ["expMs"] = claims.ExpiresAtMs,
        };
        string body = Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        string signingInput = HeaderPart + "." + body;
        return signingInput + "." + Base64Url(Sign(signingInput));
    }

    /// <summary>
    /// An expired token still yields its claims; Malformed and BadSignature leave them null. A
    /// token counts as expired from the exact millisecond of its expiry.
    /// </summary>
    public TokenCheck Validate(string? token, out TokenClaims? claims)
    {
        claims = null;
        if (string.IsNullOrWhiteSpace(token)) return TokenCheck.Malformed;
        // A token whose signature and claims were checked once is known by its exact text (the key never changes while
        // the server runs): a player's repeated requests skip the decoding, the signature and the JSON. Expiry is still
        // checked on every use.
        if (verified.TryGetValue(token, out var known))
        {
            claims = known;
            return clock.UtcNowMs >= known.ExpiresAtMs ? TokenCheck.Expired : TokenCheck.Valid;
        }
        var check = ValidateAnew(token, out claims);
        if (check == TokenCheck.Valid && claims is not null)
        {
            // The whole cache is emptied at the limit, which costs a forgotten token one full
            // check on its next use.
            if (verified.Count >= MaxVerified) verified.Clear();
            verified[token] = claims;
        }
        return check;
    }

    private const int MaxVerified = 4096;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, TokenClaims> verified = new(StringComparer.Ordinal);

    private TokenCheck ValidateAnew(string token, out TokenClaims? claims)
    {
        claims = null;
        var parts = token.Split('.');
        if (parts.Length != 3) return TokenCheck.Malformed;
        byte[]? signature = FromBase64Url(parts[2]);
        if (signature is null) return TokenCheck.Malformed;
        // The signature covers the text as received and is checked before the body is decoded, so
        // only JSON signed with this key reaches the parser.
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1]))) return TokenCheck.BadSignature;
        byte[]? body = FromBase64Url(parts[1]);
        if (body is null) return TokenCheck.Malformed;
        try
        {
            if (JsonNode.Parse(body) is not JsonObject o) return TokenCheck.Malformed;
            string? player = (o["playerId"] as JsonValue)?.GetValue<string>();
            string? session = (o["sessionId"] as JsonValue)?.GetValue<string>();
            // A missing "iat" is accepted as 0, whereas a missing "expMs" becomes 0 and is
            // rejected below. A value of the wrong type throws, and the catch reports Malformed.
            long iat = (o["iat"] as JsonValue)?.GetValue<long>() ?? 0;
            long expMs = (o["expMs"] as JsonValue)?.GetValue<long>() ?? 0;
            if (string.IsNullOrEmpty(player) || string.IsNullOrEmpty(session) || expMs <= 0) return TokenCheck.Malformed;
            // The issue time returns in whole seconds, so 1700000000999 at issue reads back as
            // 1700000000000.
            claims = new TokenClaims(player, session, iat * 1000, expMs);
            return clock.UtcNowMs >= expMs ? TokenCheck.Expired : TokenCheck.Valid;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return TokenCheck.Malformed;
        }
    }

    private byte[] Sign(string input) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(input));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url trimmed. Four characters carry three bytes, so a
        // remainder of 2 or 3 is a shorter last group and 1 cannot occur in valid text. A 32-byte
        // signature has 43 characters, remainder 3, and gets one "=".
        switch (s.Length % 4)
        {
            case 2: s += "=="; break;
            case 3: s += "="; break;
            case 1: return null;
        }
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
