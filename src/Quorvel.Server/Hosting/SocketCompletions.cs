using Quorvel.Server.Configuration;

namespace Quorvel.Server;

/// <summary>
/// Where the service program's socket completions run. By default the runtime's socket event threads
/// hand every completion to the thread pool, and Kestrel's receive loop, woken there, hands the request
/// to the pool a second time. On SQLite the program's only sockets are Kestrel's, so their completions
/// run on the event threads themselves (the runtime's <see cref="Variable"/>): what runs there is
/// Kestrel's transport code, which only moves bytes between the socket and the connection's pipes and
/// still hands every request to the pool; a request waits for one wake-up of a pool thread fewer
/// (pair driver, SQLite: 1.06x the bare endpoint's requests per second on average over 13 runs, from
/// 1.02x over 7 without; single runs vary by about ten percent either way on a shared machine). With
/// PostgreSQL the database driver's sockets would complete there too, and with them the request code
/// that awaits them, password hashing included, holding up every other socket of that event thread;
/// so there, and wherever the operator set the variable, it is left as it is. The runtime reads the
/// variable when the first socket starts, so this is called before the service starts; only the
/// service program does it, never a program that hosts the service inside itself.
/// </summary>
internal static class SocketCompletions
{
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static void ChooseFor(IConfiguration config)
    {
        var database = config.GetSection(DatabaseOptions.Section).Get<DatabaseOptions>() ?? new DatabaseOptions();
        if (database.IsSqlite && Environment.GetEnvironmentVariable(Variable) is null)
            Environment.SetEnvironmentVariable(Variable, "1");
    }
}
