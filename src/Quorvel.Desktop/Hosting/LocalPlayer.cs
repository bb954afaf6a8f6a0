using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;
using Quorvel.Server;
using Quorvel.Server.Accounts;

namespace Quorvel.Desktop.Hosting;

/// <summary>
/// This machine's player on the embedded account service: made on first need with a random
/// password, which is kept in a file of the data folder that only the user can read. The
/// password never reaches the log.
/// </summary>
internal static class LocalPlayer
{
    public const string FileName = "local-account.json";
    public const long StartingCoins = 5000;
    public const string Name = "Player";

    private sealed record Saved(string Email, string Password);

    /// <summary>The player's e-mail and password, the account made (again) on the service when it is not there.</summary>
    public static async Task<(string Email, string Password)> EnsureAsync(RunningServer server, string dataDirectory, CancellationToken ct = default)
    {
        var admin = server.Services.GetRequiredService<AccountAdmin>();
        var path = Path.Combine(dataDirectory, FileName);
        var saved = Read(path);
        if (saved is null)
        {
            saved = new Saved($"player-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}@quorvel.local",
                Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
            Write(path, saved);
        }
        var known = (await admin.ListAsync(ct)).Any(u => string.Equals(u.Email, saved.Email, StringComparison.OrdinalIgnoreCase));
        // A data folder whose database was removed keeps its file: the same player is made again.
        if (!known) await admin.AddAsync(saved.Email, Name, saved.Password, StartingCoins, ct);
        return (saved.Email, saved.Password);
    }

    private static Saved? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Saved>(File.ReadAllText(path));
            return s is { Email.Length: > 0, Password.Length: > 0 } ? s : null;
        }
        catch (JsonException) { return null; }
    }

    private static void Write(string path, Saved saved)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
            JsonSerializer.Serialize(file, saved);
        File.Move(temp, path, overwrite: true);
    }
}
