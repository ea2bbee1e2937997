/*
 * Turns the lobby's form posts into changes of the player store and of three extra tables kept in
 * the same SQLite database. Map is the way in: it builds the instance, whose constructor creates
 * the tables, and then binds its methods as route handlers. A handler reads the form, finds the
 * player through the bearer token (sign-up and password reset have none), checks the fields, does
 * its work and answers through one of the small reply helpers. Wallet chips move only through the
 * store, and the safe's balance is summed from the ledger instead of being stored. One lock, gate,
 * covers safe moves, account creation and the reset codes, which live in memory.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarvel.Server.Auth;
using Tarvel.Server.Limits;
using Tarvel.Server.Store;
using static Tarvel.Server.Http.RequestFields;

namespace Tarvel.Server.Http;

/// <summary>
/// The lobby's side screens: profile name and avatar, the rank list, the safe, shop orders, sign-up,
/// the diamond offer and the password reset. Everything that acts on a player takes the player from
/// the bearer token; the "user_id" the older screens send is ignored.
/// Replies use the older envelope {"response":{"status":bool,"message",...}}.
/// </summary>
internal sealed class SideScreenEndpoints
{
    /// <summary>
    /// Lies outside "/api", so Map adds it to the table itself and not to the group.
    /// </summary>
    public const string PasswordResetPath = "/Backend_code/pindra/WebServices/forgotPassword";
    /// <summary>
    /// Avatar ids run from 0 to 7; ProfileUpdate refuses 8 and above.
    /// </summary>
    public const int AvatarCount = 8;
    public const int MaxNameLength = 20;
    public const int RankRows = 20;
    /// <summary>
    /// Ledger reasons written with each safe move and matched again by SafeMinor. Entries already
    /// stored carry these texts, so changing one would make the old moves drop out of the safe's
    /// balance.
    /// </summary>
    private const string SafeDeposit = "safe-deposit", SafeTake = "safe-take";

    private readonly AccountService accounts;
    private readonly IGameStore store;
    private readonly IServerClock clock;
    private readonly Action<string> log;
    private readonly string databasePath;
    /// <summary>
    /// Makes each check and the change that rests on it one step: safe balance and take-out, free
    /// number and new account, code comparison and its removal. No await may stand inside it, so
    /// replies are sent after it is released.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// The pending reset code by normalised player id. A player has at most one, a newer one
    /// replaces it, and a restart of the server drops them all.
    /// </summary>
    private readonly Dictionary<string, string> resetCodes = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by Map's object initialiser, which runs after the constructor, so the constructor sees
    /// only the default.
    /// </summary>
    private ServerLimits limits = new();
    private bool resetCodesToLog;
    public const string SignUpPinMessage = "Choose a 4-digit transfer PIN";
    // New accounts get ids of this range; the seeded players live below it.
    private const int FirstNewPlayerId = 20_000_000, LastNewPlayerId = 99_999_999;

    /// <summary>
    /// Private, so that Map creates the instance and the tables exist before a route can reach
    /// them. IF NOT EXISTS leaves tables from an earlier run as they are, which also means that a
    /// column added to this script would not reach a database that already has the table.
    /// </summary>
    private SideScreenEndpoints(AccountService accounts, IGameStore store, IServerClock clock, Action<string> log, string dataDirectory)
    {
        this.accounts = accounts;
        this.store = store;
        this.clock = clock;
        this.log = log;
        databasePath = Path.Combine(dataDirectory, LocalGameServer.DatabaseFileName);
        using var db = Open();
        Execute(db, """
            CREATE TABLE IF NOT EXISTS side_profiles (
                player_id TEXT PRIMARY KEY,
                name TEXT NOT NULL DEFAULT '',
                profile_id INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS player_mobiles (
                mobile TEXT PRIMARY KEY,
                player_id TEXT NOT NULL UNIQUE
            );
            CREATE TABLE IF NOT EXISTS shop_orders (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL,
                chips INTEGER NOT NULL,
                created_at_ms INTEGER NOT NULL
            );
            """);
    }

    /// <summary>
    /// Registers the handlers as methods bound to one instance, so they share its lock and its
    /// reset codes. Absent limits fall back to the defaults of ServerLimits.
    /// </summary>
    public static SideScreenEndpoints Map(RouteTable app, AccountService accounts, IGameStore store, IServerClock clock,
        Action<string> log, string dataDirectory, bool testMode, ServerLimits? limits = null, bool resetCodesToLog = false)
    {
        var side = new SideScreenEndpoints(accounts, store, clock, log, dataDirectory) { limits = limits ?? new ServerLimits(), resetCodesToLog = resetCodesToLog };
        var api = app.MapGroup("/api");
        api.MapPost("/user/profile/update", side.ProfileUpdate);
        api.MapPost("/user/rank", side.Rank);
        api.MapPost("/user/safe", side.Safe);
        api.MapPost("/user/shop/order", side.ShopOrder);
        api.MapPost("/auth/signUp", side.SignUp);
        api.MapPost("/user/AddDiamond", side.AddDiamond);
        api.MapPost("/user/diamond/offer/check", side.OfferCheck);
        api.MapPost("/user/diamond/offers", side.OfferList);
        // The only route here that takes a permit of the per-address limiter, because it checks a
        // secret without a bearer token.
        app.MapPost(PasswordResetPath, side.PasswordReset).LimitedByAddress();
        // Outside test mode the route is not registered at all, so the path is answered as an
        // unknown one.
        if (testMode)
        {
            // A reset code would go out by SMS; tests ask for one here.
            app.MapPost("/__test/side/reset-code", async context =>
            {
                var f = await ReadAsync(context.Request);
                // The code is stored under the normalised text as given, with no lookup by mobile
                // number, so a test has to name the player id for PasswordReset to find the code.
                string code = side.IssueResetCode(f.GetValueOrDefault("mobile_number") ?? "");
                await Json(context, 200, new JsonObject { ["code"] = code });
            });
        }
        return side;
    }

    /// <summary>Issues the one-time code a password reset for this player id must carry.</summary>
    public string IssueResetCode(string playerId)
    {
        // The upper bound is exclusive, so codes run from 100000 to 999999 and have six digits
        // without padding.
        string code = RandomNumberGenerator.GetInt32(100000, 1000000).ToString(CultureInfo.InvariantCulture);
        // PasswordReset looks the code up by the same normalised form; storing the raw text would
        // lose codes asked for with the "QZ" prefix.
        lock (gate) resetCodes[AccountService.NormalisePlayerId(playerId)] = code;
        return code;
    }

    // ---- profile ----------------------------------------------------------------------------

    private async Task ProfileUpdate(HttpContext context)
    {
        // One route serves two edits. A name that is not blank changes the name, and any
        // "profile_id" beside it is ignored; without a name the request is taken as an avatar
        // change.
        var f = await ReadAsync(context.Request);
        if (Player(context) is not { } who) { await Refuse(context, 401, "Sign-in required"); return; }
        string name = (f.GetValueOrDefault("name") ?? "").Trim();
        // WriteProfile replaces both columns, so the current values are read first and the one not
        // being edited is written back unchanged.
        var (currentName, currentAvatar) = ReadProfile(who);
        if (name.Length > 0)
        {
            // The length is that of the trimmed name in UTF-16 units, so a character outside the
            // basic plane, such as most emoji, counts as two.
            if (name.Length > MaxNameLength)
            {
                await Refuse(context, 400, "A name has 1 to " + MaxNameLength + " characters");
                return;
            }
            if (!DisplayNames.IsClean(name))
            {
                await Refuse(context, 400, "A name may not hold control or formatting characters");
                return;
            }
            WriteProfile(who, name, currentAvatar);
            log("[Side] Player " + who + " changed the name");
            await Reply(context, Profile(name, currentAvatar, "Name changed"));
            return;
        }
        // NumberStyles.None admits digits only, so a sign or a space fails the parse and the
        // number cannot be negative; that is why only the upper bound is tested. A missing field
        // fails as well.
        if (!int.TryParse(f.GetValueOrDefault("profile_id"), NumberStyles.None, CultureInfo.InvariantCulture, out int avatar) || avatar >= AvatarCount)
        {
            await Refuse(context, 400, "Unknown avatar");
            return;
        }
        WriteProfile(who, currentName, avatar);
        await Reply(context, Profile(currentName, avatar, "Avatar changed"));
    }

    /// <summary>
    /// Sends back both values after either edit, so the screen can redraw from the reply alone.
    /// </summary>
    private static JsonObject Profile(string name, int avatar, string message) => new()
    {
        ["status"] = true,
        ["message"] = message,
        ["data"] = new JsonObject { ["name"] = name, ["profile_id"] = avatar },
    };

    // ---- rank -------------------------------------------------------------------------------

    private async Task Rank(HttpContext context)
    {
        // No field of the form affects the list; the caller only has to be signed in.
        await ReadAsync(context.Request);
        if (Player(context) is null) { await Refuse(context, 401, "Sign-in required"); return; }
        var rows = new JsonArray();
        using (var db = Open())
        using (var cmd = db.CreateCommand())
        {
            // The left join keeps players who never saved a profile, with an empty name. Equal
            // balances are ordered by player id, so the list does not shuffle between calls.
            cmd.CommandText = """
                SELECT p.player_id, p.balance_minor, COALESCE(s.name, '') FROM players p
                LEFT JOIN side_profiles s ON s.player_id = p.player_id
                WHERE p.blocked = 0 ORDER BY p.balance_minor DESC, p.player_id LIMIT $n
                """;
            cmd.Parameters.AddWithValue("$n", RankRows);
            using var reader = cmd.ExecuteReader();
            int rank = 0;
            while (reader.Read())
            {
                // Names stored before they were checked are cleaned on the way out.
                string id = reader.GetString(0), name = DisplayNames.Strip(reader.GetString(2));
                // The rank is the position in the list, so two players with equal balances get
                // different ranks, for example 1 and 2. A name that is empty after stripping is
                // shown as "QZ" and the player id, and the balance goes out as text in whole
                // chips.
                rows.Add(new JsonObject
                {
                    ["rank"] = ++rank,
                    ["username"] = name.Length > 0 ? name : "QZ" + id,
                    ["chip_balance"] = Chips(reader.GetInt64(1)).ToString(CultureInfo.InvariantCulture),
                });
            }
        }
        await Reply(context, new JsonObject { ["status"] = true, ["message"] = "OK", ["data"] = rows });
    }

    // ---- safe -------------------------------------------------------------------------------

    private async Task Safe(HttpContext context)
    {
        var f = await ReadAsync(context.Request);
        if (Player(context) is not { } who) { await Refuse(context, 401, "Sign-in required"); return; }
        // Upper-casing lets "take" and "Take" through as well. "DEPOSITE" is the spelling the
        // request must carry, so correcting it here would refuse the deposits.
        string action = (f.GetValueOrDefault("action") ?? "").Trim().ToUpperInvariant();
        if (action is not ("DEPOSITE" or "TAKE"))
        {
            await Refuse(context, 400, "Unknown safe action");
            return;
        }
        // Digits only, so a negative amount cannot turn a deposit into a take-out. Zero passes and
        // is handled below; the cap of 1,000,000,000 chips keeps the later product with 100 at
        // 100,000,000,000, far inside a long.
        if (!long.TryParse(f.GetValueOrDefault("amount"), NumberStyles.None, CultureInfo.InvariantCulture, out long amount) || amount > 1_000_000_000)
        {
            await Refuse(context, 400, "The amount must be a whole number of chips");
            return;
        }
        // A repeated deposit or take-out with the same request id is applied once; an older screen that sends
        // none gets a fresh id per request.
        string? requestId = f.GetValueOrDefault("request_id") ?? f.GetValueOrDefault("requestId");
        // The header is the second choice, used when the form gives no id. A missing header yields
        // an empty string, so from here on requestId is not null and an empty one means that none
        // was sent.
        if (string.IsNullOrEmpty(requestId)) requestId = context.Request.Headers["X-Request-Id"].ToString();
        if (requestId.Length > 0 && !RequestIds.IsValid(requestId, limits.MaxRequestIdLength))
        {
            await Json(context, 400, new JsonObject
            {
                ["response"] = new JsonObject { ["status"] = false, ["code"] = RequestIds.InvalidCode, ["message"] = RequestIds.InvalidMessage(limits.MaxRequestIdLength) },
            });
            return;
        }
        // Filled inside the lock and sent after it, since C# allows no await in a lock block.
        JsonObject body;
        bool ok = true;
        int httpStatus = 200;
        string? code = null;
        // Held from the balance check to the reply's balances. Without it two take-outs of 100
        // chips could both see 100 in the safe and both be credited.
        lock (gate)
        {
            // Amount 0 only reports the balances (the screen asks so when it opens).
            string message = "OK";
            if (amount > 0)
            {
                // The wallet and the ledger count in hundredths of a chip: 250 chips are 25,000
                // minor units.
                long minor = amount * 100;
                long now = clock.UtcNowMs;
                // The "safe:" prefix keeps a client's id apart from ids that other features may
                // write to the same ledger, and the "safe-" of generated ids keeps those apart
                // from the client's.
                string request = requestId.Length > 0 ? "safe:" + requestId : "safe-" + Guid.NewGuid().ToString("N");
                MoneyResult result;
                // A deposit debits the wallet and a take-out credits it. The search for a repeated
                // take-out has to come before the balance check: with 100 chips in the safe, a
                // first take of 100 empties it, and the same request sent again would otherwise be
                // told that the safe is short instead of getting the store's answer for a repeat.
                if (action == "DEPOSITE")
                    result = store.Debit(new MoneyChange(who, minor, SafeDeposit, "safe", "safe", request), now);
                else if (store.GetLedger(who).Any(e => e.RequestId == request))
                    result = store.Credit(new MoneyChange(who, minor, SafeTake, "safe", "safe", request), now); // the repeat: answered by the store
                else if (SafeMinor(who) < minor)
                    result = new MoneyResult(MoneyOutcome.InsufficientFunds, 0, null);
                else
                    result = store.Credit(new MoneyChange(who, minor, SafeTake, "safe", "safe", request), now);
                // A duplicate is a true repeat only if the earlier entry was the same kind of safe
                // move. An id first used for a deposit and then sent with a take-out becomes a
                // conflict, not a success that moved nothing.
                if (result.Outcome == MoneyOutcome.Duplicate && result.Entry?.Reason != (action == "DEPOSITE" ? SafeDeposit : SafeTake))
                    result = result with { Outcome = MoneyOutcome.RequestIdConflict };
                // A repeat the store counts as success is answered like the first request, but
                // only an applied move is logged, so the log holds one line per move.
                ok = result.Succeeded;
                if (result.Outcome == MoneyOutcome.RequestIdConflict)
                {
                    message = RequestIds.ReusedMessage;
                    code = RequestIds.ReusedCode;
                    httpStatus = 409;
                }
                else if (!ok)
                {
                    // The same outcome means two things: the wallet is short on a deposit, the
                    // safe on a take-out.
                    message = result.Outcome == MoneyOutcome.InsufficientFunds
                        ? (action == "DEPOSITE" ? "Not enough chips to deposit" : "Not enough chips in the safe")
                        : "The safe could not be updated";
                    httpStatus = 409;
                }
                else if (result.Outcome == MoneyOutcome.Applied)
                    log("[Side] Player " + who + " safe " + action.ToLowerInvariant() + " " + amount);
            }
            // Read after the move and still under the lock, so both balances belong together. A
            // refused move carries them too; the status that SafeState sets to true is replaced
            // just below.
            body = SafeState(who, message);
            body["status"] = ok;
            if (code is not null) body["code"] = code;
        }
        await Json(context, httpStatus, new JsonObject { ["response"] = body });
    }

    /// <summary>
    /// Expects the caller to hold gate, so that no safe move falls between the two reads. A player
    /// without a balance is shown as 0.
    /// </summary>
    private JsonObject SafeState(string who, string message) => new()
    {
        ["status"] = true,
        ["message"] = message,
        ["data"] = new JsonObject
        {
            ["chip_balance"] = Chips(store.GetBalance(who) ?? 0),
            ["safe_balance"] = Chips(SafeMinor(who)),
        },
    };

    /// <summary>The safe holds what the ledger moved into it, so it cannot drift from the wallet.</summary>
    private long SafeMinor(string who)
    {
        // Deposits add and take-outs subtract, in minor units: 500 chips in and 200 out give
        // 50,000 - 20,000 = 30,000, or 300 chips. Reason and kind must both match, so other ledger
        // entries do not count. The sum needs the player's whole ledger, and its cost grows with
        // it.
        long total = 0;
        foreach (var e in store.GetLedger(who))
        {
            if (e.Reason == SafeDeposit && e.Kind == "debit") total += e.AmountMinor;
            else if (e.Reason == SafeTake && e.Kind == "credit") total -= e.AmountMinor;
        }
        // A ledger with more taken out than put in shows an empty safe instead of a negative one.
        return Math.Max(0, total);
    }

    // ---- shop -------------------------------------------------------------------------------

    private async Task ShopOrder(HttpContext context)
    {
        var f = await ReadAsync(context.Request);
        if (Player(context) is not { } who) { await Refuse(context, 401, "Sign-in required"); return; }
        // Whole chips from 1 to 10,000,000; a missing or signed number is refused with the same
        // message as one out of range.
        if (!long.TryParse(f.GetValueOrDefault("chip_amount"), NumberStyles.None, CultureInfo.InvariantCulture, out long chips) || chips < 1 || chips > 10_000_000)
        {
            await Refuse(context, 400, "Choose a chip pack");
            return;
        }
        // Chips are credited by the payment provider's confirmation, never on the client's word.
        using (var db = Open())
        using (var cmd = db.CreateCommand())
        {
            // The order keeps whole chips, unlike the ledger's minor units. It changes no balance,
            // so the total in the reply is the one from before the order.
            cmd.CommandText = "INSERT INTO shop_orders (player_id, chips, created_at_ms) VALUES ($p, $c, $t)";
            cmd.Parameters.AddWithValue("$p", who);
            cmd.Parameters.AddWithValue("$c", chips);
            cmd.Parameters.AddWithValue("$t", clock.UtcNowMs);
            cmd.ExecuteNonQuery();
        }
        log("[Side] Player " + who + " ordered " + chips + " chips");
        await Reply(context, new JsonObject
        {
            ["status"] = true,
            ["message"] = "Order received; the chips arrive once the payment is confirmed",
            ["data"] = new JsonObject { ["total_chip_balance"] = Chips(store.GetBalance(who) ?? 0) },
        });
    }

    // ---- sign-up ----------------------------------------------------------------------------

    private async Task SignUp(HttpContext context)
    {
        var f = await ReadAsync(context.Request);
        // The number may come as "username" or, when that field is absent, as "email".
        string mobile = (f.GetValueOrDefault("username") ?? f.GetValueOrDefault("email") ?? "").Trim();
        string password = f.GetValueOrDefault("password") ?? "";
        string pin = (f.GetValueOrDefault("pin") ?? "").Trim();
        // Only the ASCII digits count, since char.IsDigit would also let digits of other scripts
        // through. Ten digits also keep a number apart from the eight-digit ids given out below,
        // which ResetPlayerId relies on when it accepts either.
        if (mobile.Length != 10 || !mobile.All(char.IsAsciiDigit))
        {
            await Refuse(context, 400, "Enter a 10-digit mobile number");
            return;
        }
        if (password.Length < 4)
        {
            await Refuse(context, 400, "The password needs at least 4 characters");
            return;
        }
        // The transfer PIN is chosen here: without one the account could never send points.
        if (pin.Length != 4 || !pin.All(char.IsAsciiDigit))
        {
            await Refuse(context, 400, SignUpPinMessage);
            return;
        }
        // Both hashes are computed before CreateAccount takes the lock, so hashing does not hold
        // up safe moves or resets. Only the hashes are passed on.
        string? playerId = CreateAccount(mobile, PasswordHasher.Hash(password), PasswordHasher.Hash(pin));
        if (playerId == null)
        {
            await Refuse(context, 409, "This mobile number is already registered");
            return;
        }
        log("[Side] Player " + playerId + " signed up");
        await Reply(context, new JsonObject
        {
            ["status"] = true,
            ["message"] = "Account created: your player id is QZ" + playerId,
            ["data"] = new JsonObject { ["player_id"] = playerId, ["qz_id"] = "QZ" + playerId },
        });
    }

    /// <summary>
    /// Creates the account of a mobile number under a new eight-digit player id (the id the sign-in and the
    /// transfers take) and returns the id; null when the number is registered already.
    /// </summary>
    private string? CreateAccount(string mobile, string passwordHash, string pinHash)
    {
        // Keeps the lookup and the insert together, so two sign-ups with one number cannot both
        // find it free.
        lock (gate)
        {
            // Accounts made before ids were given out carry the number itself as their id.
            if (PlayerIdOfMobile(mobile) != null || store.GetPlayer(mobile) != null) return null;
            for (int attempt = 0; attempt < 1000; attempt++)
            {
                // The upper bound is exclusive, hence the + 1 that lets 99,999,999 be drawn.
                string id = RandomNumberGenerator.GetInt32(FirstNewPlayerId, LastNewPlayerId + 1).ToString(CultureInfo.InvariantCulture);
                if (store.GetPlayer(id) != null) continue;
                // False means that the store did not create the player under this id, so another
                // id is drawn instead of tying the number to someone else's account.
                if (!store.EnsurePlayer(id, passwordHash, pinHash, 0, clock.UtcNowMs)) continue;
                using var db = Open();
                using var cmd = db.CreateCommand();
                // Written once the player exists, because the id is not settled before that. The
                // table's keys allow one player per number and one number per player.
                cmd.CommandText = "INSERT INTO player_mobiles (mobile, player_id) VALUES ($m, $p)";
                cmd.Parameters.AddWithValue("$m", mobile);
                cmd.Parameters.AddWithValue("$p", id);
                cmd.ExecuteNonQuery();
                return id;
            }
            // Reached only after 1000 draws without a usable id; an exception, because null
            // already means that the number is registered.
            throw new InvalidOperationException("no free player id found");
        }
    }

    /// <summary>
    /// Null when the number has no row, as ExecuteScalar then yields no string.
    /// </summary>
    private string? PlayerIdOfMobile(string mobile)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT player_id FROM player_mobiles WHERE mobile = $m";
        cmd.Parameters.AddWithValue("$m", mobile);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The player a reset names: a player id (with or without "QZ") or the mobile number it signed up with.</summary>
    private string ResetPlayerId(string? raw)
    {
        // A player id wins over a mobile number. Text that matches neither is returned as it is,
        // so the caller can treat an unknown id like a known one with a wrong code; empty input
        // stays empty.
        string id = AccountService.NormalisePlayerId(raw);
        if (id.Length == 0 || store.GetPlayer(id) != null) return id;
        return PlayerIdOfMobile(id) ?? id;
    }

    // ---- diamonds ---------------------------------------------------------------------------

    private async Task AddDiamond(HttpContext context)
    {
        // Only acknowledges the request: no balance changes and nothing is stored.
        await ReadAsync(context.Request);
        if (Player(context) is null) { await Refuse(context, 401, "Sign-in required"); return; }
        await Reply(context, new JsonObject { ["status"] = true, ["message"] = "Diamond request received" });
    }

    private async Task OfferCheck(HttpContext context)
    {
        await ReadAsync(context.Request);
        if (Player(context) is null) { await Refuse(context, 401, "Sign-in required"); return; }
        await Reply(context, new JsonObject { ["status"] = true, ["message"] = "The diamond offer is open" });
    }

    private async Task OfferList(HttpContext context)
    {
        await ReadAsync(context.Request);
        if (Player(context) is null) { await Refuse(context, 401, "Sign-in required"); return; }
        // The packs are fixed here. The price goes out as text and the quantity as a number, and
        // the image name is built from the quantity, such as "diamond-50", so a new quantity also
        // needs a picture of that name.
        var packs = new JsonArray();
        foreach (var (price, qty) in new[] { (100, 50), (250, 140), (500, 310), (1000, 700) })
            packs.Add(new JsonObject { ["buy_amt"] = price.ToString(CultureInfo.InvariantCulture), ["qty"] = qty, ["image"] = "diamond-" + qty });
        await Reply(context, new JsonObject { ["status"] = true, ["message"] = "OK", ["data"] = packs });
    }

    // ---- password reset ---------------------------------------------------------------------

    private async Task PasswordReset(HttpContext context)
    {
        // The route is called twice for one reset: first without "otp" to have a code issued, then
        // with the code and the new password.
        var f = await ReadAsync(context.Request);
        string mobile = ResetPlayerId(f.GetValueOrDefault("mobile_number"));
        string password = f.GetValueOrDefault("password") ?? "";
        string otp = (f.GetValueOrDefault("otp") ?? "").Trim();
        // An empty code decides the branch even when a password came along; that password is not
        // used.
        if (mobile.Length > 0 && otp.Length == 0)
        {
            await SendResetCode(context, mobile);
            return;
        }
        if (mobile.Length == 0 || otp.Length == 0 || password.Length == 0)
        {
            await ResetReply(context, 400, "Mobile number, password and one-time password are required");
            return;
        }
        var guard = accounts.Guard;
        // Asked before the code is touched, so a try during a lockout is refused without spending
        // the pending code.
        if (guard.LockedFor(AttemptGuard.ResetCode, mobile) is { } left)
        {
            await ResetReply(context, 429, AttemptGuard.Message(left));
            return;
        }
        bool valid;
        // Comparing and removing under one lock keeps two simultaneous requests from both using
        // the same code.
        lock (gate)
        {
            // The comparison takes the same time wherever the first wrong digit stands, so the
            // timing does not give the code away digit by digit. No pending code counts as a wrong
            // one.
            valid = resetCodes.TryGetValue(mobile, out var code)
                && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(code), System.Text.Encoding.UTF8.GetBytes(otp));
            // One code, one try: a wrong guess spends it as well.
            resetCodes.Remove(mobile);
        }
        // An unknown player gets the same count, delay and message as a wrong code.
        if (!valid || store.GetPlayer(mobile) is null)
        {
            // The failure is recorded before the delay, so a caller who hangs up while waiting has
            // still been counted.
            var failure = guard.Fail(AttemptGuard.ResetCode, mobile);
            if (failure.Delay > TimeSpan.Zero) await Task.Delay(failure.Delay, context.RequestAborted);
            if (failure.LockedOut) await ResetReply(context, 429, AttemptGuard.Message(failure.Remaining));
            else await ResetReply(context, 400, "The one-time password is not valid");
            return;
        }
        guard.Succeed(AttemptGuard.ResetCode, mobile);
        using (var db = Open())
        using (var cmd = db.CreateCommand())
        {
            // Goes straight to the store's own players table, so it depends on the column names
            // there. Only the password changes; the transfer PIN stays.
            cmd.CommandText = "UPDATE players SET password_hash = $h WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$h", PasswordHasher.Hash(password));
            cmd.Parameters.AddWithValue("$p", mobile);
            cmd.ExecuteNonQuery();
        }
        log("[Side] Player " + mobile + " reset the password");
        await ResetReply(context, 200, "Password changed");
    }

    /// <summary>
    /// A reset without a code asks for one. No SMS goes out from here: in local play the code is written to the
    /// server's log, where the player at this machine reads it; elsewhere nothing delivers it. The reply is the same
    /// for ids that do not exist, so it tells nobody which accounts there are.
    /// </summary>
    private async Task SendResetCode(HttpContext context, string playerId)
    {
        // Tested before the player is looked up, so this refusal does not depend on whether the id
        // exists either.
        if (!resetCodesToLog)
        {
            log("[Side] A password reset code was asked for; this server delivers none (it is not serving local play only)");
            await ResetReply(context, 503, "Reset codes cannot be delivered by this server");
            return;
        }
        if (store.GetPlayer(playerId) != null)
        {
            // Replaces a code still pending for this player, so only the one logged last works.
            string code = IssueResetCode(playerId);
            log("Password reset code for QZ" + playerId + " : " + code);
        }
        else log("[Side] A password reset code was asked for an unknown player id");
        await ResetReply(context, 200, "A reset code was issued: in local play it is in the server's console and log");
    }

    /// <summary>
    /// Unlike Refuse and Reply, the inner "status" is here the HTTP number and not a boolean, so
    /// the helpers cannot be swapped without changing what the reset screen receives.
    /// </summary>
    private static Task ResetReply(HttpContext context, int status, string message) =>
        Json(context, status, new JsonObject { ["response"] = new JsonObject { ["status"] = status, ["message"] = message } });

    // ---- shared -----------------------------------------------------------------------------

    private string? Player(HttpContext context) =>
        accounts.Authenticate(BearerToken(context.Request), out var who) == AuthFailure.None && who is not null ? who.PlayerId : null;

    /// <summary>
    /// Integer division drops the part below one chip: 1,250 minor units show as 12 chips and 99 as
    /// 0.
    /// </summary>
    private static long Chips(long minor) => minor / 100;

    private static Task Reply(HttpContext context, JsonObject response) => Json(context, 200, new JsonObject { ["response"] = response });

    /// <summary>
    /// Sets the boolean false beside the HTTP status, so a screen that reads only the body still
    /// sees the refusal.
    /// </summary>
    private static Task Refuse(HttpContext context, int status, string message) =>
        Json(context, status, new JsonObject { ["response"] = new JsonObject { ["status"] = false, ["message"] = message } });

    /// <summary>
    /// A player without a row gets an empty name and avatar 0, the same values as the table's
    /// defaults.
    /// </summary>
    private (string Name, int Avatar) ReadProfile(string who)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, profile_id FROM side_profiles WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", who);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt32(1)) : ("", 0);
    }

    /// <summary>
    /// Inserts the row on a player's first edit and overwrites name and avatar together after that,
    /// so the caller must pass both.
    /// </summary>
    private void WriteProfile(string who, string name, int avatar)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO side_profiles (player_id, name, profile_id) VALUES ($p, $n, $a)
            ON CONFLICT(player_id) DO UPDATE SET name = excluded.name, profile_id = excluded.profile_id
            """;
        cmd.Parameters.AddWithValue("$p", who);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$a", avatar);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each call gives a connection that its caller disposes with using; none is kept in a field or
    /// shared between requests.
    /// </summary>
    private SqliteDb Open() => SqliteDb.Open(databasePath, create: false);

    /// <summary>
    /// Takes no parameters, so it suits only fixed SQL such as the table script; statements with
    /// values from a request bind them on their own command.
    /// </summary>
    private static void Execute(SqliteDb db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
