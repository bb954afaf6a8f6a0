using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Logging;

/// <summary>
/// Last line of defence before a log line is written: a bearer token, or a token or password
/// carried as a form field, a query value or a JSON member, is masked. The game never logs them
/// on purpose; this keeps a careless line (an echoed request, a library's message) from leaking one.
/// </summary>
public static partial class LogScrubber
{
    public const string Mask = "***";

    public static string Scrub(string text)
    {
        if (text.Length == 0) return text;
        text = Bearer().Replace(text, "$1" + Mask);
        text = JsonSecret().Replace(text, "$1" + Mask + "\"");
        return FieldSecret().Replace(text, "$1" + Mask);
    }

    [GeneratedRegex(@"(\bBearer\s+)[^\s""',;]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Bearer();

    [GeneratedRegex(@"(""(?:token|access_token|refresh_token|password|oldpassword|old_password|new_password|confirm_password|registration_id)""\s*:\s*"")[^""]*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonSecret();

    [GeneratedRegex(@"(\b(?:token|access_token|refresh_token|password|oldpassword|old_password|new_password|confirm_password|registration_id)\s*[=:]\s*)[^\s&""',;]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FieldSecret();
}
