-- Several submissions in one transaction, for measuring group commits made by the caller: the
-- players are locked in one order, the entries written, then the count changes of them all summed
-- and applied in order of level and prefix, so that concurrent calls cannot deadlock. An experiment
-- in the benchmark's schema, not the store's function.
CREATE FUNCTION bench_submit_scores(p_board TEXT, p_players TEXT[])
RETURNS BOOLEAN[] LANGUAGE plpgsql AS $$
DECLARE
    kept_score  DOUBLE PRECISION;
    kept_bucket BIGINT;
    new_score   DOUBLE PRECISION;
    new_bucket  BIGINT;
    i INT;
    wrote BOOLEAN[] := array_fill(FALSE, ARRAY[cardinality(p_players)]);
    froms BIGINT[] := '{}';
    tos BIGINT[] := '{}';
    change RECORD;
BEGIN
    PERFORM pg_advisory_xact_lock(1, h) FROM (SELECT DISTINCT hashtext(p) AS h FROM unnest(p_players) AS p ORDER BY 1) AS keys;
    FOR i IN 1 .. cardinality(p_players) LOOP
        SELECT score, bucket INTO kept_score, kept_bucket FROM lb_entry WHERE board_id = p_board AND player_id = p_players[i];
        new_score := COALESCE(kept_score, 0) + 1 + floor(random() * 1000);
        new_bucket := bench_bucket(new_score);
        IF NOT FOUND THEN
            INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at, metadata)
            VALUES (p_board, p_players[i], new_score, new_bucket, -nextval('update_seq'), 0, NULL);
        ELSIF new_score > kept_score THEN
            UPDATE lb_entry SET score = new_score, bucket = new_bucket, tb = -nextval('update_seq'), updated_at = 0, metadata = NULL
            WHERE board_id = p_board AND player_id = p_players[i];
        ELSE
            CONTINUE;
        END IF;
        wrote[i] := TRUE;
        IF kept_bucket IS DISTINCT FROM new_bucket THEN
            froms := froms || kept_bucket; tos := tos || new_bucket;
        END IF;
    END LOOP;
    FOR change IN
        SELECT level, prefix, SUM(delta) AS delta FROM (
            SELECT l.level, m.t >> l.shift AS prefix, 1 AS delta FROM unnest(froms, tos) AS m (f, t), (VALUES (0, 12), (1, 8), (2, 4), (3, 0)) AS l (level, shift)
            WHERE m.f IS NULL OR (m.f >> l.shift) <> (m.t >> l.shift)
            UNION ALL
            SELECT l.level, m.f >> l.shift, -1 FROM unnest(froms, tos) AS m (f, t), (VALUES (0, 12), (1, 8), (2, 4), (3, 0)) AS l (level, shift)
            WHERE (m.f >> l.shift) <> (m.t >> l.shift)) AS changes
        GROUP BY level, prefix HAVING SUM(delta) <> 0 ORDER BY level, prefix
    LOOP
        UPDATE lb_count SET n = n + change.delta WHERE board_id = p_board AND level = change.level AND prefix = change.prefix;
        IF NOT FOUND THEN
            INSERT INTO lb_count (board_id, level, prefix, n) VALUES (p_board, change.level, change.prefix, change.delta)
            ON CONFLICT (board_id, level, prefix) DO UPDATE SET n = lb_count.n + excluded.n;
        END IF;
    END LOOP;
    RETURN wrote;
END
$$;
