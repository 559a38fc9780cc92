namespace ZizuziVedi.Services.Storage;

/// <summary>The PostgreSQL schema, one entry per migration; the same tables as <see cref="SqliteSchema"/>.</summary>
internal static class PostgresSchema
{
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE player (
            player_id   TEXT PRIMARY KEY,
            player_name TEXT NULL,
            name_suffix TEXT NULL,
            created_at  BIGINT NOT NULL
        );
        CREATE TABLE session (
            token_hash   TEXT PRIMARY KEY,
            player_id    TEXT NOT NULL,
            created_at   BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL,
            expires_at   BIGINT NOT NULL
        );
        CREATE INDEX session_by_player ON session (player_id);
        CREATE SEQUENCE update_seq;
        CREATE TABLE leaderboard (
            board_id     TEXT PRIMARY KEY,
            period_start BIGINT NOT NULL
        );
        INSERT INTO leaderboard (board_id, period_start) VALUES ('Brisko', @now);
        CREATE TABLE lb_entry (
            board_id   TEXT NOT NULL,
            player_id  TEXT NOT NULL,
            score      DOUBLE PRECISION NOT NULL,
            bucket     BIGINT NOT NULL,
            tb         BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            metadata   TEXT NULL,
            PRIMARY KEY (board_id, player_id)
        );
        CREATE INDEX lb_entry_order ON lb_entry (board_id, bucket, score, tb);
        CREATE TABLE lb_bucket (
            board_id TEXT NOT NULL,
            bucket   BIGINT NOT NULL,
            n        BIGINT NOT NULL,
            PRIMARY KEY (board_id, bucket)
        );
        CREATE TABLE lb_version (
            version_id  TEXT PRIMARY KEY,
            board_id    TEXT NOT NULL,
            seq         BIGINT NOT NULL,
            started_at  BIGINT NOT NULL,
            ended_at    BIGINT NOT NULL,
            entry_count BIGINT NOT NULL
        );
        CREATE INDEX lb_version_by_board ON lb_version (board_id, seq);
        CREATE TABLE lb_version_entry (
            version_id TEXT NOT NULL,
            rank       BIGINT NOT NULL,
            player_id  TEXT NOT NULL,
            score      DOUBLE PRECISION NOT NULL,
            updated_at BIGINT NOT NULL,
            metadata   TEXT NULL,
            PRIMARY KEY (version_id, rank)
        );
        CREATE UNIQUE INDEX lb_version_entry_by_player ON lb_version_entry (version_id, player_id);
        CREATE TABLE save_item (
            item_id    BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id  TEXT NOT NULL,
            item_key   TEXT NOT NULL,
            value      TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            UNIQUE (player_id, item_key)
        );
        CREATE INDEX save_item_order ON save_item (player_id, item_id);
        """,
        """
        CREATE TABLE lb_band (
            board_id TEXT NOT NULL,
            band     BIGINT NOT NULL,
            n        BIGINT NOT NULL,
            PRIMARY KEY (board_id, band)
        );
        INSERT INTO lb_band (board_id, band, n)
        SELECT board_id, (bucket - (((bucket % 256) + 256) % 256)) / 256, SUM(n)
        FROM lb_bucket GROUP BY board_id, (bucket - (((bucket % 256) + 256) % 256)) / 256;
        """,
        """
        DROP INDEX lb_entry_order;
        -- The bucket becomes the top 24 bits of the order-preserving form of the score: its IEEE bits, all but the sign flipped when negative.
        UPDATE lb_entry SET bucket = (
            SELECT (CASE WHEN bits < 0 THEN bits # 9223372036854775807 ELSE bits END) >> 40
            FROM (SELECT ('x' || encode(float8send(score), 'hex'))::bit(64)::bigint) AS raw (bits));
        CREATE INDEX lb_entry_order ON lb_entry (board_id, bucket, score, tb);
        CREATE TABLE lb_count (
            board_id TEXT NOT NULL,
            level    INTEGER NOT NULL,
            prefix   BIGINT NOT NULL,
            n        BIGINT NOT NULL,
            PRIMARY KEY (board_id, level, prefix)
        );
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 3, bucket, COUNT(*) FROM lb_entry GROUP BY board_id, bucket;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 2, prefix >> 4, SUM(n) FROM lb_count WHERE level = 3 GROUP BY board_id, prefix >> 4;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 1, prefix >> 4, SUM(n) FROM lb_count WHERE level = 2 GROUP BY board_id, prefix >> 4;
        INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 0, prefix >> 4, SUM(n) FROM lb_count WHERE level = 1 GROUP BY board_id, prefix >> 4;
        DROP TABLE lb_bucket;
        DROP TABLE lb_band;
        """,
    ];
}
