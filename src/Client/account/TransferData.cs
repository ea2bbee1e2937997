using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Receivable
{
    /// <summary>One pending incoming transfer.</summary>
    public sealed class Notification
    {
        public string id = "";
        public string FromAccountName = "";
        public string ToAccountName = "";
        public int point;
        public string status = "";
        public DateTime createdat;
    }

    /// <summary>The incoming list handed to the display.</summary>
    public sealed class ReceivableData
    {
        public List<Notification> notification = [];
        public int notification_count;
    }
}

namespace Tarvel.Account
{
    using Receivable;

    /// <summary>Outgoing list in the form the outgoing tab displays.</summary>
    public sealed class Histroyclass
    {
        public int status { get; set; }
        public classdetails? data { get; set; }
    }

    #pragma warning disable CS8981 // the wire and layout names are lower case
    public sealed class classdetails
    {
        public List<Transactiondetails>? transferRecord { get; set; }
    }

    public sealed class Transactiondetails
    {
        public string? id { get; set; }
        public string? from { get; set; }
        public string? to { get; set; }
        public int amount { get; set; }
        public string? status { get; set; }
        public string? date { get; set; }
    }

    /// <summary>Reply of a cancel call.</summary>
    #pragma warning disable CS8981 // the wire and layout names are lower case
    public sealed class baseclassa
    {
        public int status { get; set; }
    }

    /// <summary>Transfer ids as they may go into a request path.</summary>
    public static class TransferIds
    {
        public const int MaxLength = 64;

        /// <summary>Letters, digits, '-' and '_', 1 to 64 characters (ASCII only).</summary>
        public static bool IsValid(string? id)
        {
            if (string.IsNullOrEmpty(id) || id.Length > MaxLength) return false;
            foreach (char c in id)
                if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_')) return false;
            return true;
        }

        /// <summary>The id escaped for one path segment, or null when it is not a valid id.</summary>
        public static string? PathSegment(string? id) => IsValid(id) ? Uri.EscapeDataString(id!) : null;
    }

    /// <summary>Reads the pending-transfers reply and the single transfer objects of the send reply.</summary>
    public static class TransferReader
    {
        /// <summary>"data".{name} when it is an array; null when the text is no JSON object.</summary>
        public static JsonArray? ReadList(string text, string name, out bool readable)
        {
            var root = Json.ParseObject(text);
            readable = root != null;
            return root?.Path("data", name) as JsonArray;
        }

        /// <summary>
        /// The incoming transfers. An element that is not an object or has no usable id is skipped
        /// with a warning; the others are kept.
        /// </summary>
        public static ReceivableData ReadIncoming(JsonArray? array, string area = "[Account]")
        {
            var result = new ReceivableData();
            if (array == null) return result;
            result.notification_count = array.Count;
            foreach (var node in array)
            {
                if (node is not JsonObject element || !element.TryGetString("id", out var id) || string.IsNullOrWhiteSpace(id))
                {
                    Log.Warn(area + " Skipped an incoming transfer that has no id");
                    continue;
                }
                result.notification.Add(new Notification
                {
                    id = id,
                    FromAccountName = element.GetString("from", ""),
                    ToAccountName = element.GetString("to", ""),
                    point = ReadPoint(element),
                    status = element.GetString("status", ""),
                    createdat = ReadTransferTimestamp(element.TryGetString("createdAt", out var c) ? c : null),
                });
            }
            return result;
        }

        /// <summary>The outgoing transfers; an element without an id or with an unreadable amount is skipped.</summary>
        public static List<Transactiondetails> ReadOutgoing(JsonArray? array)
        {
            var result = new List<Transactiondetails>();
            if (array == null) return result;
            foreach (var node in array)
            {
                if (node is not JsonObject element || !element.TryGetString("id", out var id) || string.IsNullOrWhiteSpace(id))
                {
                    Log.Warn("[Account] Skipped an outgoing transfer that has no id");
                    continue;
                }
                if (element.Has("point") && !element.TryGetInt32("point", out _))
                {
                    Log.Warn("[Account] Skipped outgoing transfer " + id + ": its amount is not a whole number");
                    continue;
                }
                result.Add(new Transactiondetails
                {
                    id = id,
                    from = element.TryGetString("from", out var f) ? f : null,
                    to = element.TryGetString("to", out var t) ? t : null,
                    amount = ReadPoint(element),
                    status = element.TryGetString("status", out var s) ? s : null,
                    date = element.TryGetString("createdAt", out var d) ? d : null,
                });
            }
            return result;
        }

        /// <summary>"point" as a whole number; 0 when absent or unreadable.</summary>
        public static int ReadPoint(JsonObject element)
        {
            if (element.TryGetInt32("point", out int whole)) return whole;
            if (element.TryGetDouble("point", out double d) && d is >= int.MinValue and <= int.MaxValue) return (int)Math.Round(d);
            return 0;
        }

        private static readonly string[] DayFirstFormats = ["dd/MM/yyyy, HH:mm:ss", "dd/MM/yyyy HH:mm:ss"];

        /// <summary>Day-first times with or without a comma, else a general parse; else now (UTC) with a warning.</summary>
        public static DateTime ReadTransferTimestamp(string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return DateTime.UtcNow;
            if (DateTime.TryParseExact(value, DayFirstFormats, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var exact))
                return exact;
            // Round-trip kind: a time written with its zone keeps its clock value rather than becoming local time.
            if (DateTime.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out var general))
                return general;
            Log.Warn("[Account] Receivables received an unrecognised createdAt value: " + value);
            return DateTime.UtcNow;
        }

        /// <summary>The one way both transfer lists write a time: ISO date and time, the same on every device.</summary>
        public const string DisplayDateFormat = "yyyy-MM-dd HH:mm:ss";

        public static string DisplayDate(DateTime when) => when.ToString(DisplayDateFormat, CultureInfo.InvariantCulture);

        /// <summary>
        /// A "createdAt" text as the lists show it, and the time it sorts by. Blank gives "" (sorted last); a text no
        /// format reads is shown as it came, sorted last.
        /// </summary>
        public static (string Text, DateTime SortTime) DisplayDate(string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return ("", DateTime.MinValue);
            if (DateTime.TryParseExact(value, DayFirstFormats, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var exact)
                || DateTime.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.RoundtripKind, out exact))
                return (DisplayDate(exact), exact);
            return (value, DateTime.MinValue);
        }

        /// <summary>Puts the shown rows newest first in their container; equal times keep their order.</summary>
        public static void OrderNewestFirst(IEnumerable<Tarvel.Account.ReceivablePrefab> rows)
        {
            foreach (var row in rows.Where(r => r.IsAlive()).OrderByDescending(r => r.SortTime).ToList())
                row.Transform.SetAsLastSibling();
        }
    }
}
