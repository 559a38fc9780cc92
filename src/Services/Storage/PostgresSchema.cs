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
        // A score submission in one statement, so in one round trip: the caller sends the ranked entry's
        // query behind it in the same implicit transaction. The count levels shift the bucket by 12, 8, 4
        // and 0 bits (ScoreOrder.LevelBits); their changes go one by one in order of level and prefix, so
        // that concurrent writers lock count rows in one order.
        """
        CREATE FUNCTION lb_submit_score(p_board TEXT, p_player TEXT, p_score DOUBLE PRECISION, p_bucket BIGINT, p_now BIGINT, p_metadata TEXT)
        RETURNS BOOLEAN LANGUAGE plpgsql AS $$
        DECLARE
            kept_score  DOUBLE PRECISION;
            kept_bucket BIGINT;
            change      RECORD;
        BEGIN
            -- Most submissions beat nothing: a plain read answers them, with no lock and nothing to commit.
            SELECT score INTO kept_score FROM lb_entry WHERE board_id = p_board AND player_id = p_player;
            IF FOUND AND p_score <= kept_score THEN
                RETURN FALSE;
            END IF;
            -- The same lock as the store's other writes of a player: an advisory lock on its id's hash.
            PERFORM pg_advisory_xact_lock(1, hashtext(p_player));
            SELECT score, bucket INTO kept_score, kept_bucket FROM lb_entry WHERE board_id = p_board AND player_id = p_player;
            IF NOT FOUND THEN
                INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata)
                VALUES (p_board, p_player, p_score, p_bucket, -nextval('update_seq'), p_now, p_metadata);
            ELSIF p_score > kept_score THEN
                UPDATE lb_entry SET score = p_score, bucket = p_bucket, tb = -nextval('update_seq'), updated_at = p_now, metadata = p_metadata
                WHERE board_id = p_board AND player_id = p_player;
                IF NOT FOUND OR kept_bucket = p_bucket THEN
                    -- A reset took the entry meanwhile, or it stays in its bucket, where every level's prefix stays the same.
                    RETURN FOUND;
                END IF;
            ELSE
                RETURN FALSE;
            END IF;
            -- Count rows stay when they fall to zero, so nearly every change finds its row.
            FOR change IN
                SELECT level, p_bucket >> shift AS prefix, 1 AS delta FROM (VALUES (0, 12), (1, 8), (2, 4), (3, 0)) AS levels (level, shift)
                WHERE kept_bucket IS NULL OR (kept_bucket >> shift) <> (p_bucket >> shift)
                UNION ALL
                SELECT level, kept_bucket >> shift, -1 FROM (VALUES (0, 12), (1, 8), (2, 4), (3, 0)) AS levels (level, shift)
                WHERE (kept_bucket >> shift) <> (p_bucket >> shift)
                ORDER BY 1, 2
            LOOP
                UPDATE lb_count SET n = n + change.delta WHERE board_id = p_board AND level = change.level AND prefix = change.prefix;
                IF NOT FOUND THEN
                    INSERT INTO lb_count (board_id, level, prefix, n) VALUES (p_board, change.level, change.prefix, change.delta)
                    ON CONFLICT (board_id, level, prefix) DO UPDATE SET n = lb_count.n + excluded.n;
                END IF;
            END LOOP;
            RETURN TRUE;
        END
        $$;
        """,
        // Version 5 replaces lone surrogates in stored score metadata and cloud-save values; the store does
        // that in code after this statement (SqlServicesStore.ReplaceLoneSurrogatesAsync).
        "SELECT 1;",
        // Version 6 drops the SQLite store's order index and counts, which it keeps in memory instead;
        // PostgreSQL keeps both. Both stores count one version.
        "SELECT 1;",
        // Version 7: every services node keeps the boards' orders in memory and follows the other nodes'
        // changes. Each row of an entry, a player and a board carries the id of the transaction that
        // last wrote it, so that a node reads what was committed since it last looked by that id.
        // Rows from before this version carry 0, which every node reads when it builds an order.
        """
        CREATE FUNCTION zv_mark_changed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            NEW.changed := pg_current_xact_id();
            RETURN NEW;
        END
        $$;
        ALTER TABLE lb_entry ADD COLUMN changed xid8 NOT NULL DEFAULT '0';
        ALTER TABLE player ADD COLUMN changed xid8 NOT NULL DEFAULT '0';
        ALTER TABLE leaderboard ADD COLUMN changed xid8 NOT NULL DEFAULT '0';
        CREATE TRIGGER lb_entry_changed BEFORE INSERT OR UPDATE ON lb_entry FOR EACH ROW EXECUTE FUNCTION zv_mark_changed();
        CREATE TRIGGER player_changed BEFORE UPDATE OF player_name ON player FOR EACH ROW EXECUTE FUNCTION zv_mark_changed();
        CREATE TRIGGER leaderboard_changed BEFORE INSERT OR UPDATE ON leaderboard FOR EACH ROW EXECUTE FUNCTION zv_mark_changed();
        CREATE INDEX lb_entry_by_change ON lb_entry (changed);
        CREATE INDEX player_by_change ON player (changed);
        """,
    ];
}
