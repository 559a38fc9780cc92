-- Helpers of the statement scripts, in the benchmark's schema only.

-- The score's bucket as ScoreOrder.Bucket computes it: the top 24 bits of its order-preserving form.
CREATE FUNCTION bench_bucket(s DOUBLE PRECISION) RETURNS BIGINT LANGUAGE sql IMMUTABLE AS $$
    SELECT (CASE WHEN bits < 0 THEN bits # 9223372036854775807 ELSE bits END) >> 40
    FROM (SELECT ('x' || encode(float8send(s), 'hex'))::bit(64)::bigint) AS raw (bits) $$;

-- A score above player :player's kept one, as the load benchmark's new bests are.
CREATE FUNCTION bench_next_best(p_player TEXT) RETURNS DOUBLE PRECISION LANGUAGE sql AS $$
    SELECT score + 1 + floor(random() * 1000) FROM lb_entry WHERE board_id = 'Brisko' AND player_id = p_player $$;

-- The submission and its ranked entry in one function, to compare with the two statements the store sends.
CREATE FUNCTION bench_submit_ranked(p_player TEXT)
RETURNS TABLE (player_id TEXT, player_name TEXT, score DOUBLE PRECISION, bucket BIGINT, tb BIGINT, updated_at BIGINT, metadata TEXT, rank BIGINT)
LANGUAGE plpgsql AS $$
DECLARE
    s DOUBLE PRECISION := bench_next_best(p_player);
BEGIN
    PERFORM lb_submit_score('Brisko', p_player, s, bench_bucket(s), 0, NULL);
    RETURN QUERY SELECT e.player_id, p.player_name, e.score, e.bucket, e.tb, e.updated_at, e.metadata, CAST((SELECT COALESCE(SUM(above.n), 0) FROM (SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 0 AND c.prefix > (e.bucket >> 12) UNION ALL SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 1 AND c.prefix > (e.bucket >> 8) AND c.prefix < (((e.bucket >> 12) + 1) << 4) UNION ALL SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 2 AND c.prefix > (e.bucket >> 4) AND c.prefix < (((e.bucket >> 8) + 1) << 4) UNION ALL SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 3 AND c.prefix > (e.bucket >> 0) AND c.prefix < (((e.bucket >> 4) + 1) << 4)) AS above) + (SELECT COUNT(*) FROM lb_entry x WHERE x.board_id = e.board_id AND x.bucket = e.bucket AND (x.score, x.tb) > (e.score, e.tb)) AS BIGINT) FROM lb_entry e LEFT JOIN player p ON p.player_id = e.player_id WHERE e.board_id = 'Brisko' AND e.player_id = p_player;
END
$$;
