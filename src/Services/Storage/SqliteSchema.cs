namespace ZizuziVedi.Services.Storage;

/// <summary>The SQLite schema, one entry per migration. Times are Unix milliseconds (UTC).</summary>
internal static class SqliteSchema
{
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE player (
            player_id   TEXT PRIMARY KEY,
            player_name TEXT NULL,
            name_suffix TEXT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE session (
            token_hash   TEXT PRIMARY KEY,
            player_id    TEXT NOT NULL,
            created_at   INTEGER NOT NULL,
            last_used_at INTEGER NOT NULL,
            expires_at   INTEGER NOT NULL
        );
        CREATE INDEX session_by_player ON session (player_id);
        CREATE TABLE counter (
            name  TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        );
        INSERT INTO counter (name, value) VALUES ('update_seq', 0);
        CREATE TABLE leaderboard (
            board_id     TEXT PRIMARY KEY,
            period_start INTEGER NOT NULL
        );
        INSERT INTO leaderboard (board_id, period_start) VALUES ('Brisko', @now);
        CREATE TABLE lb_entry (
            board_id   TEXT NOT NULL,
            player_id  TEXT NOT NULL,
            score      REAL NOT NULL,
            bucket     INTEGER NOT NULL,
            tb         INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            metadata   TEXT NULL,
            PRIMARY KEY (board_id, player_id)
        );
        CREATE INDEX lb_entry_order ON lb_entry (board_id, bucket, score, tb);
        CREATE TABLE lb_bucket (
            board_id TEXT NOT NULL,
            bucket   INTEGER NOT NULL,
            n        INTEGER NOT NULL,
            PRIMARY KEY (board_id, bucket)
        ) WITHOUT ROWID;
        CREATE TABLE lb_version (
            version_id  TEXT PRIMARY KEY,
            board_id    TEXT NOT NULL,
            seq         INTEGER NOT NULL,
            started_at  INTEGER NOT NULL,
            ended_at    INTEGER NOT NULL,
            entry_count INTEGER NOT NULL
        );
        CREATE INDEX lb_version_by_board ON lb_version (board_id, seq);
        CREATE TABLE lb_version_entry (
            version_id TEXT NOT NULL,
            rank       INTEGER NOT NULL,
            player_id  TEXT NOT NULL,
            score      REAL NOT NULL,
            updated_at INTEGER NOT NULL,
            metadata   TEXT NULL,
            PRIMARY KEY (version_id, rank)
        ) WITHOUT ROWID;
        CREATE UNIQUE INDEX lb_version_entry_by_player ON lb_version_entry (version_id, player_id);
        CREATE TABLE save_item (
            item_id    INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id  TEXT NOT NULL,
            item_key   TEXT NOT NULL,
            value      TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            UNIQUE (player_id, item_key)
        );
        CREATE INDEX save_item_order ON save_item (player_id, item_id);
        """,
        """
        CREATE TABLE lb_band (
            board_id TEXT NOT NULL,
            band     INTEGER NOT NULL,
            n        INTEGER NOT NULL,
            PRIMARY KEY (board_id, band)
        ) WITHOUT ROWID;
        INSERT INTO lb_band (board_id, band, n)
        SELECT board_id, (bucket - (((bucket % 256) + 256) % 256)) / 256, SUM(n)
        FROM lb_bucket GROUP BY board_id, (bucket - (((bucket % 256) + 256) % 256)) / 256;
        """,
        """
        DROP INDEX lb_entry_order;
        -- The bucket becomes the top 24 bits of the order-preserving form of the score (see SqliteDialect.PrepareDatabaseAsync).
        UPDATE lb_entry SET bucket = ordered_score_bits(score) >> 40;
        CREATE INDEX lb_entry_order ON lb_entry (board_id, bucket, score, tb);
        CREATE TABLE lb_count (
            board_id TEXT NOT NULL,
            level    INTEGER NOT NULL,
            prefix   INTEGER NOT NULL,
            n        INTEGER NOT NULL,
            PRIMARY KEY (board_id, level, prefix)
        ) WITHOUT ROWID;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 3, bucket, COUNT(*) FROM lb_entry GROUP BY board_id, bucket;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 2, prefix >> 4, SUM(n) FROM lb_count WHERE level = 3 GROUP BY board_id, prefix >> 4;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 1, prefix >> 4, SUM(n) FROM lb_count WHERE level = 2 GROUP BY board_id, prefix >> 4;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 0, prefix >> 4, SUM(n) FROM lb_count WHERE level = 1 GROUP BY board_id, prefix >> 4;
        DROP TABLE lb_bucket;
        DROP TABLE lb_band;
        """,
        // Version 4 gave PostgreSQL a function that submits a score in one statement; here the store runs
        // those steps in the writer's turn, and the tables stay as they are. Both stores count one version.
        "SELECT 1;",
        // Version 5 replaces lone surrogates in stored score metadata and cloud-save values; the store does
        // that in code after this statement (SqlServicesStore.ReplaceLoneSurrogatesAsync).
        "SELECT 1;",
        // The services keep each live board's order in memory (Storage/Memory), built from the entries'
        // scores and tie breaks: the order index and the counts are no longer read.
        """
        DROP INDEX lb_entry_order;
        DROP TABLE lb_count;
        """,
        // Version 7 lets PostgreSQL's nodes follow each other's changes; one process owns a SQLite file,
        // and its tables stay as they are. Both stores count one version.
        "SELECT 1;",
    ];
}
