using System.Globalization;
using System.Text;

namespace Brixel.ServicesCore;

/// <summary>The limits every input of the services is checked against, in one place.</summary>
public static class Limits
{
    public const int NameMinLength = 2;
    public const int NameMaxLength = 20;
    public const long ScoreMin = 0;
    /// <summary>Far above anything a run can reach, and exact in a double for any client that reads the JSON.</summary>
    public const long ScoreMax = 1L << 50;
    public const int SavedGameMaxBytes = 64 * 1024;
    public const int SavedGameNameMaxLength = 64;
    public const int DescriptionMaxLength = 200;
    public const int LeaderboardIdMaxLength = 64;
    public const int PageSizeMax = 100;
    /// <summary>Request bodies above this are refused before they are read; a full saved game in base64 fits.</summary>
    public const int RequestBodyMaxBytes = 128 * 1024;
    public static readonly TimeSpan PlaytimeMax = TimeSpan.FromDays(365 * 20);

    /// <summary>Letters, digits, spaces and a few marks; no leading or trailing space, no runs of spaces.</summary>
    public static bool IsValidName(string? name, out string problem)
    {
        problem = "";
        if (name is null) { problem = "a name is needed"; return false; }
        if (name.Length < NameMinLength || name.Length > NameMaxLength)
        {
            problem = $"a name has {NameMinLength} to {NameMaxLength} characters";
            return false;
        }
        if (name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal))
        {
            problem = "a name has no leading, trailing or double spaces";
            return false;
        }
        foreach (var r in name.EnumerateRunes())
        {
            bool ok = Rune.IsLetterOrDigit(r) || r.Value is ' ' or '_' or '-' or '.' or '\'';
            if (!ok)
            {
                problem = "a name holds only letters, digits, spaces and _ - . '";
                return false;
            }
        }
        return true;
    }

    /// <summary>Ids of leaderboards and saved games: letters, digits, '_' and '-' only, so they never mean a path.</summary>
    public static bool IsValidKey(string? key, int maxLength) =>
        !string.IsNullOrEmpty(key) && key.Length <= maxLength && key.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-');

    public static bool IsValidScore(long score) => score >= ScoreMin && score <= ScoreMax;

    public static bool IsValidPageSize(int size) => size >= 1 && size <= PageSizeMax;

    /// <summary>The description as stored: control characters are dropped, and it is cut to the limit.</summary>
    public static string CleanDescription(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= DescriptionMaxLength ? clean : clean[..DescriptionMaxLength];
    }

    public static string Describe(long n) => n.ToString(CultureInfo.InvariantCulture);
}
