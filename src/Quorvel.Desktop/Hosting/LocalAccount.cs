using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// This machine's own account on the embedded service: made on the first run with a generated
/// password, which is kept only in a file of the data folder that only the user can read
/// (mode 0600). The sign-in dialog comes filled with it, so a newcomer signs in with one press.
/// </summary>
internal sealed record LocalAccount(string Email, string Name, string Password)
{
    public const string FileName = "local-account.json";
    public const string EmailDomain = "quorvel.local";
    private const int PasswordLength = 24;
    private const int MaxNameLength = 40;
    private const string PasswordAlphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>
    /// The account kept in the data folder, or a new one written there when there is none (or
    /// the file cannot be read as one, which is then set aside). Null with the reason when the
    /// file cannot be written; <paramref name="warnings"/> gets what the player's log should say.
    /// </summary>
    public static (LocalAccount? Account, bool Created, string? Problem) LoadOrCreate(string dataDirectory, string loginName, Action<string> warnings)
    {
        var path = PathIn(dataDirectory);
        try
        {
            if (File.Exists(path))
            {
                KeepPrivate(path, warnings);
                if (Read(File.ReadAllText(path)) is { } kept) return (kept, false, null);
                var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                File.Move(path, aside);
                warnings($"{path} did not hold an account; it was moved to {aside} and a new account is made");
            }
            var account = New(loginName);
            Write(path, account);
            return (account, true, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (null, false, ex.Message);
        }
    }

    /// <summary>A new account for this login name, with a password from the system's secure random source.</summary>
    public static LocalAccount New(string loginName)
    {
        var name = DisplayName(loginName);
        var slug = new StringBuilder();
        foreach (var c in loginName.Trim().ToLowerInvariant())
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '.' or '-' or '_') slug.Append(c);
        var local = slug.Length == 0 ? "player" : slug.ToString(0, Math.Min(slug.Length, 64)).Trim('.');
        if (local.Length == 0) local = "player";
        return new LocalAccount($"{local}@{EmailDomain}", name, RandomNumberGenerator.GetString(PasswordAlphabet, PasswordLength));
    }

    /// <summary>The login name as a display name: printable, at most 40 characters, first letter upper case; "Player" when nothing is left.</summary>
    public static string DisplayName(string loginName)
    {
        var text = new string(loginName.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (text.Length > MaxNameLength) text = text[..MaxNameLength].TrimEnd();
        if (text.Length == 0) return "Player";
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    private static LocalAccount? Read(string text)
    {
        try
        {
            var o = JsonNode.Parse(text) as JsonObject;
            var email = o?["email"]?.GetValue<string>();
            var name = o?["name"]?.GetValue<string>();
            var password = o?["password"]?.GetValue<string>();
            if (string.IsNullOrWhiteSpace(email) || string.IsNullOrEmpty(password)) return null;
            return new LocalAccount(email, string.IsNullOrWhiteSpace(name) ? "Player" : name, password);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    // Written to a new file that is private from its creation, then moved into place, so the
    // password is never readable by others, not even for a moment, and never half written.
    /// <summary>Replaces the kept account with this one (same privacy as the first write).</summary>
    public void Save(string dataDirectory) => Write(PathIn(dataDirectory), this, replace: true);

    /// <summary>The same account under the next free address: "ann@…" → "ann-2@…" → "ann-3@…".</summary>
    public LocalAccount WithSuffix(int n)
    {
        var at = Email.IndexOf('@', StringComparison.Ordinal);
        var local = Email[..at];
        var dash = local.LastIndexOf('-');
        if (dash > 0 && int.TryParse(local.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) local = local[..dash];
        return this with { Email = $"{local}-{n}{Email[at..]}" };
    }

    private static void Write(string path, LocalAccount account, bool replace = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = new JsonObject { ["email"] = account.Email, ["name"] = account.Name, ["password"] = account.Password }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var temp = path + ".new-" + Environment.ProcessId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            // A file left over from an earlier try may carry wider rights; the content is ours now.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            File.Move(temp, path, overwrite: replace);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void KeepPrivate(string path, Action<string> warnings)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(path, OwnerOnly);
        warnings($"{path} could be read by others; it is now readable only by you");
    }
}
