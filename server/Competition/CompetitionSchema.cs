/*
 * Creates the tables for match results and tournaments, plus an index, in one batch of SQL.
 * SqliteBoardStore runs it from its constructor, so the tables exist before that store's first
 * query. IF NOT EXISTS lets it run at each start without touching existing data, but it also means
 * that an edited column here does not reach a database that already has the table.
 */
using Brimvale.Server.Data;

namespace Brimvale.Server.Competition;

/// <summary>The tables of the boards and the tournaments; the balances themselves stay in the ledger.</summary>
public static class CompetitionSchema
{
    public static void Create(Database database)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // The keys carry the rules: tournament_players allows one row per player and tournament,
        // holding his latest round, while tournament_rounds adds the round to its key and so keeps
        // one result for each round played. Times are stored as text and booleans as 0 or 1. The
        // index on match_results serves the per-account win counts that the board store runs for
        // every account.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS match_results (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                reference TEXT NOT NULL,
                won INTEGER NOT NULL,
                created TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS match_results_account ON match_results (account_id);
            CREATE TABLE IF NOT EXISTS tournaments (
                id TEXT PRIMARY KEY,
                title TEXT NOT NULL,
                description TEXT NOT NULL,
                first_start TEXT NOT NULL,
                round_seconds INTEGER NOT NULL,
                rounds INTEGER NOT NULL,
                entry_fee INTEGER NOT NULL,
                winning_price INTEGER NOT NULL,
                room_seats INTEGER NOT NULL,
                max_players INTEGER NOT NULL,
                commission REAL NOT NULL,
                token_move_time INTEGER NOT NULL,
                roll_dice_time INTEGER NOT NULL,
                game_mode TEXT NOT NULL,
                current_round INTEGER NOT NULL DEFAULT 1,
                seated_round INTEGER NOT NULL DEFAULT 0,
                complete INTEGER NOT NULL DEFAULT 0,
                prize_paid INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS tournament_players (
                tournament_id TEXT NOT NULL REFERENCES tournaments (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                round INTEGER NOT NULL DEFAULT 1,
                round_status TEXT NOT NULL DEFAULT 'Pending',
                is_enter INTEGER NOT NULL DEFAULT 0,
                registered TEXT NOT NULL,
                PRIMARY KEY (tournament_id, account_id)
            );
            CREATE TABLE IF NOT EXISTS tournament_rounds (
                tournament_id TEXT NOT NULL REFERENCES tournaments (id),
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                round INTEGER NOT NULL,
                round_status TEXT NOT NULL,
                PRIMARY KEY (tournament_id, account_id, round)
            );
            CREATE TABLE IF NOT EXISTS tournament_winners (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                tournament_id TEXT NOT NULL REFERENCES tournaments (id),
                round INTEGER NOT NULL,
                user_name TEXT NOT NULL,
                account_id INTEGER
            );
            """;
        // Runs the whole batch in one call, in the order written, so accounts and tournaments are
        // named by references only, not created or filled here.
        command.ExecuteNonQuery();
    }
}
