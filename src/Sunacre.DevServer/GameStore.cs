/*
 * Maps each device id to a numeric player id and keeps at most one farm blob per player, with a
 * revision that counts its saves. Login yields the id that LoadFarm and SaveFarm take as their
 * key. LoadFarm hands out the current revision, and SaveFarm accepts new data only if the caller
 * brings that same revision back, so a client loads before it replaces an existing farm. The
 * constructor creates the folder and the tables if they are absent.
 */
using Microsoft.Data.Sqlite;

namespace Sunacre.DevServer;

/// <summary>
/// Players and their farms in SQLite (WAL). One connection, used under a lock: the server's sessions are few
/// and each statement is short. Every statement is parameterised.
/// </summary>
public sealed class GameStore : IDisposable
{
    private readonly SqliteConnection db;
    private readonly object gate = new();

    public GameStore(string path)
    {
        // The full path gives even a bare file name a folder; SQLite creates the file but not the
        // folders above it.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        // The journal mode is stored in the database file, but the synchronous setting below
        // belongs to the connection and must be set on each open.
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        // IF NOT EXISTS leaves existing tables as they are, so a column changed here does not
        // reach a database that already has them. SaveFarm's ON CONFLICT relies on player_id being
        // the primary key.
        Exec("""
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT NOT NULL UNIQUE,
                created_ms INTEGER NOT NULL,
                last_login_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS farms(
                player_id INTEGER PRIMARY KEY REFERENCES players(id),
                revision INTEGER NOT NULL,
                data BLOB NOT NULL,
                updated_ms INTEGER NOT NULL);
            """);
    }

    private void Exec(string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player of <paramref name="deviceId"/>, made on first login.</summary>
    public (long playerId, bool isNew) Login(string deviceId, long nowMs)
    {
        lock (gate)
        {
            // Leaving the block by an exception before Commit rolls back, so the lookup and the
            // insert or update take effect together.
            using var tx = db.BeginTransaction();
            using var find = db.CreateCommand();
            find.Transaction = tx;
            find.CommandText = "SELECT id FROM players WHERE device_id = $d";
            find.Parameters.AddWithValue("$d", deviceId);
            var found = find.ExecuteScalar();
            long id;
            bool isNew = found is null;
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$now", nowMs);
            if (isNew)
            {
                cmd.CommandText = "INSERT INTO players(device_id, created_ms, last_login_ms) VALUES($d, $now, $now) RETURNING id";
                cmd.Parameters.AddWithValue("$d", deviceId);
                id = (long)cmd.ExecuteScalar()!;
            }
            else
            {
                id = (long)found!;
                cmd.CommandText = "UPDATE players SET last_login_ms = $now WHERE id = $id";
                cmd.Parameters.AddWithValue("$id", id);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return (id, isNew);
        }
    }

    /// <summary>The stored farm; revision 0 and no bytes for a player who never saved.</summary>
    public (int revision, byte[] data) LoadFarm(long playerId)
    {
        lock (gate)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT revision, data FROM farms WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$p", playerId);
            using var r = cmd.ExecuteReader();
            // A stored revision starts at 1, so 0 can only mean no row, and passing that 0 to
            // SaveFarm selects its insert.
            return r.Read() ? (r.GetInt32(0), (byte[])r.GetValue(1)) : (0, []);
        }
    }

    /// <summary>
    /// Stores <paramref name="data"/> when <paramref name="baseRevision"/> is the stored revision and returns the
    /// new one; null when another save came first, so a stale client never overwrites newer state.
    /// </summary>
    public int? SaveFarm(long playerId, int baseRevision, byte[] data, long nowMs)
    {
        lock (gate)
        {
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.Parameters.AddWithValue("$p", playerId);
            cmd.Parameters.AddWithValue("$base", baseRevision);
            cmd.Parameters.AddWithValue("$data", data);
            cmd.Parameters.AddWithValue("$now", nowMs);
            // Base 0 inserts revision 1, or touches no row if a farm exists. Any other base
            // updates only a matching row: with revision 4 stored, a save from 4 makes 5, and a
            // second save from 4 matches nothing.
            if (baseRevision == 0)
                cmd.CommandText = """
                    INSERT INTO farms(player_id, revision, data, updated_ms) VALUES($p, 1, $data, $now)
                    ON CONFLICT(player_id) DO NOTHING
                    """;
            else
                cmd.CommandText = """
                    UPDATE farms SET revision = revision + 1, data = $data, updated_ms = $now
                    WHERE player_id = $p AND revision = $base
                    """;
            // No affected row means the base was stale or the farm absent; the transaction is
            // disposed uncommitted.
            if (cmd.ExecuteNonQuery() != 1) return null;
            tx.Commit();
            return baseRevision + 1;
        }
    }

    public void Dispose()
    {
        lock (gate) db.Dispose();
    }
}
