using Dicefront.Server.Hosting;
using Npgsql;

namespace Dicefront.Server.Storage;

/// <summary>
/// Picks the storage from the options: PostgreSQL with <c>--db "Host=...;Database=..."</c>, else the embedded
/// SQLite file in <c>--data DIR</c> (default: the user's data folder, Dicefront/server).
/// </summary>
public static class StoreFactory
{
    public static string DefaultDataFolder
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Dicefront", "server");

    public static IServerStore Create(ServerOptions options, Action<string> log)
    {
        if (options.Extra.TryGetValue("db", out var db) && db.Length > 0)
        {
            try { _ = new NpgsqlConnectionStringBuilder(db); }
            catch (ArgumentException e) { throw new InvalidOperationException("--db is not a PostgreSQL connection string: " + e.Message); }
            var pg = new PostgresServerStore(db, log);
            log($"storage: PostgreSQL at {pg.Description}");
            return pg;
        }
        var folder = options.Extra.TryGetValue("data", out var d) && d.Length > 0 ? d : DefaultDataFolder;
        var sqlite = new SqliteServerStore(Path.Combine(folder, SqliteServerStore.DefaultFileName));
        log($"storage: SQLite at {sqlite.FilePath}");
        return sqlite;
    }
}
