using System.Globalization;
using System.Text;

namespace Tarvel.Server.Limits;

/// <summary>Names other players see: no control characters, no formatting characters (direction overrides and
/// isolates, zero-width joiners and spaces), no separators other than the plain space, no lone surrogates.</summary>
public static class DisplayNames
{
    public static bool IsClean(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (Refused(CharUnicodeInfo.GetUnicodeCategory(name, i))) return false;
                i++;
                continue;
            }
            if (Refused(CharUnicodeInfo.GetUnicodeCategory(name[i]))) return false;
        }
        return true;
    }

    /// <summary>The name without the characters <see cref="IsClean"/> refuses.</summary>
    public static string Strip(string name)
    {
        if (IsClean(name)) return name;
        var sb = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (!Refused(CharUnicodeInfo.GetUnicodeCategory(name, i))) sb.Append(name, i, 2);
                i++;
                continue;
            }
            if (!Refused(CharUnicodeInfo.GetUnicodeCategory(name[i]))) sb.Append(name[i]);
        }
        return sb.ToString().Trim();
    }

    private static bool Refused(UnicodeCategory category) => category is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
}
